using System.Buffers.Binary;
using System.Text;

namespace Kestrel.DevServers.Gateway;

/// <summary>
/// The messages the development gateway answers, in one place.
/// Host to gateway, each frame's payload is: message id (u16 little-endian, as a script's WriteShort writes it), body.
/// Gateway to host, the reply frame carries the id in its header (u16 big-endian) and the body after it.
/// Bodies use the script buffer encodings: integers little-endian, strings as a u16 little-endian UTF-8 count + bytes.
/// <list type="bullet">
/// <item>1001 login: request string account → reply i32 code (0 accepted, 1 empty account; over 256 bytes is an error), i64 player id (stable
/// per account), string greeting.</item>
/// <item>1002 echo: request any bytes → reply the same bytes.</item>
/// <item>1003 server time: request empty → reply i64 Unix time in milliseconds.</item>
/// <item>1004 login as protocol buffers: request a <c>kestrel.gateway.LoginRequest</c> (account, client_version) →
/// reply a <c>kestrel.gateway.LoginAnswer</c> (code, player_id, greeting, server_time in Unix milliseconds), with the
/// codes, player id and greeting of 1001; the messages are declared in <c>gateway_login.proto</c> beside this file
/// (see <see cref="GatewayProtoLogin"/>). A body that is not a LoginRequest, or an account over 256 bytes, is an error.</item>
/// <item>2001 equip: request i32 slot (1 weapon, 2 armour, 3 trinket), i32 item id → reply i32 code 0. A slot out
/// of range or a short body is an error.</item>
/// <item>2002 fight result: request i32 won (1) or lost (0), i32 blows, i32 damage dealt → reply i32 gold granted
/// (<see cref="VictoryGold"/> for a victory, <see cref="DefeatGold"/> for a defeat). A short body is an error.</item>
/// <item>2003 daily claim: request empty → reply i32 gold granted (<see cref="DailyGold"/>).</item>
/// <item>1000 error, sent for an unknown id or a malformed request: u16 request id (0 when the payload had none),
/// string reason.</item>
/// </list>
/// </summary>
public static class GatewayMessages
{
    /// <summary>Reply to an unknown or malformed request.</summary>
    public const ushort Error = 1000;

    /// <summary>Login with an account name.</summary>
    public const ushort Login = 1001;

    /// <summary>Body returned unchanged.</summary>
    public const ushort Echo = 1002;

    /// <summary>The gateway's clock.</summary>
    public const ushort ServerTime = 1003;

    /// <summary>Login with a protocol-buffer request and answer.</summary>
    public const ushort ProtoLogin = 1004;

    /// <summary>The sample game equips an item in a slot.</summary>
    public const ushort Equip = 2001;

    /// <summary>The sample game reports a fight's result.</summary>
    public const ushort FightResult = 2002;

    /// <summary>The sample game claims the daily reward.</summary>
    public const ushort DailyClaim = 2003;

    /// <summary>Gold granted for a won fight.</summary>
    public const int VictoryGold = 50;

    /// <summary>Gold granted for a lost fight.</summary>
    public const int DefeatGold = 10;

    /// <summary>Gold granted by the daily reward.</summary>
    public const int DailyGold = 100;

    /// <summary>The equipment slots the sample game numbers 1 to this.</summary>
    public const int SlotCount = 3;

    /// <summary>Login reply code: accepted.</summary>
    public const int LoginAccepted = 0;

    /// <summary>Login reply code: the account name was empty.</summary>
    public const int LoginEmptyAccount = 1;

    /// <summary>Longest account name, in UTF-8 bytes, that a login accepts.</summary>
    public const int MaxAccountBytes = 256;

