using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Tessera.Server.Load;

/// <summary>A server (game or echo) started as a process of its own, so its memory can be read alone.</summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process process;

    private readonly object probeGate = new();
    private TaskCompletionSource<MemoryProbe.Answer>? probe;
    private TaskCompletionSource<MemoryProbe.Allocation>? allocationProbe;
    private TaskCompletionSource<string>? typesProbe;

    private const string ChildPrefix = "LOAD_CHILD_";

    private ChildProcess(Process process) => this.process = process;

    public int Id => process.Id;

    /// <summary>Starts this program again with <paramref name="args"/> (a mode such as "serve" or "echo").</summary>
    public static ChildProcess Start(IEnumerable<string> args, bool serverGc)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first, before the mode and its arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        info.Environment["DOTNET_gcConcurrent"] = "0";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // Settings meant for the server alone (a runtime knob under test): LOAD_CHILD_X=1 reaches it as X=1.
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string name && name.StartsWith(ChildPrefix, StringComparison.Ordinal))
                info.Environment[name[ChildPrefix.Length..]] = e.Value as string;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
        var child = new ChildProcess(process);
        // Handlers are attached before reading begins, so no early line is missed. Both streams
        // have to be drained, or a full pipe would block the child.
        process.OutputDataReceived += (_, e) => child.Read(e.Data);
        process.ErrorDataReceived += (_, e) => Forward(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The process's memory now: resident set and its parts as the load leaves them first, then (a started
    /// server answering on its standard input, <see cref="MemoryProbe"/>) the managed heap and the resident set after
    /// a full collection; null when the process has gone or does not answer within <paramref name="limit"/>.</summary>
    public async Task<MemorySample?> SampleAsync(double seconds, TimeSpan limit)
    {
        if (ReadStatus() is not { } status)
            return null;
        // Continuations run asynchronously so that the sampler does not resume inside Read, on the
        // output callback's thread and under the lock.
        var answer = new TaskCompletionSource<MemoryProbe.Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The waiter is in place before the request goes out, so even an immediate answer finds
        // it.
        lock (probeGate)
            probe = answer;
        try
        {
            await process.StandardInput.WriteLineAsync(MemoryProbe.Request);
            await process.StandardInput.FlushAsync();
            var after = await answer.Task.WaitAsync(limit);
            return status with
            {
                Seconds = seconds, LiveHeapBytes = after.LiveHeapBytes, CommittedBytes = after.CommittedBytes,
                CollectedResidentBytes = after.ResidentBytes, CollectedAnonymousBytes = after.AnonymousBytes,
            };
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>What a started server has allocated so far (<see cref="MemoryProbe.AllocationRequest"/>); null when it
    /// does not answer within <paramref name="limit"/>.</summary>
    public async Task<MemoryProbe.Allocation?> AllocatedAsync(TimeSpan limit)
    {
        var answer = new TaskCompletionSource<MemoryProbe.Allocation>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (probeGate)
            allocationProbe = answer;
        try
        {
            await process.StandardInput.WriteLineAsync(MemoryProbe.AllocationRequest);
            await process.StandardInput.FlushAsync();
            return await answer.Task.WaitAsync(limit);
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The types a started server allocates most of over <paramref name="time"/> with the bytes sampled,
    /// most first (<see cref="MemoryProbe.TypesRequest"/>); empty when it does not answer.</summary>
    public async Task<List<(string Type, long Bytes)>> AllocatedTypesAsync(TimeSpan time)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (probeGate)
            typesProbe = answer;
        try
        {
            await process.StandardInput.WriteLineAsync(
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MemoryProbe.TypesRequest} {time.TotalSeconds}"));
            await process.StandardInput.FlushAsync();
            var line = await answer.Task.WaitAsync(time + TimeSpan.FromSeconds(10));
            return line.Split('\t', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => (p[..p.LastIndexOf('=')], long.Parse(p[(p.LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture)))
                .ToList();
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or FormatException)
        {
            return [];
        }
    }

    /// <summary>
    /// Turns the status file into numbers by field name. For "VmRSS: 2048 kB" the text after the
    /// colon is trimmed and cut at the first space, which stores 2048; fields whose value is not a
    /// number are skipped.
    /// </summary>
    private MemorySample? ReadStatus()
    {
        var fields = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                var colon = line.IndexOf(':');
                var value = line[(colon + 1)..].Trim().Split(' ')[0];
                if (colon > 0 && long.TryParse(value, out var number))
                    fields[line[..colon]] = number;
            }
        }
        catch (IOException)
        {
            return null;
        }
        // The kernel reports these sizes in kB, so 2048 becomes 2,097,152 bytes. A missing field
        // counts as 0.
        long Kib(string name) => fields.GetValueOrDefault(name) * 1024;
        return new MemorySample(0, Kib("VmRSS"), Kib("RssAnon"), Kib("RssFile"), Kib("RssShmem"), (int)fields.GetValueOrDefault("Threads"), 0, 0, 0, 0);
    }

    private void Read(string? line)
    {
        if (line is not null && line.StartsWith(MemoryProbe.TypesPrefix, StringComparison.Ordinal))
        {
            lock (probeGate)
            {
                typesProbe?.TrySetResult(line[MemoryProbe.TypesPrefix.Length..]);
                typesProbe = null;
            }
            return;
        }
        if (line is not null && MemoryProbe.TryReadAllocation(line) is { } allocation)
        {
            lock (probeGate)
            {
                allocationProbe?.TrySetResult(allocation);
                allocationProbe = null;
            }
            return;
        }
        if (line is not null && MemoryProbe.TryRead(line) is { } answer)
        {
            lock (probeGate)
            {
                probe?.TrySetResult(answer);
                probe = null;
            }
            return;
        }
        Forward(line);
    }

    /// <summary>Resident memory of the process in bytes.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        return 0;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener closes on return, so the
    /// server can then bind it.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Retries every 100 ms while connections are refused. Once the limit has passed the filter no
    /// longer matches, and the last SocketException reaches the caller.
    /// </summary>
    public static async Task WaitForPortAsync(int port, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// Kills the whole process tree, then waits for the exit before releasing the handle.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    private static void Forward(string? line)
    {
        if (!string.IsNullOrEmpty(line))
            Console.Error.WriteLine($"  | {line}");
    }
}
