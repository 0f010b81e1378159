using System.Numerics;

namespace VellumEngine;

/// <summary>The shared materials of the interface and the shaders it adds to the built-in set.</summary>
public static class UIMaterials
{
    /// <summary>Name of the blur shader: passes 0 (down-sample), 1 (vertical) and 2 (horizontal), float "_DownSampleValue".</summary>
    public const string BlurShader = "UI/Blur";

    /// <summary>The blur's spread property.</summary>
    public const string DownSampleValue = "_DownSampleValue";

    /// <summary>Name of the emoji text shader: glyphs from the font (first texture coordinates), icons from "_EmojiTex" (second ones, where set).</summary>
    public const string EmojiShader = "UI/Emoji";

    /// <summary>The emoji atlas property of "UI/Emoji".</summary>
    public const string EmojiTexture = "_EmojiTex";

    /// <summary>The integer effect property of "UI/Button": 0 plain, 1 lighter, 2 darker, 3 grey.</summary>
    public const string ButtonType = "_type";

    /// <summary>The material every graphic without its own uses, made from "UI/Default".</summary>
    public static Material Default
    {
        get
        {
            var ui = EngineInstance.Current.UI;
            if (ui.DefaultMaterial is not { IsAlive: true } material)
            {
                EnsureShaders();
                material = ui.DefaultMaterial = new Material(BuiltinShaders.Default, Shader.Find(BuiltinShaders.Default)!) { Color = Vector4.One };
            }

            return material;
        }
    }

    /// <summary>A new material for the shader of the name; throws when no such shader is registered.</summary>
    public static Material Create(string shaderName)
    {
        EnsureShaders();
        var shader = Shader.Find(shaderName)
            ?? throw new ArgumentException($"Material: no shader named \"{shaderName}\"", nameof(shaderName));
        // A material reads an unset colour as transparent black; the interface tints with white unless told.
        return new Material(shaderName, shader) { Color = Vector4.One };
    }

    /// <summary>Registers the interface's shaders beside the built-in ones.</summary>
    public static void EnsureShaders()
    {
        if (Shader.Find(EmojiShader) is null)
        {
            Shader.Register(new Shader(EmojiShader, new Dictionary<string, MaterialPropertyKind>
            {
                [BuiltinShaders.TextureProperty] = MaterialPropertyKind.Texture,
                [BuiltinShaders.ColorProperty] = MaterialPropertyKind.Color,
                [EmojiTexture] = MaterialPropertyKind.Texture,
            }));
        }

        if (Shader.Find(BlurShader) is null)
        {
            Shader.Register(new Shader(BlurShader, new Dictionary<string, MaterialPropertyKind>
            {
                [BuiltinShaders.TextureProperty] = MaterialPropertyKind.Texture,
                [DownSampleValue] = MaterialPropertyKind.Float,
            }));
        }
    }
}
