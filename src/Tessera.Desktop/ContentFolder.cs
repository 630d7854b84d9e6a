namespace Tessera.Desktop;

/// <summary>Finds the content folder: the one given, else a "content" folder above the working directory or the program.</summary>
public static class ContentFolder
{
    public const string Name = "content";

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
        var found = FindAbove(workingDirectory) ?? FindAbove(programDirectory);
        if (found is not null) return found;
        error = $"no '{Name}' folder was found above {workingDirectory} or above {programDirectory}; name one with --data DIR";
        return null;
    }

    private static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
