/*
 * Checks the protocol-buffer login by calling GatewayMessages.Answer directly, without a socket.
 * Answer returns the reply id and hands the body out through its last parameter, so each test
 * builds a request, calls it once and inspects both. Replies are read with the generated C#
 * classes and, in the last test, by a Lua script that both encodes the request and decodes the
 * answer. The fixed clock makes the server time in the reply an exact value.
 */
using Google.Protobuf;
using Kestrel.DevServers.Gateway;
using Kestrel.DevServers.Gateway.Proto;
using Kestrel.Scripting;
using Kestrel.Scripting.Modules;

namespace Kestrel.DevServers.Tests.Gateway;

/// <summary>The gateway's protocol-buffer login, read by the reference classes and by a script through pb.</summary>
public class GatewayProtoLoginTests
{
    private static readonly DateTimeOffset s_now = new(2026, 12, 25, 8, 0, 0, TimeSpan.Zero);

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => s_now;
    }

    /// <summary>
    /// An empty account is answered with a normal LoginAnswer that has its own code and player id
    /// 0, not with an Error reply.
    /// </summary>
    public static TheoryData<string, int, long, string> Logins => new()
    {
        { "alice", GatewayMessages.LoginAccepted, GatewayMessages.PlayerId("alice"), "welcome, alice" },
        { "玩家", GatewayMessages.LoginAccepted, GatewayMessages.PlayerId("玩家"), "welcome, 玩家" },
        { "", GatewayMessages.LoginEmptyAccount, 0, "account is empty" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Answers_a_login_request_with_a_login_answer(string account, int code, long playerId, string greeting)
    {
        var request = new LoginRequest { Account = account, ClientVersion = "1.0.0" }.ToByteArray();

        var id = GatewayMessages.Answer(GatewayMessages.ProtoLogin, request, new FixedClock(), out var reply);

        Assert.Equal(GatewayMessages.ProtoLogin, id);
        var expected = new LoginAnswer { Code = code, PlayerId = playerId, Greeting = greeting, ServerTime = s_now.ToUnixTimeMilliseconds() };
        Assert.Equal(expected, LoginAnswer.Parser.ParseFrom(reply));
        // Parsing alone would accept other encodings of the same message, so the bytes are
        // compared as well.
        Assert.Equal(expected.ToByteArray(), reply);
    }

    /// <summary>
    /// In the first row, 0x0A opens field 1 as length-delimited and promises 9 bytes where one
    /// follows. 0x0F is field 1 with wire type 7, which does not exist (1 * 8 + 7 = 15). In the
    /// last row the length byte 0xFF announces a further byte that never comes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A, 0x09, 0x61 }, "login request is not a valid LoginRequest")]
    [InlineData(new byte[] { 0x0F }, "invalid wire type in tag 15")]
    [InlineData(new byte[] { 0x0A, 0xFF }, "login request is not a valid LoginRequest")]
    public void A_body_that_is_not_a_login_request_is_an_error_reply(byte[] body, string reason)
    {
        var id = GatewayMessages.Answer(GatewayMessages.ProtoLogin, body, new FixedClock(), out var reply);

        Assert.Equal(GatewayMessages.Error, id);
        Assert.Equal(GatewayMessages.ProtoLogin, BitConverter.ToUInt16(reply));
        // The reason starts at offset 4, after two bytes of request id and two of text length.
        Assert.Contains(reason, System.Text.Encoding.UTF8.GetString(reply, 4, reply.Length - 4));
    }

    [Fact]
    public void An_account_over_the_limit_is_refused()
    {
        // Each 'a' is one UTF-8 byte, so this account is exactly one byte over the limit.
        var request = new LoginRequest { Account = new string('a', GatewayMessages.MaxAccountBytes + 1) }.ToByteArray();

        Assert.Equal(GatewayMessages.Error, GatewayMessages.Answer(GatewayMessages.ProtoLogin, request, new FixedClock(), out _));
    }

    [Fact]
    public void A_script_logs_in_with_pb_and_reads_the_answer()
    {
        using var lua = new LuaState(checkJit: false);
        NativeModules.Open(lua, "luaopen_pb");
        lua.SetGlobal("pb");
        var set = Path.Combine(AppContext.BaseDirectory, "proto", "Kestrel.DevServers.Tests.pb");
        // Lua numbers here are doubles, which cannot hold every 64-bit integer, so the option
        // makes pb return such fields as text. That is why the expected player id and server time
        // below carry a leading "#".
        lua.DoString($"assert(pb.loadfile([[{set}]])) pb.option('int64_as_string') request = pb.encode('kestrel.gateway.LoginRequest', {{ account = 'bob' }})");
        lua.GetGlobal("request");
        // The request is taken as raw bytes, since encoded messages are not text, and the value is
        // then popped to leave the stack as it was.
        var request = lua.ToBytes(-1)!;
        lua.Pop();

        GatewayMessages.Answer(GatewayMessages.ProtoLogin, request, new FixedClock(), out var reply);
        lua.PushBytes(reply);
        lua.SetGlobal("reply");
        var results = lua.DoString("local a = pb.decode('kestrel.gateway.LoginAnswer', reply) return a.code, a.player_id, a.greeting, a.server_time");

        Assert.Equal(new object?[] { 0.0, "#" + GatewayMessages.PlayerId("bob"), "welcome, bob", "#" + s_now.ToUnixTimeMilliseconds() }, results);
    }
}
