using System.ComponentModel;
using System.Diagnostics;
using Tessera.Engine;
using Debug = Tessera.Engine.Debug;

namespace Tessera.Desktop;

/// <summary>
/// Opens web and mail links with the desktop's opener: xdg-open on Linux, open on macOS, the shell on Windows.
/// The link is handed over as one argument, never through a command line a shell would read, and only
/// http, https and mailto links are opened.
/// </summary>
public static class LinkOpener
{
    /// <summary>The link in its checked form, or null when it is not an http, https or mailto link.</summary>
    public static Uri? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return null;
        foreach (char ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeMailto) return uri;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>How the opener is started for a checked link.</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>
    /// Shows a folder in the file manager with the same opener (the shell on Windows), the path handed over as one
    /// argument; only a folder that exists is opened.
    /// </summary>
    public static Task<bool> OpenFolder(string path)
    {
        if (!Directory.Exists(path)) return Task.FromResult(false);
        var uri = new Uri(Path.GetFullPath(path));
        return Run(uri, u =>
        {
            // Windows: the shell opens a folder in Explorer (whose own exit code says nothing).
            if (OperatingSystem.IsWindows()) return new ProcessStartInfo(u.LocalPath) { UseShellExecute = true };
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(u.LocalPath);
            return psi;
        });
    }

    /// <summary>How long the opener is waited for: one still running then has shown the link (a browser in front).</summary>
    private static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Opens the link; the task ends false when the opener could not be started or ended with an error (xdg-open
    /// exits non-zero when no browser could be found or started), true when it handed the link over.
    /// </summary>
    public static Task<bool> Open(string url) => Open(url, StartInfo);

    /// <summary>As <see cref="Open(string)"/>, with the opener's start given (tests).</summary>
    internal static async Task<bool> Open(string url, Func<Uri, ProcessStartInfo> opener)
    {
        var uri = Check(url);
        if (uri is null)
        {
            // The link itself is not logged: links can carry tokens.
            Debug.LogWarning("not opening a link that is not a well-formed http, https or mailto link");
            return false;
        }
        return await Run(uri, opener).ConfigureAwait(false);
    }

    private static async Task<bool> Run(Uri uri, Func<Uri, ProcessStartInfo> opener)
    {
        Process? p;
        try
        {
            p = Process.Start(opener(uri));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            Debug.LogWarning("could not start the desktop's link opener: " + e.Message);
            return false;
        }
        if (p is null) return OperatingSystem.IsWindows(); // the shell handed it to a running program
        using (p)
        {
            using var wait = new CancellationTokenSource(OpenerWait);
            try
            {
                await p.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (p.ExitCode == 0) return true;
            Debug.LogWarning($"the desktop's link opener failed (exit code {p.ExitCode})");
            return false;
        }
    }
}
