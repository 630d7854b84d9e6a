using System.Buffers.Binary;
using System.Text;

namespace uniNetwork;

/// <summary>The Simple SGS protocol, version 5: the opcodes that lead each message.</summary>
public static class SimpleSgsProtocol
{
    public const byte VERSION = 5;

    public enum OpCode : byte
    {
        LOGIN_REQUEST = 0x10,
        LOGIN_SUCCESS = 0x11,
        LOGIN_FAILURE = 0x12,
        LOGIN_REDIRECT = 0x13,
        RECONNECT_REQUEST = 0x20,
        RECONNECT_SUCCESS = 0x21,
        RECONNECT_FAILURE = 0x22,
        SESSION_MESSAGE = 0x30,
        LOGOUT_REQUEST = 0x40,
        LOGOUT_SUCCESS = 0x41,
        CHANNEL_JOIN = 0x50,
        CHANNEL_LEAVE = 0x51,
        CHANNEL_MESSAGE = 0x52,
    }
}

/// <summary>Host values to and from network order (big-endian).</summary>
public static class Converter
{
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value) : value;

    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value) : value;
}

/// <summary>The framing of the byte stream: each message behind its length, an unsigned 16-bit big-endian value.</summary>
public static class SgsFrame
{
    public const int HeaderBytes = 2;

    /// <summary>The length of the message whose frame starts with <paramref name="header"/>.</summary>
    public static int Length(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadUInt16BigEndian(header);

    /// <summary>The message behind its length; throws <see cref="InvalidOperationException"/> for a message
    /// longer than 65535 bytes, which no frame can hold.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> message)
    {
        if (message.Length > ushort.MaxValue)
            throw new InvalidOperationException("a message longer than 65535 bytes cannot be framed");
        var frame = new byte[message.Length + HeaderBytes];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
        message.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }
}

/// <summary>A message or command whose bytes do not follow its layout.</summary>
public sealed class SgsFormatException(string message) : Exception(message);

/// <summary>
/// Reads the protocol's values from one message: big-endian integers, strings as an unsigned 16-bit byte length
/// and UTF-8. Reading past the end, or (unless <c>strictText</c> is false, which reads such bytes as U+FFFD) text
/// that is not UTF-8, throws <see cref="SgsFormatException"/>.
/// </summary>
public ref struct SgsReader(ReadOnlySpan<byte> data, bool strictText = true)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Remaining => data.Length - position;

    public byte Byte() => Take(1)[0];

    public ushort Short() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public string String()
    {
        var bytes = Take(Short());
        if (!strictText)
            return LenientUtf8.GetString(bytes);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new SgsFormatException("a string is not UTF-8");
        }
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>A count of items of <paramref name="itemSize"/> bytes each, checked to fit in what is left (so that
    /// a damaged count never makes a large array).</summary>
    public readonly int Count(int count, int itemSize)
    {
        if (count < 0 || (long)count * itemSize > Remaining)
            throw new SgsFormatException("a list is longer than its message");
        return count;
    }

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
            throw new SgsFormatException($"{Remaining} bytes after the end of the message");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new SgsFormatException("the message ends early");
        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }
}

/// <summary>Writes the protocol's values into one message, then frames it.</summary>
public sealed class SgsWriter
{
    private readonly MemoryStream bytes = new();

    public SgsWriter Byte(byte value)
    {
        bytes.WriteByte(value);
        return this;
    }

    public SgsWriter Short(int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, checked((ushort)value));
        bytes.Write(b);
        return this;
    }

    public SgsWriter Int(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        bytes.Write(b);
        return this;
    }

    /// <summary>A string; null is the empty string. Throws <see cref="ArgumentException"/> past 65535 bytes of UTF-8.</summary>
    public SgsWriter String(string? value)
    {
        var text = Encoding.UTF8.GetBytes(value ?? "");
        if (text.Length > ushort.MaxValue)
            throw new ArgumentException("a protocol string holds at most 65535 bytes");
        Short(text.Length);
        bytes.Write(text);
        return this;
    }

    public SgsWriter Bytes(ReadOnlySpan<byte> value)
    {
        bytes.Write(value);
        return this;
    }

    public byte[] Message() => bytes.ToArray();

    /// <summary>The message behind its 16-bit big-endian length.</summary>
    public byte[] Frame() => SgsFrame.Wrap(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));

    public SgsWriter Op(SimpleSgsProtocol.OpCode op) => Byte((byte)op);

    public static byte[] LoginRequest(string username, string password) =>
        new SgsWriter().Op(SimpleSgsProtocol.OpCode.LOGIN_REQUEST).Byte(SimpleSgsProtocol.VERSION).String(username).String(password).Message();

    public static byte[] LogoutRequest() => new SgsWriter().Op(SimpleSgsProtocol.OpCode.LOGOUT_REQUEST).Message();

    public static byte[] ChannelMessage(ReadOnlySpan<byte> channelId, ReadOnlySpan<byte> payload) =>
        new SgsWriter().Op(SimpleSgsProtocol.OpCode.CHANNEL_MESSAGE).Short(channelId.Length).Bytes(channelId).Bytes(payload).Message();

    public static byte[] LoginSuccess(ReadOnlySpan<byte> reconnectKey) => new SgsWriter().Op(SimpleSgsProtocol.OpCode.LOGIN_SUCCESS).Bytes(reconnectKey).Frame();

    public static byte[] LoginFailure(string reason) => new SgsWriter().Op(SimpleSgsProtocol.OpCode.LOGIN_FAILURE).String(reason).Frame();

    public static byte[] LogoutSuccess() => new SgsWriter().Op(SimpleSgsProtocol.OpCode.LOGOUT_SUCCESS).Frame();

    /// <summary>A session message in its frame.</summary>
    public static byte[] SessionMessage(ReadOnlySpan<byte> payload) => new SgsWriter().Op(SimpleSgsProtocol.OpCode.SESSION_MESSAGE).Bytes(payload).Frame();
}
