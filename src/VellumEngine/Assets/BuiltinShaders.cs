namespace VellumEngine;

/// <summary>The shaders every backend provides, with the properties they read.</summary>
public static class BuiltinShaders
{
    /// <summary>Texture times tint colour.</summary>
    public const string Default = "UI/Default";

    /// <summary>The button shader; its integer property "_type" selects the effect (0 plain, 1 lighter, 2 darker, 3 grey).</summary>
    public const string Button = "UI/Button";

    /// <summary>Horizontal blur pass.</summary>
    public const string BlurHorizontal = "UI/BlurHorizontal";

    /// <summary>Vertical blur pass.</summary>
    public const string BlurVertical = "UI/BlurVertical";

    /// <summary>Main texture property name.</summary>
    public const string TextureProperty = "_Texture";

    /// <summary>Tint colour property name.</summary>
    public const string ColorProperty = "_Color";

    internal static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref EngineInstance.Current.Assets.BuiltinShadersRegistered, 1) == 1)
            return;
        var textured = new Dictionary<string, MaterialPropertyKind>
        {
            [TextureProperty] = MaterialPropertyKind.Texture,
            [ColorProperty] = MaterialPropertyKind.Color,
        };
        Shader.Register(new Shader(Default, textured));
        Shader.Register(new Shader(Button, new Dictionary<string, MaterialPropertyKind>(textured) { ["_type"] = MaterialPropertyKind.Int }));
        var blur = new Dictionary<string, MaterialPropertyKind>(textured) { ["_BlurSize"] = MaterialPropertyKind.Float };
        Shader.Register(new Shader(BlurHorizontal, blur));
        Shader.Register(new Shader(BlurVertical, blur));
    }
}
