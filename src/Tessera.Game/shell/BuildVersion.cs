namespace Tessera;

/// <summary>The build's version: the number the whole build carries, and its version code.</summary>
public static class BuildVersion
{
    /// <summary>The version number ("1.4.7"), set once for the game, the server and the tools.</summary>
    public static readonly string VERSION = ProductVersion.Number;

    /// <summary>The number as one integer, major · 10⁸ + minor · 10⁵ + patch · 10³: 1.4.7 is 100407000.</summary>
    public static readonly int VERSIONCODE = Code(VERSION);

    /// <summary>The version shown to the player: the number, with the commit and date of a build from a clone.</summary>
    public static string Shown => ProductVersion.Text;

    public static int Code(string number)
    {
        var parts = number.Split('.');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], out int v) ? v : 0;
        return Part(0) * 100_000_000 + Part(1) * 100_000 + Part(2) * 1_000;
    }
}
