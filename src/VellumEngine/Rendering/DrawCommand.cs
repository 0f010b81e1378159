namespace VellumEngine;

/// <summary>
/// One draw call: a run of triangle indices drawn with one texture, one material and one clip rectangle; with
/// <see cref="Repeat"/> the texture wraps around instead of clamping at its edges.
/// </summary>
public readonly record struct DrawCommand(Texture? Texture, Material Material, bool Clipped, Rect Clip, int IndexStart, int IndexCount, bool Repeat = false)
{
    /// <summary>Whether geometry with these settings can join this call.</summary>
    public bool Accepts(Texture? texture, Material material, bool clipped, Rect clip, bool repeat) =>
        Texture == texture && Material == material && Clipped == clipped && (!clipped || Clip == clip) && Repeat == repeat;
}
