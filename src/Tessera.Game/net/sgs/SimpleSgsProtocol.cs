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

/// <summary>A message that breaks the protocol: reading on this connection ends.</summary>
public sealed class SgsProtocolException(string message) : Exception(message);

/// <summary>The credentials a login sends.</summary>
public sealed class PasswordAuthentication(string username, string password)
{
    public string Username { get; } = username;

    public string Password { get; } = password;

    /// <summary>Never shows the password.</summary>
    public override string ToString() => "PasswordAuthentication(" + Username + ")";
}
