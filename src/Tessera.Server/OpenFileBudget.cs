using System.Runtime.InteropServices;

namespace Tessera.Server;

/// <summary>
/// Every connection holds a file handle. A server whose connection limits add up to more handles than the process
/// may open runs out of them before any limit trips, and then fails in ways no limit handles (accepting stops,
/// the database cannot open a file). At start-up the soft open-file limit is raised to the hard one where the
/// system allows it; when even that leaves too little room, the connection limits are lowered to fit.
/// </summary>
internal static class OpenFileBudget
{
    /// <summary>Handles kept free of connections: the database and its pool, log files, the runtime's own.</summary>
    public const int Headroom = 512;

    /// <summary>Raises the soft limit where it can and lowers <paramref name="settings"/>' connection limits when
    /// they do not fit; returns what it lowered, to be logged, or null when everything fit.</summary>
    public static string? Apply(ServerOptions settings)
    {
        if (Limit() is not { } limit)
            return null;
        if (limit.Soft < Needed(settings) && limit.Soft < limit.Hard && TryRaise(limit.Hard))
            limit = (limit.Hard, limit.Hard);
        return Fit(settings, limit.Soft);
    }

    public static long Needed(ServerOptions settings) => (long)settings.MaxConnections + settings.Session.MaxConnections + Headroom;

    /// <summary>Lowers the connection limits so that they and the headroom fit in <paramref name="openFiles"/>
    /// handles, the account service's and game link's first (the session service's is the smaller and holds players
    /// who stay logged in); returns what it did, or null when they fit already.</summary>
    public static string? Fit(ServerOptions settings, long openFiles)
    {
        var needed = Needed(settings);
        if (openFiles >= needed)
            return null;
        var deficit = needed - openFiles;
        var (http, session) = (settings.MaxConnections, settings.Session.MaxConnections);
        settings.MaxConnections = (int)Math.Max(1, http - deficit);
        deficit -= http - settings.MaxConnections;
        settings.Session.MaxConnections = (int)Math.Max(1, session - deficit);
        var lowered = $"MaxConnections lowered from {http} to {settings.MaxConnections}";
        if (settings.Session.MaxConnections != session)
            lowered += $", Session:MaxConnections from {session} to {settings.Session.MaxConnections}";
        return $"The process may open {openFiles} files, too few for the connection limits ({needed} with headroom): " +
               $"{lowered}. Raise the open-file limit (ulimit -n) to keep them.";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);

    private static int NoFile => OperatingSystem.IsLinux() ? 7 : 8;

    private static bool Supported => (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
                                     && Environment.Is64BitProcess;

    /// <summary>The process's soft and hard open-file limits, or null where they cannot be read.</summary>
    public static (long Soft, long Hard)? Limit()
    {
        if (!Supported)
            return null;
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0)
                return null;
            return (Clamp(limit.Current), Clamp(limit.Maximum));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        static long Clamp(ulong v) => v > long.MaxValue ? long.MaxValue : (long)v;
    }

    private static bool TryRaise(long hard)
    {
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0)
                return false;
            limit.Current = (ulong)hard;
            return SetRLimit(NoFile, ref limit) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
