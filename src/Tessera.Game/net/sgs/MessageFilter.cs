using static uniNetwork.SimpleSgsProtocol;

namespace uniNetwork;

/// <summary>What <see cref="MessageFilter"/> reports for each message it has framed and read.</summary>
public interface FilterListener
{
    void OnLoginSuccess(byte[] reconnectKey);
    void OnLoginFailure(string failureMessage);
    void OnLogoutSuccess();
    void OnSessionMessage(byte[] payload);
    void OnChannelJoin(string channelName, byte[] channelId);
    void OnChannelLeave(byte[] channelId);
    void OnChannelMessage(byte[] channelId, byte[] payload);
}

/// <summary>
/// Cuts the received byte stream into frames (a 16-bit big-endian length, then that many bytes of message),
/// reads each message and reports it. A frame may arrive over any number of reads, and one read may hold any
/// number of frames: what is not yet a whole frame waits in <see cref="memStream"/>. Also holds the byte-level
/// read and write routines of the protocol.
/// </summary>
public sealed class MessageFilter
{
    private readonly MemoryStream memStream = new();
    private readonly FilterListener listener;

    public MessageFilter(FilterListener listener) => this.listener = listener;

    /// <summary>Bytes received but not yet part of a whole frame.</summary>
    public int Pending => (int)memStream.Length;

    /// <summary>Feeds <paramref name="length"/> received bytes; reports every whole frame among them. Throws
    /// <see cref="SgsProtocolException"/> for a message that breaks the protocol.</summary>
    public void Receive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        try
        {
            while (memStream.Length - memStream.Position > SgsFrame.HeaderBytes)
            {
                var at = (int)memStream.Position;
                var size = SgsFrame.Length(memStream.GetBuffer().AsSpan(at, SgsFrame.HeaderBytes));
                if (memStream.Length - at - SgsFrame.HeaderBytes < size)
                    break;
                memStream.Position = at + SgsFrame.HeaderBytes + size;
                Parse(memStream.GetBuffer().AsSpan(at + SgsFrame.HeaderBytes, size).ToArray());
            }
        }
        finally
        {
            // Keep only what is left over for the next read.
            var rest = memStream.ToArray().AsSpan((int)memStream.Position).ToArray();
            memStream.SetLength(0);
            memStream.Write(rest);
        }
    }

    private void Parse(byte[] message)
    {
        if (message.Length == 0)
            throw new SgsProtocolException("CRITICAL ERROR EMPTY MESSAGE");
        var body = new ReadOnlySpan<byte>(message, 1, message.Length - 1);
        switch ((OpCode)message[0])
        {
            case OpCode.LOGIN_SUCCESS:
                listener.OnLoginSuccess(body.ToArray());
                break;
            case OpCode.LOGIN_FAILURE:
            {
                var at = 0;
                listener.OnLoginFailure(ReadSgsString(body, ref at));
                break;
            }
            case OpCode.SESSION_MESSAGE:
                listener.OnSessionMessage(body.ToArray());
                break;
            case OpCode.LOGOUT_SUCCESS:
                listener.OnLogoutSuccess();
                break;
            case OpCode.CHANNEL_JOIN:
            {
                var at = 0;
                var name = ReadSgsString(body, ref at);
                listener.OnChannelJoin(name, body[at..].ToArray());
                break;
            }
            case OpCode.CHANNEL_LEAVE:
                listener.OnChannelLeave(body.ToArray());
                break;
            case OpCode.CHANNEL_MESSAGE:
            {
                if (body.Length < 2)
                    throw new SgsProtocolException("CRITICAL ERROR MALFORMED MESSAGE");
                var idLength = (body[0] << 8) | body[1];
                if (body.Length - 2 < idLength)
                    throw new SgsProtocolException("CRITICAL ERROR MALFORMED MESSAGE");
                listener.OnChannelMessage(body.Slice(2, idLength).ToArray(), body[(2 + idLength)..].ToArray());
                break;
            }
            default:
                var op = (OpCode)message[0];
                var name2 = Enum.IsDefined(op) ? op.ToString() : message[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
                throw new SgsProtocolException("CRITICAL ERROR UNKNOWN OPCODE" + name2);
        }
    }

    /// <summary>A protocol string at <paramref name="at"/> of <paramref name="body"/> (bytes that are not UTF-8 read
    /// as U+FFFD); <paramref name="at"/> moves past it.</summary>
    private static string ReadSgsString(ReadOnlySpan<byte> body, ref int at)
    {
        var r = new SgsReader(body[at..], strictText: false);
        try
        {
            var text = r.String();
            at = body.Length - r.Remaining;
            return text;
        }
        catch (SgsFormatException)
        {
            throw new SgsProtocolException("CRITICAL ERROR MALFORMED MESSAGE");
        }
    }

    public static byte[] FormatLoginRequest(string username, string passwd) => SgsWriter.LoginRequest(username, passwd);

    public static byte[] FormatLogoutRequest() => SgsWriter.LogoutRequest();

    public static byte[] FormatSessionMessage(byte[] payload) => new SgsWriter().Op(OpCode.SESSION_MESSAGE).Bytes(payload).Message();

    public static byte[] FormatChannelMessage(byte[] channelId, byte[] payload) => SgsWriter.ChannelMessage(channelId, payload);

    /// <summary>A protocol string: its UTF-8 length as an unsigned 16-bit big-endian value, then the bytes; a null
    /// string is the length 0.</summary>
    public static byte[] toSgsString(string? s) => new SgsWriter().String(s).Message();

    public static string fromSgsString(byte[] bytes)
    {
        var at = 0;
        return ReadSgsString(bytes, ref at);
    }
}

/// <summary>A message that breaks the protocol: reading on this connection ends.</summary>
public sealed class SgsProtocolException(string message) : Exception(message);
