using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using uniNetwork;
using uniNetwork.Commands;
using static uniNetwork.SimpleSgsProtocol;

namespace Tessera.Server;

/// <summary>
/// One TCP connection of the session service: frames are a 16-bit big-endian length and that many bytes of
/// message, the message an opcode byte and its body. The connection must log in first (protocol version 5);
/// then it sends session messages, each holding one command, and may log out. A frame longer than
/// <see cref="SessionLimits.MaxFrameBytes"/>, a malformed message, an unknown or misplaced opcode, too many
/// messages a second (of this connection, or of all the account's together) or a long silence closes this
/// connection, after a LOGIN_FAILURE that gives the reason; so does the account logging in on one connection more
/// than it may hold (<see cref="SessionRegistry"/>), which closes its oldest. A failure of the server's own is
/// logged in full (<see cref="FailureLog"/>); the peer learns only that no answer could be given.
/// </summary>
internal sealed class SessionConnection(
    ConnectionContext connection,
    SessionService service,
    SessionRegistry registry,
    SessionLimits limits,
    TimeProvider clock,
    FailureLog failures,
    ILogger logger)
{
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly TokenBucket bucket = new(limits.MessagesPerSecond, clock);
    private Account? player;
    private bool loggedIn;
    private volatile bool loginAsked;
    private bool closed;

    public int? PlayerId => player?.Id;

    /// <summary>The hash of the secret this session logged in with (a new account's or a recovery's own).</summary>
    public string? SecretHash => player?.SecretHash;

    public IPAddress Address { get; } = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;

    public async Task RunAsync(CancellationToken stopping)
    {
        var input = connection.Transport.Input;
        // A connection that never logs in holds a place that a player could use: it has a few seconds to ask.
        using var loginDeadline = clock.CreateTimer(_ =>
        {
            if (!loginAsked)
                _ = CloseAsync("no login within " + limits.LoginSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }, null, TimeSpan.FromSeconds(limits.LoginSeconds), Timeout.InfiniteTimeSpan);
        try
        {
            while (!closed)
            {
                ReadResult read;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping, connection.ConnectionClosed))
                using (var timer = new CancellationTokenSource(TimeSpan.FromSeconds(limits.IdleSeconds), clock))
                using (timer.Token.Register(idle.Cancel))
                {
                    try
                    {
                        read = await input.ReadAsync(idle.Token);
                    }
                    catch (OperationCanceledException) when (timer.IsCancellationRequested)
                    {
                        await CloseAsync("idle for too long");
                        return;
                    }
                }
                if (read.IsCanceled)
                    return;
                var buffer = read.Buffer;
                string? problem = null;
                while (!closed && TryTakeFrame(ref buffer, out var message, out problem))
                    await HandleAsync(message, stopping);
                if (problem is not null)
                {
                    await CloseAsync(problem);
                    return;
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (read.IsCompleted)
                    return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or ObjectDisposedException)
        {
            // The peer went away or the server is stopping.
        }
        finally
        {
            await input.CompleteAsync();
        }
    }

    /// <summary>Sends each command as a session message of its own.</summary>
    public Task SendCommandsAsync(IReadOnlyList<byte[]> commands) =>
        SendAsync(commands.Select(c => SgsWriter.SessionMessage(c)).ToArray());

    /// <summary>Tells the peer why, then closes the connection.</summary>
    public async Task CloseAsync(string reason)
    {
        if (closed)
            return;
        logger.LogDebug("Closing a session connection: {Reason}", reason);
        await SendAsync([SgsWriter.LoginFailure(reason)], close: true);
    }

    /// <summary>The next whole frame of <paramref name="buffer"/>, or false when it is not complete yet
    /// (or, with <paramref name="problem"/> set, can never be).</summary>
    private bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out byte[] message, out string? problem)
    {
        message = [];
        problem = null;
        if (buffer.Length < SgsFrame.HeaderBytes)
            return false;
        Span<byte> head = stackalloc byte[SgsFrame.HeaderBytes];
        buffer.Slice(0, SgsFrame.HeaderBytes).CopyTo(head);
        var length = SgsFrame.Length(head);
        if (length > limits.MaxFrameBytes)
        {
            problem = $"a message may be at most {limits.MaxFrameBytes} bytes long";
            return false;
        }
        if (length == 0)
        {
            problem = "an empty message";
            return false;
        }
        if (buffer.Length < SgsFrame.HeaderBytes + length)
            return false;
        message = buffer.Slice(SgsFrame.HeaderBytes, length).ToArray();
        buffer = buffer.Slice(SgsFrame.HeaderBytes + length);
        return true;
    }

    private async Task HandleAsync(byte[] message, CancellationToken ct)
    {
        if (!bucket.TryTake() || (player is { } signedIn && !registry.AccountMessages.TryTake(signedIn.Id)))
        {
            await CloseAsync("too many messages");
            return;
        }
        var opcode = message[0];
        try
        {
            switch (opcode)
            {
                case (byte)OpCode.LOGIN_REQUEST when !loggedIn:
                    loginAsked = true;
                    await LoginAsync(message, ct);
                    break;
                case (byte)OpCode.SESSION_MESSAGE when loggedIn:
                    await SessionMessageAsync(message.AsMemory(1), ct);
                    break;
                case (byte)OpCode.LOGOUT_REQUEST when loggedIn:
                    await SendAsync([SgsWriter.LogoutSuccess()], close: true);
                    break;
                case (byte)OpCode.CHANNEL_MESSAGE when loggedIn:
                    // The service opens no channels: a message for one has nowhere to go.
                    break;
                case (byte)OpCode.LOGIN_REQUEST or (byte)OpCode.SESSION_MESSAGE or (byte)OpCode.LOGOUT_REQUEST or (byte)OpCode.CHANNEL_MESSAGE:
                    await CloseAsync(loggedIn ? "already logged in" : "not logged in");
                    break;
                default:
                    await CloseAsync($"unknown opcode {opcode}");
                    break;
            }
        }
        catch (SgsFormatException e)
        {
            await CloseAsync($"malformed message: {e.Message}");
        }
        catch (StoreBusyException e)
        {
            failures.Report($"Session message {opcode}", e);
            await CloseAsync("the server is busy, try again");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            failures.Report($"Session message {opcode}", e);
            await CloseAsync("the server could not answer");
        }
    }

    private async Task LoginAsync(byte[] message, CancellationToken ct)
    {
        var (version, name, password) = ReadLogin(message);
        if (version != VERSION)
        {
            await CloseAsync($"protocol version {VERSION} required, not {version}");
            return;
        }
        var outcome = await service.LoginAsync(name, password, Address, ct);
        if (outcome.Refusal is { } reason)
        {
            await CloseAsync(reason);
            return;
        }
        loggedIn = true;
        player = outcome.Player;
        if (player is not null)
            registry.SignedIn(this, player.Id);
        var frames = new List<byte[]> { SgsWriter.LoginSuccess(RandomNumberGenerator.GetBytes(16)) };
        frames.AddRange(outcome.Messages.Select(m => SgsWriter.SessionMessage(m)));
        await SendAsync(frames);
    }

    /// <summary>The body of a LOGIN_REQUEST: version byte, name, password. Another version's body is not read.</summary>
    internal static (byte Version, string Name, string Password) ReadLogin(ReadOnlySpan<byte> message)
    {
        var r = new SgsReader(message[1..]);
        var version = r.Byte();
        if (version != VERSION)
            return (version, "", "");
        var name = r.String();
        var password = r.String();
        r.End();
        return (version, name, password);
    }

    private async Task SessionMessageAsync(ReadOnlyMemory<byte> payload, CancellationToken ct)
    {
        var request = Commands.ParseRequest(payload.Span);
        if (player is null)
        {
            await CloseAsync("this session has no account");
            return;
        }
        var answer = await service.HandleAsync(player, request, ct);
        await SendCommandsAsync(answer);
    }

    private async Task SendAsync(IReadOnlyList<byte[]> frames, bool close = false)
    {
        // A closing connection gives its places back at once, before the peer hears why: a player told that a
        // login failed, or that logging out worked, may connect again straight away.
        if (close)
            registry.Remove(this);
        await sendGate.WaitAsync();
        try
        {
            if (closed)
                return;
            var output = connection.Transport.Output;
            foreach (var frame in frames)
                output.Write(frame);
            await output.FlushAsync();
            if (close)
            {
                closed = true;
                // Completing the output sends what is buffered, then the connection ends once the read loop,
                // woken here if it is waiting, returns.
                await output.CompleteAsync();
                connection.Transport.Input.CancelPendingRead();
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ObjectDisposedException or InvalidOperationException)
        {
            closed = true;
        }
        finally
        {
            sendGate.Release();
        }
    }
}

/// <summary>Runs a <see cref="SessionConnection"/> for each connection of the session port, up to the limit.</summary>
internal sealed class SessionConnectionHandler(
    SessionService service,
    SessionRegistry registry,
    Microsoft.Extensions.Options.IOptions<ServerOptions> options,
    TimeProvider clock,
    FailureLog failures,
    Microsoft.Extensions.Hosting.IHostApplicationLifetime lifetime,
    ILogger<SessionConnection> logger) : ConnectionHandler
{
    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var limits = options.Value.Session;
        var session = new SessionConnection(connection, service, registry, limits, clock, failures, logger);
        if (registry.TryAdd(session) is { } refusal)
        {
            await session.CloseAsync(refusal);
            return;
        }
        try
        {
            await session.RunAsync(lifetime.ApplicationStopping);
        }
        finally
        {
            registry.Remove(session);
        }
    }
}
