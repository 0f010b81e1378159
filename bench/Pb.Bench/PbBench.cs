/*
 * Compares protobuf work done by pb inside Lua with the generated C# classes. The constructor
 * loads the schema, runs a script that encodes one player and defines two loops, and then parses
 * those bytes into the C# message, so both sides share the same values. The public loop methods
 * take a repeat count and are meant to be passed to a timer or to HostBytesPerCall.
 */
using Google.Protobuf;
using Kestrel.Scripting;
using Kestrel.Scripting.Modules;
using Pb.Bench.Proto;

namespace Pb.Bench;

/// <summary>
/// One message encoded and decoded by pb from Lua (a script's loop calling pb.encode / pb.decode) and by the
/// generated C# classes, on the same values.
/// </summary>
internal sealed class PbBench : IDisposable
{
    /// <summary>
    /// The message is encoded once while the script loads, so decode_loop measures decoding alone.
    /// The loops run inside Lua, so a whole batch costs one crossing from C#.
    /// </summary>
    private const string Script = """
        local pb = pb
        local items = {}
        for i = 1, 10 do items[i] = { id = 1000 + i, count = i * 3, name = "item" .. i, bound = i % 2 == 0 } end
        local player = {
          player_id = 123456789012, name = "玩家一号", level = 87, exp = 912345, gold = 5000000, diamond = 3210,
          vip = 12, rank_delta = -15, online = true, x = 1024.5, y = -77.25, speed = 6.5, guild = "北方联盟",
          flags = 0xF00F, last_login = 1766649600000, titles = { 1, 5, 9, 12 }, avatar = "\1\2\3\4\5\6\7\8",
          hp = 15000, mp = 8200, sign = "hello from the north", items = items,
        }
        local data = pb.encode("bench.Player", player)
        function encode_loop(n)
          local encode = pb.encode
          for _ = 1, n do encode("bench.Player", player) end
        end
        function decode_loop(n)
          local decode = pb.decode
          for _ = 1, n do decode("bench.Player", data) end
        end
        bench_data = data
        """;

    private readonly LuaState _lua = new();
    private readonly LuaFunction _encode;
    private readonly LuaFunction _decode;
    private readonly Player _player;
    private readonly byte[] _data;

    public PbBench()
    {
        // The order matters: the script reads the global pb and encodes bench.Player as it loads,
        // so the module and the schema must be in place first.
        NativeModules.Open(_lua, "luaopen_pb");
        _lua.SetGlobal("pb");
        var set = Path.Combine(AppContext.BaseDirectory, "proto", "Pb.Bench.pb");
        _lua.DoString($"assert(pb.loadfile([[{set}]]))");
        _lua.DoString(Script);
        _lua.GetGlobal("bench_data");
        _data = _lua.ToBytes(-1)!;
        _lua.Pop();
        _encode = _lua.GetFunction("encode_loop")!;
        _decode = _lua.GetFunction("decode_loop")!;
        _player = Player.Parser.ParseFrom(_data);
        // Byte equality shows that both encoders do the same work; without it the timings would
        // not be comparable.
        if (!_player.ToByteArray().AsSpan().SequenceEqual(_data))
            throw new InvalidOperationException("pb and the generated code disagree on the message bytes");
    }

    public void PbEncode(int n) => _encode.Call((double)n);

    public void PbDecode(int n) => _decode.Call((double)n);

    public void CSharpEncode(int n)
    {
        for (var i = 0; i < n; i++)
            _player.ToByteArray();
    }

    public void CSharpDecode(int n)
    {
        for (var i = 0; i < n; i++)
            Player.Parser.ParseFrom(_data);
    }

    /// <summary>Managed bytes allocated per call by a loop, less the loop's own fixed cost.</summary>
    public double HostBytesPerCall(Action<int> loop)
    {
        const int Calls = 100_000;
        loop(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop(Calls);
        var many = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        loop(1);
        var one = GC.GetAllocatedBytesForCurrentThread() - before;
        return (many - one) / (double)(Calls - 1);
    }

    /// <summary>
    /// The functions belong to the Lua state, so they are released before it.
    /// </summary>
    public void Dispose()
    {
        _encode.Dispose();
        _decode.Dispose();
        _lua.Dispose();
    }
}
