namespace Tessera.Tests;

/// <summary>Paths of the repository the tests run in, found by walking up from the test binaries.</summary>
internal static class TestPaths
{
    private static readonly Lazy<string> root = new(FindRoot);

    public static string RepoRoot => root.Value;

    /// <summary>The shipped content folder.</summary>
    public static string Content => Path.Combine(RepoRoot, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fresh temporary folder, removed again on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
