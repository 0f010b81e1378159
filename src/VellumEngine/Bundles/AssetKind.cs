namespace VellumEngine;

/// <summary>The kind of a main asset stored in a bundle; its index tag is the lower-case name.</summary>
public enum AssetKind
{
    /// <summary>A PNG or JPEG image, with sprites as sub-assets.</summary>
    Texture,

    /// <summary>A TrueType/OpenType font.</summary>
    Font,

    /// <summary>Bytes and UTF-8 text.</summary>
    Text,

    /// <summary>WAV or Ogg sound.</summary>
    Audio,

    /// <summary>A named shader and its properties (JSON).</summary>
    Shader,

    /// <summary>A shader with property values (JSON).</summary>
    Material,

    /// <summary>A JSON tree of scene objects and components.</summary>
    Template,

    /// <summary>The bundle manifest (JSON).</summary>
    Manifest,

    /// <summary>Skeleton data: a setup pose and named animations, sprites referred to in JSON.</summary>
    Skeleton,
}
