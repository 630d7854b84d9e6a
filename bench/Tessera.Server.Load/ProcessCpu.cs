using System.Globalization;

namespace Tessera.Server.Load;

/// <summary>
/// CPU time (user and system) of processes on this machine, read from /proc. Linux reports it in clock ticks of
/// 1/100 s to user space whatever the kernel's own tick, so a figure has a resolution of 10 ms: measure for long
/// enough that a run's CPU is many seconds.
/// </summary>
internal static class ProcessCpu
{
    private const double SecondsPerTick = 0.01;

    /// <summary>The fields of /proc/PID/stat that CPU accounting needs.</summary>
    internal readonly record struct Stat(int ParentId, long UserTicks, long SystemTicks, long ReapedUserTicks, long ReapedSystemTicks)
    {
        public double OwnSeconds => (UserTicks + SystemTicks) * SecondsPerTick;

        /// <summary>Its own time and that of the children it has waited for after they ended.</summary>
        public double WithReapedSeconds => OwnSeconds + (ReapedUserTicks + ReapedSystemTicks) * SecondsPerTick;
    }

    /// <summary>Reads the line of /proc/PID/stat; null when it is not one. The second field, the command name in
    /// parentheses, may itself hold spaces and parentheses ("postgres: walwriter", "(sd-pam)"), so the fields are
    /// counted from its last closing parenthesis.</summary>
    internal static Stat? Parse(string line)
    {
        var close = line.LastIndexOf(')');
        if (close < 0 || close + 2 > line.Length)
            return null;
        var fields = line[(close + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state (3), ppid (4), ..., utime (14), stime (15), cutime (16), cstime (17).
        if (fields.Length < 15)
            return null;
        long Field(int number) => long.Parse(fields[number - 3], NumberStyles.Integer, CultureInfo.InvariantCulture);
        try
        {
            return new Stat((int)Field(4), Field(14), Field(15), Field(16), Field(17));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The process's stat now; null when it has gone (or this is no Linux).</summary>
    public static Stat? Read(int pid)
    {
        try
        {
            return Parse(File.ReadAllText($"/proc/{pid}/stat"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>CPU seconds the process has used so far; null when it has gone.</summary>
    public static double? Seconds(int pid) => Read(pid)?.OwnSeconds;

    /// <summary>CPU seconds of the process and everything below it: its own, its children's that it waited for after
    /// they ended, and those of the descendants still running (for PostgreSQL, the postmaster and every backend and
    /// worker of the cluster, those that came and went included); null when the process has gone.</summary>
    public static double? TreeSeconds(int pid)
    {
        if (Read(pid) is not { } root)
            return null;
        var children = new Dictionary<int, List<(int Pid, Stat Stat)>>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id == pid)
                continue;
            if (Read(id) is not { } stat)
                continue;
            if (!children.TryGetValue(stat.ParentId, out var list))
                children[stat.ParentId] = list = [];
            list.Add((id, stat));
        }
        return Sum(pid, root, children, depth: 0);
    }

    private static double Sum(int pid, Stat stat, Dictionary<int, List<(int Pid, Stat Stat)>> children, int depth)
    {
        var total = stat.WithReapedSeconds;
        if (depth < 16 && children.TryGetValue(pid, out var below))
            foreach (var (id, s) in below)
                total += Sum(id, s, children, depth + 1);
        return total;
    }
}
