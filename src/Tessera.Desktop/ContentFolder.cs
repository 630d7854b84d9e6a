namespace Tessera.Desktop;

/// <summary>
/// Finds the content folder: the one given with --data; else the one that ships next to the program (or above it,
/// as in a build output inside the source tree); else a "content" folder above the working directory. Only a
/// folder that holds the tile set counts when searching, so an unrelated folder of that name is passed over.
/// </summary>
public static class ContentFolder
{
    public const string Name = ContentLocation.FolderName;

    /// <summary>The folder to use, or null and a message saying why there is none.</summary>
    public static string? Resolve(string? given, string workingDirectory, string programDirectory, out string error)
    {
        error = "";
        if (given is not null)
        {
            string full = Path.GetFullPath(given, workingDirectory);
            if (Directory.Exists(full)) return full;
            error = $"the content folder {full} (given with --data) does not exist";
            return null;
        }
        var found = ContentLocation.FindAbove(programDirectory) ?? ContentLocation.FindAbove(workingDirectory);
        if (found is not null) return found;
        error = $"no '{Name}' folder with {TileSetFile.FileName} was found above {programDirectory} or above {workingDirectory}; name one with --data DIR";
        return null;
    }
}
