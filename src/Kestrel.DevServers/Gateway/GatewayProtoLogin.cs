using Google.Protobuf;

namespace Kestrel.DevServers.Gateway;

/// <summary>
/// The protocol-buffer login pair of the development gateway, as <c>gateway_login.proto</c> beside this file
/// declares it: <c>LoginRequest</c> { account = 1, client_version = 2 } and <c>LoginAnswer</c> { code = 1,
/// player_id = 2, greeting = 3, server_time = 4 }. Read and written with the wire primitives, so the tool needs no
/// generated code.
/// </summary>
public static class GatewayProtoLogin
{
    /// <summary>The request's account and client version; false and a reason when the body is not a valid request.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> body, out string account, out string clientVersion, out string reason)
    {
        account = "";
        clientVersion = "";
        reason = "";
        try
        {
            var input = new CodedInputStream(body.ToArray());
            for (var tag = input.ReadTag(); tag != 0; tag = input.ReadTag())
            {
                switch (tag)
                {
                    case 10:
                        account = input.ReadString();
                        break;
                    case 18:
                        clientVersion = input.ReadString();
                        break;
                    default:
                        // The reader would step over wire types 6 and 7 as if they were nothing.
                        if ((int)WireFormat.GetTagWireType(tag) > (int)WireFormat.WireType.Fixed32)
                        {
                            reason = $"login request is not a valid LoginRequest: invalid wire type in tag {tag}";
                            return false;
                        }
                        input.SkipLastField();
                        break;
                }
            }
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            reason = "login request is not a valid LoginRequest: " + e.Message;
            return false;
        }
    }

    /// <summary>The encoded <c>LoginAnswer</c>; fields equal to zero or empty are left out, as proto3 writes them.</summary>
    public static byte[] WriteAnswer(int code, long playerId, string greeting, long serverTime)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        if (code != 0)
        {
            output.WriteTag(1, WireFormat.WireType.Varint);
            output.WriteInt32(code);
        }
        if (playerId != 0)
        {
            output.WriteTag(2, WireFormat.WireType.Varint);
            output.WriteInt64(playerId);
        }
        if (greeting.Length > 0)
        {
            output.WriteTag(3, WireFormat.WireType.LengthDelimited);
            output.WriteString(greeting);
        }
        if (serverTime != 0)
        {
            output.WriteTag(4, WireFormat.WireType.Varint);
            output.WriteInt64(serverTime);
        }
        output.Flush();
        return buffer.ToArray();
    }
}
