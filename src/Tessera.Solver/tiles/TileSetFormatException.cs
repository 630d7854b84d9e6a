namespace Tessera;

/// <summary>
/// A tile file that is missing or does not describe a valid tile set. The message is "FILE:LINE: problem" (or
/// "FILE: problem" when the fault concerns the whole file); the parts are kept too.
/// </summary>
public sealed class TileSetFormatException : Exception
{
    public TileSetFormatException(string file, int line, string problem, Exception? inner = null)
        : base(file + (line > 0 ? ":" + line : "") + ": " + problem, inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The tile file.</summary>
    public string File { get; }

    /// <summary>The 1-based line of the fault; 0 when it concerns the whole file.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
