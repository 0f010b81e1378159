namespace VellumEngine.Tests.Bundles;

/// <summary>A component whose fields hold bundle assets, set from templates.</summary>
public sealed class SpriteHolder : Component
{
    public Sprite? Icon;
    public Material? Look;
    public TextAsset? Label;
}
