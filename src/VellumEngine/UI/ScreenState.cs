namespace VellumEngine;

/// <summary>One engine's drawing-surface size; <see cref="VellumEngine.Screen"/> is its facade.</summary>
internal sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public float Dpi = 96;
}
