using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Scripting;
using Kestrel.Tools.Diagnostics;
using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>
/// Checks every script before it is packed and, in byte mode, compiles it to LuaJIT bytecode. The chunk name is
/// the script's path relative to the script folder, so errors and tracebacks at run time name the file to open.
/// </summary>
public sealed partial class ScriptCompiler : IDisposable
{
    private readonly LuaState _lua = new(checkJit: false);
    private readonly LuaFunction _dump;

    /// <summary>Prepares a compiler; <paramref name="byteMode"/> chooses bytecode over checked source.</summary>
    public ScriptCompiler(bool byteMode)
    {
        ByteMode = byteMode;
        _dump = _lua.GetFunction("string.dump") ?? throw new InvalidOperationException("Lua: string.dump is missing");
    }

    /// <summary>Whether scripts are packed as bytecode rather than as source.</summary>
    public bool ByteMode { get; }

    /// <summary>The chunk name a script path gets: "@" + the path, as the runtime's loader names it.</summary>
    public static string ChunkName(string scriptPath) => "@" + scriptPath;

    /// <summary>
    /// The bytes to pack for a script: its bytecode in byte mode, else the source unchanged. A syntax error fails
    /// with a <see cref="BundleBuildException"/> naming the file and line.
    /// </summary>
    public byte[] Compile(byte[] source, string scriptPath, string relativePath)
    {
        var top = _lua.Top;
        try
        {
            _lua.Load(source, ChunkName(scriptPath));
            if (!ByteMode)
                return source;
            // Debug information is kept: line numbers in tracebacks are worth the few bytes.
            _lua.PushObject(_dump);
            _lua.PushValue(-2);
            _lua.Call(1, 1);
            var dump = _lua.ToBytes(-1) ?? throw new InvalidOperationException($"Lua: cannot dump {scriptPath}");
            return BytecodeCanonicalizer.Canonicalize(dump);
        }
        catch (LuaException e)
        {
            throw SyntaxError(relativePath, e);
        }
        finally
        {
            _lua.Top = top;
        }
    }

    /// <summary>The error for a script that does not compile, at the line Lua names in "chunk:line: reason".</summary>
    private static BundleBuildException SyntaxError(string relativePath, LuaException error)
    {
        var match = LuaPosition().Match(error.Message);
        return match.Success
            ? new BundleBuildException(relativePath, "syntax error: " + match.Groups["reason"].Value, error,
                new TextPosition(int.Parse(match.Groups["line"].Value, CultureInfo.InvariantCulture)))
            : new BundleBuildException(relativePath, "syntax error: " + error.Message, error);
    }

    [GeneratedRegex(@"^[^\n]*?:(?<line>\d+): (?<reason>.*)$", RegexOptions.Singleline)]
    private static partial Regex LuaPosition();

    /// <inheritdoc/>
    public void Dispose()
    {
        _dump.Dispose();
        _lua.Dispose();
    }
}