    /// <summary>Builds the reply body to a request (id, body), returning the reply's id.</summary>
    public static ushort Answer(ushort id, ReadOnlySpan<byte> body, TimeProvider clock, out byte[] reply)
    {
        switch (id)
        {
            case Login when body.Length < 2:
                reply = ErrorBody(id, "login needs an account string");
                return Error;
            case Login when BinaryPrimitives.ReadUInt16LittleEndian(body) > MaxAccountBytes:
                reply = ErrorBody(id, "account longer than " + MaxAccountBytes + " bytes");
                return Error;
            case Login:
                reply = AnswerLogin(body);
                return Login;
            case ProtoLogin:
                return AnswerProtoLogin(body, clock, out reply);
            case Equip when body.Length < 8:
                reply = ErrorBody(id, "equip needs a slot and an item id");
                return Error;
            case Equip when BinaryPrimitives.ReadInt32LittleEndian(body) is < 1 or > SlotCount:
                reply = ErrorBody(id, "no such slot");
                return Error;
            case Equip:
                reply = Int(0);
                return Equip;
            case FightResult when body.Length < 12:
                reply = ErrorBody(id, "a fight result needs won, blows and damage");
                return Error;
            case FightResult:
                reply = Int(BinaryPrimitives.ReadInt32LittleEndian(body) == 1 ? VictoryGold : DefeatGold);
                return FightResult;
            case DailyClaim:
                reply = Int(DailyGold);
                return DailyClaim;
            case Echo:
                reply = body.ToArray();
                return Echo;
            case ServerTime:
                reply = new byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(reply, clock.GetUtcNow().ToUnixTimeMilliseconds());
                return ServerTime;
            default:
                reply = ErrorBody(id, "unknown message");
                return Error;
        }
    }

    /// <summary>What a request asks, in a few words for the gateway's log (the fields of the game's messages).</summary>
    public static string Describe(ushort id, ReadOnlySpan<byte> body)
    {
        var fields = body.Length >= 12 ? [Field(body, 0), Field(body, 1), Field(body, 2)] : body.Length >= 8 ? [Field(body, 0), Field(body, 1)] : Array.Empty<int>();
        return id switch
        {
            Login when body.Length >= 2 => "login \"" + Encoding.UTF8.GetString(body.Slice(2, Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(body), body.Length - 2))) + "\"",
            Equip when fields.Length >= 2 => $"equip slot {fields[0]} item {fields[1]}",
            FightResult when fields.Length >= 3 => $"fight result {(fields[0] == 1 ? "won" : "lost")}, {fields[1]} blows, {fields[2]} damage",
            DailyClaim => "daily claim",
            _ => $"message {id}, {body.Length} bytes",
        };
    }

    /// <summary>Body of an error reply: the request id and a reason.</summary>
    public static byte[] ErrorBody(ushort requestId, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason);
        var body = new byte[2 + 2 + text.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(body, requestId);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)text.Length);
        text.CopyTo(body, 4);
        return body;
    }

    /// <summary>The player id the gateway gives an account: FNV-1a of its UTF-8 bytes, so it is stable across runs.</summary>
    public static long PlayerId(string account)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(account))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }
        return (long)(hash & long.MaxValue);
    }

    private static int Field(ReadOnlySpan<byte> body, int index) => BinaryPrimitives.ReadInt32LittleEndian(body[(index * 4)..]);

    private static byte[] Int(int value)
    {
        var body = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(body, value);
        return body;
    }

    private static ushort AnswerProtoLogin(ReadOnlySpan<byte> body, TimeProvider clock, out byte[] reply)
    {
        if (!GatewayProtoLogin.TryReadRequest(body, out var account, out _, out var reason))
        {
            reply = ErrorBody(ProtoLogin, reason);
            return Error;
        }
        if (Encoding.UTF8.GetByteCount(account) > MaxAccountBytes)
        {
            reply = ErrorBody(ProtoLogin, "account longer than " + MaxAccountBytes + " bytes");
            return Error;
        }
        var accepted = account.Length > 0;
        reply = GatewayProtoLogin.WriteAnswer(
            accepted ? LoginAccepted : LoginEmptyAccount,
            accepted ? PlayerId(account) : 0,
            accepted ? "welcome, " + account : "account is empty",
            clock.GetUtcNow().ToUnixTimeMilliseconds());
        return ProtoLogin;
    }

    private static byte[] AnswerLogin(ReadOnlySpan<byte> body)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(body);
        var account = Encoding.UTF8.GetString(body.Slice(2, Math.Min(count, body.Length - 2)));
        var accepted = account.Length > 0;
        var greeting = Encoding.UTF8.GetBytes(accepted ? "welcome, " + account : "account is empty");
        var reply = new byte[4 + 8 + 2 + greeting.Length];
        BinaryPrimitives.WriteInt32LittleEndian(reply, accepted ? LoginAccepted : LoginEmptyAccount);
        BinaryPrimitives.WriteInt64LittleEndian(reply.AsSpan(4), accepted ? PlayerId(account) : 0);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(12), (ushort)greeting.Length);
        greeting.CopyTo(reply, 14);
        return reply;
    }
}
