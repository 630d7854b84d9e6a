using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessera;

/// <summary>
/// The one version of the game, the server and the tools: the number set for the whole build, and the commit and
/// its date when the build ran in a clone. All programs read it from here.
/// </summary>
public static class ProductVersion
{
    private static readonly Assembly Stamped = typeof(ProductVersion).Assembly;

    /// <summary>The version number, for example "1.4.7".</summary>
    public static string Number { get; } = ReadNumber();

    /// <summary>The short commit the build was made from, or null outside a clone.</summary>
    public static string? Commit { get; } = Metadata("SourceCommit");

    /// <summary>The commit's date (yyyy-mm-dd), or null outside a clone.</summary>
    public static string? Date { get; } = Metadata("SourceDate");

    /// <summary>The number with the commit and date where known: "1.4.7 (3f2a9c1, 2027-01-04)".</summary>
    public static string Text { get; } = Format(Number, Commit, Date);

    /// <summary>The line `--version` prints: the program's name, the version, and the platform it runs on.</summary>
    public static string Line(string program) => $"{program} {Text}, {Platform}";

    /// <summary>The operating system, architecture and runtime, for reports.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, {RuntimeInformation.FrameworkDescription}";

    public static string Format(string number, string? commit, string? date) =>
        commit is null ? number : date is null ? $"{number} ({commit})" : $"{number} ({commit}, {date})";

    private static string ReadNumber()
    {
        string? informational = Stamped.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return Stamped.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    private static string? Metadata(string key)
    {
        foreach (var a in Stamped.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return null;
    }
}
