/*
 * Talks to the in-process gateway over real sockets, first with hand-built frames and then with
 * the host's own SocketClient, and checks reply bytes, log lines and command-line errors. Raw
 * tests build a payload with Request, Int and Text, pass it through ExchangeAsync and compare the
 * reply id and body. The SocketClient test receives its events through Listener, which queues them
 * in arrival order. A fixed clock makes the time replies predictable to the byte.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Google.Protobuf;
using Kestrel;
using Kestrel.DevServers.Gateway;
using Proto = Kestrel.DevServers.Gateway.Proto;

namespace Kestrel.DevServers.Tests.Gateway;

public class DevGatewayTests
{
    private static readonly DateTimeOffset s_now = new(2026, 12, 23, 6, 0, 0, TimeSpan.Zero);

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => s_now;
    }

    private static DevGateway Start()
    {
        // No port is passed, so callers must read the address from EndPoint after Start.
        var gateway = new DevGateway(clock: new FixedClock());
        gateway.Start();
        return gateway;
    }

    /// <summary>
    /// The id goes out in BitConverter's order, low byte first on little-endian machines, while the
    /// frame length around it is big-endian. Id 4242 with body [1] becomes 92 10 01.
    /// </summary>
    private static byte[] Request(ushort id, byte[] body) =>
        [.. BitConverter.GetBytes(id), .. body];

    private static byte[] Int(int value) => BitConverter.GetBytes(value);

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "alice" gives 05 00 and five bytes, and "玩家"
    /// gives 06 00 and six.
    /// </summary>
    private static byte[] Text(string text) =>
        [.. BitConverter.GetBytes((ushort)Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)];

    // One raw exchange: the payload behind its big-endian length out, one whole reply frame back.
    private static async Task<(int Id, byte[] Body)> ExchangeAsync(Socket socket, byte[] payload)
    {
        // The length prefix counts the payload but not itself, so a three-byte payload is sent as
        // 00 03 and three bytes.
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        await socket.SendAsync(frame, SocketFlags.None);
        // A reply starts with a big-endian length and a big-endian id. The length includes the two
        // id bytes already read here, so the body is two shorter: a length of 6 leaves 4 body
        // bytes.
        var header = await ReadAsync(socket, 4);
        var body = await ReadAsync(socket, BinaryPrimitives.ReadUInt16BigEndian(header) - 2);
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), body);
    }

    private static async Task<byte[]> ReadAsync(Socket socket, int count)
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[count];
        // TCP may deliver a frame in pieces, so reading goes on until the buffer is full. A count
        // of 0 returns an empty array without touching the socket, which suits replies without a
        // body.
        for (var filled = 0; filled < count;)
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, guard.Token);
            // A read of 0 bytes means the peer has closed; without this check the loop would spin
            // on it.
            Assert.True(read > 0, "gateway closed the connection");
            filled += read;
        }
        return buffer;
    }

    /// <summary>
    /// Each row holds a case name, the request payload, the expected reply id and the expected body
    /// as hex, without the id. Error bodies repeat the refused request's id in two bytes and then
    /// give the reason as Text; a payload too short to hold an id gets 0, 0 there. An empty account
    /// is still a Login reply, with code 1 and a zero player id, whereas a missing account string
    /// is an Error. The 257-byte account is one over the limit named in its message.
    /// </summary>
    public static TheoryData<string, byte[], int, string> Exchanges => new()
    {
        { "login", Request(GatewayMessages.Login, Text("alice")), GatewayMessages.Login,
            Convert.ToHexString([.. BitConverter.GetBytes(0), .. BitConverter.GetBytes(GatewayMessages.PlayerId("alice")), .. Text("welcome, alice")]) },
        { "empty login", Request(GatewayMessages.Login, Text("")), GatewayMessages.Login,
            Convert.ToHexString([.. BitConverter.GetBytes(1), .. new byte[8], .. Text("account is empty")]) },
        { "login without account", Request(GatewayMessages.Login, []), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes(GatewayMessages.Login), .. Text("login needs an account string")]) },
        { "login too long", Request(GatewayMessages.Login, Text(new string('a', 257))), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes(GatewayMessages.Login), .. Text("account longer than 256 bytes")]) },
        { "protocol-buffer login", Request(GatewayMessages.ProtoLogin, new Proto.LoginRequest { Account = "alice" }.ToByteArray()), GatewayMessages.ProtoLogin,
            Convert.ToHexString(new Proto.LoginAnswer { PlayerId = GatewayMessages.PlayerId("alice"), Greeting = "welcome, alice", ServerTime = s_now.ToUnixTimeMilliseconds() }.ToByteArray()) },
        { "echo", Request(GatewayMessages.Echo, [9, 8, 7]), GatewayMessages.Echo, "090807" },
        { "server time", Request(GatewayMessages.ServerTime, []), GatewayMessages.ServerTime,
            Convert.ToHexString(BitConverter.GetBytes(s_now.ToUnixTimeMilliseconds())) },
        { "equip", Request(GatewayMessages.Equip, [.. Int(1), .. Int(1001)]), GatewayMessages.Equip, "00000000" },
        { "equip in no slot", Request(GatewayMessages.Equip, [.. Int(4), .. Int(1001)]), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes(GatewayMessages.Equip), .. Text("no such slot")]) },
        { "equip without item", Request(GatewayMessages.Equip, Int(1)), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes(GatewayMessages.Equip), .. Text("equip needs a slot and an item id")]) },
        { "fight won", Request(GatewayMessages.FightResult, [.. Int(1), .. Int(7), .. Int(130)]), GatewayMessages.FightResult,
            Convert.ToHexString(Int(GatewayMessages.VictoryGold)) },
        { "fight lost", Request(GatewayMessages.FightResult, [.. Int(0), .. Int(6), .. Int(80)]), GatewayMessages.FightResult,
            Convert.ToHexString(Int(GatewayMessages.DefeatGold)) },
        { "fight result cut short", Request(GatewayMessages.FightResult, [.. Int(1), .. Int(7)]), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes(GatewayMessages.FightResult), .. Text("a fight result needs won, blows and damage")]) },
        { "daily claim", Request(GatewayMessages.DailyClaim, []), GatewayMessages.DailyClaim, Convert.ToHexString(Int(GatewayMessages.DailyGold)) },
        { "unknown", Request(4242, [1]), GatewayMessages.Error,
            Convert.ToHexString([.. BitConverter.GetBytes((ushort)4242), .. Text("unknown message")]) },
        { "no id", [7], GatewayMessages.Error, Convert.ToHexString([0, 0, .. Text("payload has no message id")]) },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public async Task Answers_each_request_with_its_reply(string name, byte[] payload, int replyId, string replyHex)
    {
        await using var gateway = Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(gateway.EndPoint);

        var (id, body) = await ExchangeAsync(socket, payload);

        // The case name goes into the failure message, because the ids alone would not show which
        // row failed.
        Assert.True(replyId == id, $"{name}: reply id {id}");
        Assert.Equal(replyHex, Convert.ToHexString(body));
    }

    [Fact]
    public async Task Logs_each_request_with_its_fields()
    {
        var lines = new List<string>();
        // The callback locks the list because the gateway may log from threads other than the
        // test's. The block disposes the gateway before the lines are joined, so the list is read
        // when the gateway is done with it.
        await using (var gateway = new DevGateway(log: line => { lock (lines) { lines.Add(line); } }))
        {
            gateway.Start();
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(gateway.EndPoint);
            await ExchangeAsync(socket, Request(GatewayMessages.Login, Text("玩家")));
            await ExchangeAsync(socket, Request(GatewayMessages.FightResult, [.. Int(1), .. Int(7), .. Int(130)]));
            await ExchangeAsync(socket, Request(4242, [1, 2]));
        }

        var log = string.Join('\n', lines);
        Assert.Contains("login \"玩家\" → 1001", log);
        Assert.Contains("fight result won, 7 blows, 130 damage → 2002", log);
        // The byte count covers the body alone: the payload was four bytes, two of them the id.
        Assert.Contains("message 4242, 2 bytes → 1000", log);
    }

    [Fact]
    public async Task Listens_on_loopback_by_default()
    {
        await using var gateway = Start();
        Assert.Equal(IPAddress.Loopback, gateway.EndPoint.Address);
        // A port other than 0 shows that EndPoint reports the port really bound.
        Assert.NotEqual(0, gateway.EndPoint.Port);
    }

    /// <summary>
    /// Stands in for the host's event queue: whatever the client reports goes into one channel, and
    /// the test takes it out in order with NextAsync.
    /// </summary>
    private sealed class Listener : ISocketListener
    {
        public Channel<(int Code, ByteBuffer? Data)> Events { get; } = Channel.CreateUnbounded<(int, ByteBuffer?)>();

        public object SyncRoot { get; } = new();

        /// <summary>
        /// Completes at once, so the client is never held back by a full queue.
        /// </summary>
        public ValueTask WaitForRoomAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;

        public void AddEvent(int code, ByteBuffer? data) => Events.Writer.TryWrite((code, data));

        public void Log(string message) { }

        public void LogWarning(string message) { }

        /// <summary>
        /// A logged error is queued as code -1, so the next code check fails at once instead of
        /// waiting for the timeout.
        /// </summary>
        public void LogError(string message) => Events.Writer.TryWrite((-1, null));

        public async Task<(int Code, ByteBuffer? Data)> NextAsync()
        {
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            return await Events.Reader.ReadAsync(guard.Token);
        }
    }

    [Fact]
    public async Task The_host_socket_client_logs_in_echoes_the_largest_body_and_reads_the_time()
    {
        await using var gateway = Start();
        var listener = new Listener();
        var client = new SocketClient(listener);
        client.OnRegister();
        client.ConnectServer("localhost", gateway.EndPoint.Port, 1000);
        // The connect event is taken first; left in the queue, it would be mistaken for the login
        // reply.
        Assert.Equal(Protocal.Connect, (await listener.NextAsync()).Code);

        var login = new ByteBuffer();
        login.WriteShort(GatewayMessages.Login);
        login.WriteString("玩家");
        client.SendMessage(login);
        // Two bytes of the largest payload go to the message id, which leaves MaxPayload - 2 for
        // the body. The fixed seed gives the same bytes on each run.
        var echoBody = new byte[SocketClient.MaxPayload - 2];
        new Random(1).NextBytes(echoBody);
        var echo = new ByteBuffer();
        echo.WriteShort(GatewayMessages.Echo);
        echo.WriteBytes(echoBody);
        client.SendMessage(echo);
        var time = new ByteBuffer();
        time.WriteShort(GatewayMessages.ServerTime);
        // All three requests are sent before any reply is read, so the checks below also require
        // replies in request order.
        client.SendMessage(time);

        var (loginId, loginReply) = await listener.NextAsync();
        Assert.Equal(GatewayMessages.Login, loginId);
        // The id arrives separately as the event code, so the buffer starts at the body. Fields
        // must be read in the order the gateway wrote them: int code, long player id, then the
        // greeting.
        var reply = new ByteBuffer(loginReply!.ReadBuffer());
        Assert.Equal(GatewayMessages.LoginAccepted, reply.ReadInt());
        Assert.Equal(GatewayMessages.PlayerId("玩家"), reply.ReadLong());
        Assert.Equal("welcome, 玩家", reply.ReadString());

        var (echoId, echoReply) = await listener.NextAsync();
        Assert.Equal(GatewayMessages.Echo, echoId);
        Assert.Equal(echoBody, echoReply!.ReadBuffer());

        var (timeId, timeReply) = await listener.NextAsync();
        Assert.Equal(GatewayMessages.ServerTime, timeId);
        Assert.Equal(s_now.ToUnixTimeMilliseconds(), new ByteBuffer(timeReply!.ReadBuffer()).ReadLong());

        // Disposing here, ahead of the end of the scope, lets the test see the disconnect event.
        // The "await using" above then disposes the gateway again, so DisposeAsync has to accept a
        // second call.
        await gateway.DisposeAsync();
        Assert.Equal((Protocal.Disconnect, null), await listener.NextAsync());
    }

    /// <summary>
    /// The rows cover a port that is no number, one above 65535, an address that does not parse, an
    /// unknown option and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "nowhere")]
    [InlineData("--verbose", null)]
    [InlineData("--port", null)]
    public async Task Bad_command_line_arguments_print_the_usage_and_exit_with_2(string option, string? value)
    {
        var error = new StringWriter();
        string[] args = value is null ? [option] : [option, value];

        // No cancellation token is passed, so the command must return by itself; if it accepted
        // the arguments and started serving, this await would not end.
        var code = await GatewayCommand.RunAsync(args, TextWriter.Null, error);

        Assert.Equal(2, code);
        Assert.Contains("usage: Kestrel.Desktop gateway", error.ToString());
    }
}
