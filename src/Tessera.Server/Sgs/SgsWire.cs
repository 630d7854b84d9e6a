/*
 * Decodes and builds the binary messages of a session protocol, in which a one-byte opcode is
 * followed by its fields. SgsReader walks one message with a cursor: every read goes through Take,
 * which checks the bounds, and End lets a caller insist that nothing is left over. SgsWriter
 * appends fields to a buffer through chainable calls, and Frame then puts the length prefix in
 * front. The reader does not strip that prefix, so it has to be given the message without it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessera.Server;

/// <summary>The opcodes of the Simple SGS protocol, version 5.</summary>
internal static class SgsOpCode
{
    public const byte Version = 5;

    public const byte LoginRequest = 0x10;
    public const byte LoginSuccess = 0x11;
    public const byte LoginFailure = 0x12;
    public const byte LoginRedirect = 0x13;
    public const byte ReconnectRequest = 0x20;
    public const byte ReconnectSuccess = 0x21;
    public const byte ReconnectFailure = 0x22;
    public const byte SessionMessage = 0x30;
    public const byte LogoutRequest = 0x40;
    public const byte LogoutSuccess = 0x41;
    public const byte ChannelJoin = 0x50;
    public const byte ChannelLeave = 0x51;
    public const byte ChannelMessage = 0x52;
}

/// <summary>A message or command whose bytes do not follow its layout.</summary>
internal sealed class SgsFormatException(string message) : Exception(message);

/// <summary>
/// Reads the protocol's values from one message: big-endian integers, strings as an unsigned 16-bit byte length
/// and UTF-8. Reading past the end, or text that is not UTF-8, throws <see cref="SgsFormatException"/>.
/// </summary>
internal ref struct SgsReader(ReadOnlySpan<byte> data)
{
    /// <summary>
    /// Encoding.UTF8 would silently turn invalid bytes into U+FFFD; this instance throws, which
    /// String relies on to reject them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> data = data;
    /// <summary>
    /// Bytes consumed so far, between 0 and data.Length. It lives in the struct, so a copied reader
    /// advances on its own; pass the reader by ref to share progress.
    /// </summary>
    private int position;

    public readonly int Remaining => data.Length - position;

    public byte Byte() => Take(1)[0];

    public ushort Short() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public string String()
    {
        // Short runs first and moves past the prefix, so Take starts at the text: 00 02 68 69
        // yields "hi" and leaves position at 4.
        var bytes = Take(Short());
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new SgsFormatException("a string is not UTF-8");
        }
    }

    /// <summary>
    /// A view into the message, not a copy; empty when nothing remains.
    /// </summary>
    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
            throw new SgsFormatException($"{Remaining} bytes after the end of the message");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before position moves, so a failed read consumes nothing of what it asked for.
        if (count > Remaining)
            throw new SgsFormatException("the message ends early");
        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }
}

/// <summary>Writes the protocol's values into one message, then frames it.</summary>
internal sealed class SgsWriter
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
        // Outside 0 to 65535 this throws OverflowException; unchecked, 65536 would be written as
        // 0.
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

    public SgsWriter String(string? value)
    {
        // The prefix counts encoded bytes, not characters: "é" has length 2. Null is written like
        // an empty string, as two zero bytes.
        var text = Encoding.UTF8.GetBytes(value ?? "");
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
    public byte[] Frame()
    {
        // GetBuffer avoids a copy but exposes spare capacity too, hence the cut to the written
        // length.
        var message = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (message.Length > ushort.MaxValue)
            throw new InvalidOperationException("a message longer than 65535 bytes cannot be framed");
        // The prefix does not count itself: a 4-byte message gives a 6-byte frame starting 00 04.
        var frame = new byte[message.Length + 2];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
        message.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>
    /// The key carries no length of its own; it runs to the end of the message.
    /// </summary>
    public static byte[] LoginSuccess(ReadOnlySpan<byte> reconnectKey) => new SgsWriter().Byte(SgsOpCode.LoginSuccess).Bytes(reconnectKey).Frame();

    public static byte[] LoginFailure(string reason) => new SgsWriter().Byte(SgsOpCode.LoginFailure).String(reason).Frame();

    public static byte[] LogoutSuccess() => new SgsWriter().Byte(SgsOpCode.LogoutSuccess).Frame();

    public static byte[] SessionMessage(ReadOnlySpan<byte> payload) => new SgsWriter().Byte(SgsOpCode.SessionMessage).Bytes(payload).Frame();
}
