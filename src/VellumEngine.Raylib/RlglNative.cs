using System.Numerics;
using System.Runtime.InteropServices;

namespace VellumEngine.Raylib;

/// <summary>
/// The renderer's per-frame state and draw calls into the window library, imported here rather than through the
/// binding package so that they skip the GC transition: each is a few GL state changes or a queued draw that never
/// calls back into managed code. Buffer uploads stay on the package's ordinary imports, since they copy a frame.
/// </summary>
internal static class RlglNative
{
    private const string Library = Raylib_cs.Raylib.NativeLibName;

    public const uint GlTriangles = 0x0004;
    public const uint GlUnsignedInt = 0x1405;
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    public const int ShaderUniformVec4 = (int)Raylib_cs.ShaderUniformDataType.Vec4;
    public const int ShaderUniformInt = (int)Raylib_cs.ShaderUniformDataType.Int;
    public const int ShaderUniformSampler = (int)Raylib_cs.ShaderUniformDataType.Sampler2D;

    // Attribute locations every shader program is linked with.
    public const uint PositionAttribute = 0;
    public const uint TexCoordAttribute = 1;
    public const uint ColorAttribute = 3;
    public const uint TexCoord2Attribute = 5;

    [DllImport(Library, EntryPoint = "rlEnableVertexArray")]
    [SuppressGCTransition]
    public static extern byte EnableVertexArray(uint vaoId);

    [DllImport(Library, EntryPoint = "rlDisableVertexArray")]
    [SuppressGCTransition]
    public static extern void DisableVertexArray();

    [DllImport(Library, EntryPoint = "rlEnableScissorTest")]
    [SuppressGCTransition]
    public static extern void EnableScissorTest();

    [DllImport(Library, EntryPoint = "rlDisableScissorTest")]
    [SuppressGCTransition]
    public static extern void DisableScissorTest();

    [DllImport(Library, EntryPoint = "rlScissor")]
    [SuppressGCTransition]
    public static extern void Scissor(int x, int y, int width, int height);

    [DllImport(Library, EntryPoint = "rlEnableBackfaceCulling")]
    [SuppressGCTransition]
    public static extern void EnableBackfaceCulling();

    [DllImport(Library, EntryPoint = "rlDisableBackfaceCulling")]
    [SuppressGCTransition]
    public static extern void DisableBackfaceCulling();

    [DllImport(Library, EntryPoint = "rlEnableShader")]
    [SuppressGCTransition]
    public static extern void EnableShader(uint id);

    [DllImport(Library, EntryPoint = "rlSetUniformMatrix")]
    [SuppressGCTransition]
    public static extern void SetUniformMatrix(int location, Matrix4x4 matrix);

    [DllImport(Library, EntryPoint = "rlSetUniform")]
    [SuppressGCTransition]
    public static extern unsafe void SetUniform(int location, void* value, int uniformType, int count);

    [DllImport(Library, EntryPoint = "rlActiveTextureSlot")]
    [SuppressGCTransition]
    public static extern void ActiveTextureSlot(int slot);

    [DllImport(Library, EntryPoint = "rlEnableTexture")]
    [SuppressGCTransition]
    public static extern void EnableTexture(uint id);

    /// <summary>
    /// glDrawElements as the window library loaded it (its own import draws 16-bit indices only; the frame's
    /// list has 32-bit ones). Read after the window opened, since the library loads GL functions then.
    /// </summary>
    public static unsafe delegate* unmanaged[Cdecl, SuppressGCTransition]<uint, int, uint, void*, void> LoadDrawElements()
    {
        var library = NativeLibrary.Load(Library, typeof(Raylib_cs.Raylib).Assembly, null);
        nint function = 0;
        if (NativeLibrary.TryGetExport(library, "glad_glDrawElements", out var slot))
        {
            function = *(nint*)slot;
        }

        if (function == 0 && NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            NativeLibrary.TryGetExport(gl, "glDrawElements", out function);
        }

        if (function == 0)
        {
            throw new InvalidOperationException("Window: the GL function glDrawElements could not be found");
        }

        return (delegate* unmanaged[Cdecl, SuppressGCTransition]<uint, int, uint, void*, void>)function;
    }
}
