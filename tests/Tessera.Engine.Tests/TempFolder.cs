/*
 * Gives a test its own uniquely named directory, created on construction and deleted with its
 * contents on dispose.
 */
namespace Tessera.Engine.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed again on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        // A failed delete, such as one caused by a file still held open, is swallowed so that it
        // can't fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
