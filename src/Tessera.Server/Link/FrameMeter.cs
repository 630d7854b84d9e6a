using Microsoft.AspNetCore.Http.Features;

namespace Tessera.Server;

/// <summary>
/// Counts every WebSocket frame a peer sends — text and binary, continuations, and the control frames (ping, pong,
/// close) that the WebSocket itself answers and never shows to the link — against the link's budget, and notes when
/// the last one came (the idle time-out). A peer past its budget is reported once through <see cref="Exceeded"/>.
/// </summary>
internal sealed class FrameMeter(int framesPerSecond, TimeProvider clock)
{
    private readonly TokenBucket budget = new(framesPerSecond, clock);
    private long lastFrame = clock.GetTimestamp();
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private int exceeded;
    private Task closing = Task.CompletedTask;

    /// <summary>Called once, on the frame that goes past the budget; returns when the link's close frame is out.</summary>
    public Func<Task>? Exceeded { get; set; }

    public bool IsExceeded => Volatile.Read(ref exceeded) != 0;

    /// <summary>Time since the peer's last frame.</summary>
    public TimeSpan SinceLastFrame => clock.GetElapsedTime(Interlocked.Read(ref lastFrame));

    internal void OnFrame()
    {
        Interlocked.Exchange(ref lastFrame, clock.GetTimestamp());
        if (budget.TryTake() || Interlocked.Exchange(ref exceeded, 1) != 0)
            return;
        closing = Exceeded?.Invoke() ?? Task.CompletedTask;
    }

    /// <summary>Waits (a little) for the close frame of a link past its budget to go out.</summary>
    internal async Task ClosedAsync()
    {
        try
        {
            await closing.WaitAsync(CloseWait);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
        {
        }
    }

    /// <summary>Hands the WebSocket a stream that counts the frames read through it.</summary>
    internal sealed class Upgrade(IHttpUpgradeFeature inner, FrameMeter meter) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync() => new CountingStream(await inner.UpgradeAsync(), meter);
    }

    /// <summary>
    /// Follows the frame headers in the bytes the peer sends (RFC 6455, section 5.2: two bytes, a 16 or 64-bit
    /// length when the 7-bit one says so, a 4-byte mask when the mask bit is set, then the payload) without touching
    /// them. Once the budget is exceeded the WebSocket gets nothing more to read: the stream waits for the link's close
    /// frame to go out, then reads on and drops what comes until the peer's own close frame, so that the connection
    /// of a peer that answers the close ends with nothing unread (which would reset it and could lose the close frame
    /// on the way to the peer), and then reports its end. A peer that floods on is cut after a short while or a few
    /// KiB, whichever comes first.
    /// </summary>
    private sealed class CountingStream(Stream inner, FrameMeter meter) : Stream
    {
        /// <summary>Most bytes read after the close frame while waiting for the peer's.</summary>
        private const int DrainBytes = 64 * 1024;

        private readonly byte[] header = new byte[14];
        private int headerLength;
        private long payloadLeft;
        private bool peerClosed;

        // Pooled: every frame of every link comes through here.
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (meter.IsExceeded)
            {
                await DrainAsync(ct);
                return 0;
            }
            var n = await inner.ReadAsync(buffer, ct);
            Follow(buffer.Span[..n]);
            return n;
        }

        private async Task DrainAsync(CancellationToken ct)
        {
            await meter.ClosedAsync();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(CloseWait);
            var scratch = new byte[4096];
            try
            {
                for (var drained = 0; !peerClosed && drained < DrainBytes; )
                {
                    var n = await inner.ReadAsync(scratch, limit.Token);
                    if (n == 0)
                        return;
                    drained += n;
                    Follow(scratch.AsSpan(0, n));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        private void Follow(ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                if (payloadLeft > 0)
                {
                    var skip = (int)Math.Min(payloadLeft, bytes.Length);
                    payloadLeft -= skip;
                    bytes = bytes[skip..];
                    continue;
                }
                header[headerLength++] = bytes[0];
                bytes = bytes[1..];
                if (headerLength < 2 || headerLength < HeaderSize())
                    continue;
                payloadLeft = PayloadLength();
                headerLength = 0;
                peerClosed |= (header[0] & 0x0F) == 0x8;
                meter.OnFrame();
            }
        }

        private int HeaderSize()
        {
            var length7 = header[1] & 0x7F;
            var extended = length7 == 126 ? 2 : length7 == 127 ? 8 : 0;
            return 2 + extended + ((header[1] & 0x80) != 0 ? 4 : 0);
        }

        private long PayloadLength()
        {
            var length7 = header[1] & 0x7F;
            if (length7 < 126)
                return length7;
            if (length7 == 126)
                return (header[2] << 8) | header[3];
            long length = 0;
            for (var i = 2; i < 10; i++)
                length = (length << 8) | header[i];
            // A length with the top bit set is a protocol error the WebSocket itself reports.
            return length & long.MaxValue;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => inner.WriteAsync(buffer, ct);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.WriteAsync(buffer, offset, count, ct);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);

        public override void Flush() => inner.Flush();

        public override bool CanRead => true;

        public override bool CanWrite => true;

        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync();
            await base.DisposeAsync();
        }
    }
}
