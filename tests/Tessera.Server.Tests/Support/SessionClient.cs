using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Server.Tests;

/// <summary>A bare Simple SGS client over a real socket: writes frames as given, reads them back one by one.</summary>
public sealed class SessionClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;

    private SessionClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    /// <summary>Connects to the server on loopback, from <paramref name="from"/> when given (another loopback
    /// address, to stand for another player's machine).</summary>
    public static async Task<SessionClient> ConnectAsync(int port, IPAddress? from = null, string host = "127.0.0.1")
    {
        var tcp = new TcpClient();
        if (from is not null)
            tcp.Client.Bind(new IPEndPoint(from, 0));
        await tcp.ConnectAsync(host, port);
        return new SessionClient(tcp);
    }

    /// <summary>Whether this machine lets a socket use <paramref name="address"/> (all of 127.0.0.0/8 on Linux,
    /// only 127.0.0.1 on some systems).</summary>
    public static bool CanBind(IPAddress address)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Bind(new IPEndPoint(address, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async Task SendRawAsync(byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public Task SendAsync(byte[] message) => SendRawAsync(Frame(message));

    public Task LoginAsync(string name, string password, byte version = 5) => SendAsync(Login(name, password, version));

    public Task CommandAsync(params byte[] command) => SendAsync([0x30, .. command]);

    /// <summary>The next message (opcode first), or null once the server has closed the connection.</summary>
    public async Task<byte[]?> ReceiveAsync()
    {
        using var limit = new CancellationTokenSource(Patience);
        var head = new byte[2];
        if (!await ReadExactlyAsync(head, limit.Token))
            return null;
        var message = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
        return await ReadExactlyAsync(message, limit.Token) ? message : null;
    }

    /// <summary>The next session message's command, failing on anything else.</summary>
    public async Task<byte[]> CommandAsync()
    {
        var message = await ReceiveAsync();
        Assert.NotNull(message);
        Assert.True(message[0] == 0x30, $"expected a session message, got opcode 0x{message[0]:X2} ({Reason(message)})");
        return message[1..];
    }

    /// <summary>The reason of a LOGIN_FAILURE, after which the server must close the connection.</summary>
    public async Task<string> FailureThenCloseAsync()
    {
        var message = await ReceiveAsync();
        Assert.NotNull(message);
        Assert.Equal(0x12, message[0]);
        Assert.Null(await ReceiveAsync());
        return Reason(message);
    }

    public static string Reason(byte[] message) =>
        message.Length >= 3 ? Encoding.UTF8.GetString(message, 3, Math.Min(message.Length - 3, BinaryPrimitives.ReadUInt16BigEndian(message.AsSpan(1)))) : "";

    public static byte[] Frame(byte[] message)
    {
        var frame = new byte[message.Length + 2];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        return frame;
    }

    public static byte[] Login(string name, string password, byte version = 5) => [0x10, version, .. Str(name), .. Str(password)];

    public static byte[] Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)(b.Length >> 8), (byte)b.Length, .. b];
    }

    public static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        return b;
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken ct)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, ct);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Reads the commands the session service sends, field by field.</summary>
public ref struct CommandReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public readonly bool AtEnd => at == data.Length;

    public byte Byte() => data[at++];

    public int Int()
    {
        var v = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
        at += 4;
        return v;
    }

    public string Str()
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
        var s = Encoding.UTF8.GetString(data.Slice(at + 2, n));
        at += 2 + n;
        return s;
    }
}
