namespace VellumEngine;

/// <summary>
/// One recorded copy of an image into another through a material's pass. The material's float
/// "_DownSampleValue" and int "_type" are taken when recorded, since effects change them between copies.
/// </summary>
public readonly record struct BlitCommand(RenderImage Source, RenderImage Destination, Material? Material, int Pass, float DownSampleValue, int Type);
