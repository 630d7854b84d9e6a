namespace Tessera;

/// <summary>
/// Where the content lies: a folder named "content" that holds the tile set, searched for upwards from a starting
/// folder (the program's, a build output inside the source tree, the working directory), so that an unrelated folder
/// of that name is passed over.
/// </summary>
public static class ContentLocation
{
    public const string FolderName = "content";

    /// <summary>Whether a folder holds the game's content (its tile set).</summary>
    public static bool HoldsContent(string folder) => File.Exists(Path.Combine(folder, TileSetFile.FileName));

    /// <summary>The first content folder in <paramref name="start"/> or above it, or null.</summary>
    public static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (HoldsContent(candidate)) return candidate;
        }
        return null;
    }
}
