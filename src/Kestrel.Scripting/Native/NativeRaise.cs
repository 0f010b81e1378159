using System.Runtime.InteropServices;

namespace Kestrel.Scripting.Native;

/// <summary>
/// A few bytes of machine code between Lua and the managed entry point: it calls the entry point and, when that
/// reports failure (a negative result, the error value on the stack), tail-jumps into <c>lua_error</c>. The managed
/// frame has returned by then, so the raise never unwinds through managed code, and no Lua-side check runs after
/// the call (code after a C call inside a metamethod is several times dearer than the call).
/// Each trampoline also passes its slot number, so the entry point needs no upvalue read. Built for x64 Linux;
/// elsewhere the runtime raises from Lua wrappers instead.
/// </summary>
internal static unsafe class NativeRaise
{
    private const int PROT_READ = 1;
    private const int PROT_WRITE = 2;
    private const int PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2;
    private const int MAP_ANONYMOUS = 0x20;
    private const int PageSize = 4096;

    /// <summary>Bytes per trampoline: 32 of code, then the entry point and lua_error addresses.</summary>
    public const int Size = 48;

    /// <summary>Trampolines per page.</summary>
    public const int PerPage = PageSize / Size;

    // push rbx; mov rbx, rdi; mov esi, SLOT; call [rip+17]; test eax, eax; js fail; pop rbx; ret;
    // fail: mov rdi, rbx; pop rbx; jmp [rip+9]; int3; then the two target addresses.
    private static ReadOnlySpan<byte> Code =>
    [
        0x53,
        0x48, 0x89, 0xFB,
        0xBE, 0x00, 0x00, 0x00, 0x00,
        0xFF, 0x15, 0x11, 0x00, 0x00, 0x00,
        0x85, 0xC0,
        0x78, 0x02,
        0x5B,
        0xC3,
        0x48, 0x89, 0xDF,
        0x5B,
        0xFF, 0x25, 0x09, 0x00, 0x00, 0x00,
        0xCC,
    ];

    /// <summary>Whether trampolines can be built here (x64 Linux).</summary>
    public static bool IsSupported => RuntimeInformation.ProcessArchitecture == Architecture.X64 && OperatingSystem.IsLinux();

    /// <summary>
    /// A page of <see cref="PerPage"/> trampolines; the one at position i calls <c>entry(L, firstSlot + i)</c>.
    /// Returns zero when the page cannot be made executable.
    /// </summary>
    public static nint CreatePage(nint entry, nint luaError, int firstSlot)
    {
        if (!IsSupported || luaError == 0)
            return 0;
        var page = mmap(0, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1 || page == 0)
            return 0;
        for (var i = 0; i < PerPage; i++)
        {
            var at = page + i * Size;
            Code.CopyTo(new Span<byte>((void*)at, Size));
            *(int*)(at + 5) = firstSlot + i;
            *(nint*)(at + 32) = entry;
            *(nint*)(at + 40) = luaError;
        }
        return mprotect(page, PageSize, PROT_READ | PROT_EXEC) == 0 ? page : 0;
    }

    [DllImport("libc.so.6")]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6")]
    private static extern int mprotect(nint addr, nuint len, int prot);
}
