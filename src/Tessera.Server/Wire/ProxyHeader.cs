using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Tessera.Server;

/// <summary>
/// The PROXY protocol's header (version 2, binary), which a load balancer such as HAProxy puts before the bytes of
/// each connection it forwards, naming the player's own address: behind a balancer every connection comes from the
/// balancer, and the limits per address would otherwise count all players as one. Read only on connections from
/// the addresses of <see cref="ServerOptions.TrustedProxies"/>: anyone else could name any address. A trusted
/// peer's connection without the header (the balancer's health checks) keeps the peer's address.
/// </summary>
internal static class ProxyHeader
{
    private static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];
    private const int FixedLength = 16;
    private const int MaxLength = FixedLength + 216;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    /// <summary>Connection middleware: on a trusted peer's connection, reads the header and makes the address it
    /// names the connection's remote end. A damaged header closes the connection.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware(IReadOnlySet<IPAddress> trusted) => next => async connection =>
    {
        if (trusted.Count > 0 && connection.RemoteEndPoint is IPEndPoint { Address: var peer } && trusted.Contains(Plain(peer)))
        {
            using var limit = new CancellationTokenSource(Wait);
            try
            {
                var (ok, named) = await ReadAsync(connection.Transport.Input, limit.Token);
                if (!ok)
                    return;
                if (named is not null)
                    connection.RemoteEndPoint = named;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        await next(connection);
    };

    /// <summary>An IPv4 address that a dual-stack socket shows as IPv6, as IPv4.</summary>
    public static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Consumes the header if the input begins with one: (true, the address it names, or null for a
    /// header that names none or no header at all); (false, null) for a damaged one.</summary>
    internal static async Task<(bool Ok, IPEndPoint? Named)> ReadAsync(PipeReader input, CancellationToken ct)
    {
        while (true)
        {
            var result = await input.ReadAsync(ct);
            var buffer = result.Buffer;
            var outcome = Parse(buffer, out var consumed, out var named);
            if (outcome is null && !result.IsCompleted)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            input.AdvanceTo(outcome == true ? buffer.GetPosition(consumed) : buffer.Start);
            return outcome == true ? (true, named) : outcome == false ? (false, null) : (true, null);
        }
    }

    /// <summary>true: a whole header of <paramref name="consumed"/> bytes; false: damaged; null: more bytes are
    /// needed to tell. No header at all counts as a whole header of 0 bytes.</summary>
    internal static bool? Parse(ReadOnlySequence<byte> buffer, out long consumed, out IPEndPoint? named)
    {
        consumed = 0;
        named = null;
        Span<byte> head = stackalloc byte[MaxLength];
        var have = (int)Math.Min(buffer.Length, MaxLength);
        buffer.Slice(0, have).CopyTo(head);
        var compare = Math.Min(have, Signature.Length);
        if (!head[..compare].SequenceEqual(Signature.AsSpan(0, compare)))
            return true;
        if (have < FixedLength)
            return null;
        var versionCommand = head[12];
        var family = head[13];
        var length = BinaryPrimitives.ReadUInt16BigEndian(head[14..16]);
        if (versionCommand >> 4 != 2 || FixedLength + length > MaxLength)
            return false;
        if (have < FixedLength + length)
            return null;
        consumed = FixedLength + length;
        var body = head.Slice(FixedLength, length);
        // LOCAL (the balancer's own connection) and families other than TCP over IPv4/IPv6 keep the peer's address.
        if ((versionCommand & 0x0F) != 1)
            return (versionCommand & 0x0F) == 0 ? true : false;
        switch (family)
        {
            case 0x11 when length >= 12:
                named = new IPEndPoint(new IPAddress(body[..4]), BinaryPrimitives.ReadUInt16BigEndian(body[8..10]));
                return true;
            case 0x21 when length >= 36:
                named = new IPEndPoint(new IPAddress(body[..16]), BinaryPrimitives.ReadUInt16BigEndian(body[32..34]));
                return true;
            case 0x11 or 0x21:
                return false;
            default:
                return true;
        }
    }
}
