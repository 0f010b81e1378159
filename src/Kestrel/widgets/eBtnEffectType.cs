namespace Kestrel;

/// <summary>The looks of a button drawn by the "UI/Button" shader; the value is the shader's "_type".</summary>
public enum eBtnEffectType
{
    /// <summary>The image as it is.</summary>
    None = 0,

    /// <summary>Lighter, while the pointer is over the button.</summary>
    Light = 1,

    /// <summary>Darker, while the button is pressed.</summary>
    Dark = 2,

    /// <summary>Gray, while the button is disabled.</summary>
    Gray = 3,
}
