namespace VellumEngine;

/// <summary>One pixel: 8-bit red, green, blue and alpha.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A);
