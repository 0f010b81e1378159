using Kestrel.Scripting;
using Kestrel.Scripting.Modules;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A Lua state with pb opened as the global "pb" and the test descriptor set loaded.</summary>
public sealed class PbLua : IDisposable
{
    /// <summary>The descriptor set protoc made from the test project's Proto folder at build time.</summary>
    public static readonly string DescriptorSet = Path.Combine(AppContext.BaseDirectory, "proto", "Kestrel.Scripting.Tests.pb");

    public PbLua(bool load = true)
    {
        Lua = new LuaState(new RecordingLog());
        NativeModules.Open(Lua, "luaopen_pb");
        Lua.SetGlobal("pb");
        if (load)
            Assert.Equal(true, Run($"return (pb.loadfile([[{DescriptorSet}]]))")[0]);
    }

    public LuaState Lua { get; }

    /// <summary>Sets the global <paramref name="name"/> to a Lua string of raw bytes.</summary>
    public void SetBytes(string name, ReadOnlySpan<byte> bytes)
    {
        Lua.PushBytes(bytes);
        Lua.SetGlobal(name);
    }

    /// <summary>The bytes of the Lua string global <paramref name="name"/>.</summary>
    public byte[] GetBytes(string name)
    {
        Lua.GetGlobal(name);
        var bytes = Lua.ToBytes(-1) ?? throw new InvalidOperationException($"{name} is not a string");
        Lua.Pop();
        return bytes;
    }

    public object?[] Run(string source) => Lua.DoString(source);

    /// <summary>The message of the error <paramref name="source"/> raises, or fails when it raises none.</summary>
    public string Error(string source)
    {
        var results = Run($"local ok, err = pcall(function() {source} end) return ok, tostring(err)");
        Assert.Equal(false, results[0]);
        return (string)results[1]!;
    }

    public void Dispose() => Lua.Dispose();
}
