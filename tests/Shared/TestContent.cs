namespace Tessera.Testing;

/// <summary>The repository the tests run in and its shipped content folder, found upwards from the test binaries.</summary>
internal static class TestContent
{
    private static readonly Lazy<string> folder = new(() => ContentLocation.FindAbove(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no " + ContentLocation.FolderName + " folder with " + TileSetFile.FileName +
                                                " above " + AppContext.BaseDirectory));

    /// <summary>The shipped content folder.</summary>
    public static string Folder => folder.Value;

    /// <summary>The repository: the folder that holds the content folder.</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(Folder)!;
}
