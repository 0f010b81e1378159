/*
 * Speaks the Debug Adapter Protocol to a debugger on loopback, so that tests can drive it step by
 * step. ConnectAsync comes first and starts ReadLoop, which turns the byte stream into JSON
 * messages and puts them into a channel. RequestAsync and EventAsync both wait in NextAsync, which
 * takes messages from that channel and sets aside those it was not asked for. The list of
 * set-aside messages and the sequence counter have no lock, so calls must follow one another.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>A small Debug Adapter Protocol client over TCP: requests by command, events by name.</summary>
internal sealed class DapClient : IAsyncDisposable
{
    /// <summary>
    /// Limits a single wait, not the session: NextAsync starts a new timeout each time it has to
    /// read the channel.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);
    private readonly TcpClient _tcp = new();
    private readonly Channel<JsonObject> _messages = Channel.CreateUnbounded<JsonObject>();
    /// <summary>
    /// Kept in order of arrival, so the oldest matching message is claimed first.
    /// </summary>
    private readonly List<JsonObject> _unclaimed = [];
    private NetworkStream? _stream;
    private int _seq;

    public async Task ConnectAsync(int port)
    {
        await _tcp.ConnectAsync("127.0.0.1", port);
        _stream = _tcp.GetStream();
        _ = Task.Run(ReadLoop);
    }

    /// <summary>Sends a request and returns its response (success or not).</summary>
    public async Task<JsonObject> RequestAsync(string command, JsonObject? arguments = null)
    {
        var seq = ++_seq;
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? new JsonObject() };
        // Content-Length counts bytes, not characters, so the text is encoded before the header is
        // written.
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _stream!.WriteAsync(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        await _stream.WriteAsync(body);
        return await NextAsync(m => (string?)m["type"] == "response" && (int?)m["request_seq"] == seq, command);
    }

    /// <summary>Waits for the next event of that name (or one that came before and was not yet claimed).</summary>
    public Task<JsonObject> EventAsync(string name) => NextAsync(m => (string?)m["type"] == "event" && (string?)m["event"] == name, name);

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        await Task.CompletedTask;
    }

    private async Task<JsonObject> NextAsync(Func<JsonObject, bool> wanted, string what)
    {
        // An event can arrive while a response is awaited. A "stopped" read during a request is
        // set aside, and the next EventAsync("stopped") finds it here; without this look it would
        // wait for a second one.
        if (_unclaimed.FirstOrDefault(wanted) is { } early)
        {
            _unclaimed.Remove(early);
            return early;
        }
        using var timeout = new CancellationTokenSource(s_patience);
        try
        {
            while (true)
            {
                var message = await _messages.Reader.ReadAsync(timeout.Token);
                if (wanted(message))
                {
                    return message;
                }
                _unclaimed.Add(message);
            }
        }
        catch (OperationCanceledException)
        {
            // Reached by the timeout; a closed connection completes the channel, and the read then
            // throws ChannelClosedException instead.
            throw new TimeoutException($"no \"{what}\" from the debugger; it sent: {string.Join("\n", _unclaimed.Select(m => m.ToJsonString()))}");
        }
    }

    private async Task ReadLoop()
    {
        // Header and body must come from this one reader, as its buffer may already hold bytes of
        // the body when the header ends.
        var reader = new BufferedStream(_stream!);
        try
        {
            while (true)
            {
                var length = 0;
                string line;
                // An empty line ends the header; fields other than the length are skipped. The
                // prefix is 15 characters long, so "Content-Length: 42" leaves "42" after
                // trimming.
                while ((line = ReadLine(reader)).Length > 0)
                {
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal))
                    {
                        length = int.Parse(line[15..].Trim());
                    }
                }
                var body = new byte[length];
                await reader.ReadExactlyAsync(body);
                await _messages.Writer.WriteAsync((JsonObject)JsonNode.Parse(body)!);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
            // Completing the channel makes a waiting NextAsync fail at once rather than after its
            // timeout.
            _messages.Writer.TryComplete();
        }
    }

    private static string ReadLine(Stream stream)
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new EndOfStreamException();
            }
            if (b == '\n')
            {
                // Lines end in \r\n, so the \r is cut off; otherwise the blank line would not
                // count as empty and the header would never end.
                return line.ToString().TrimEnd('\r');
            }
            line.Append((char)b);
        }
    }
}
