using System.Runtime.InteropServices;

namespace Tessera;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves either the old file or the new one, whole: the bytes go
/// to a temporary file beside the target, which is flushed to the disk, renamed over the target, and then the
/// folder itself is flushed so that the rename is on the disk too. The engine compiles this file too, for the
/// preferences and the credentials, without the part that makes it public (DurableFile.Public.cs), so that each
/// program sees one <c>DurableFile</c>.
/// </summary>
static partial class DurableFile
{
    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> through <paramref name="temporary"/>. A failure
    /// throws (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>) after removing the
    /// temporary file; the old file is then as it was. <paramref name="options"/> creates the temporary file
    /// (for example with an owner-only mode); by default it is created or truncated for writing.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data, string? temporary = null, FileStreamOptions? options = null)
    {
        temporary ??= path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, options ?? new FileStreamOptions
                   { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Moves a damaged file to the first free name of ".bad", ".1.bad", ".2.bad", ..., so that every damaged copy
    /// stays; the new name, or null when the file could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            string bad = n == 0 ? path + ".bad" : $"{path}.{n}.bad";
            if (File.Exists(bad)) continue;
            try
            {
                File.Move(path, bad);
                return bad;
            }
            catch (IOException) when (File.Exists(bad)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// Flushes a folder's entries (a rename, a new file) to the disk. Only POSIX systems need it and allow it;
    /// elsewhere, or when the folder cannot be opened, it does nothing: the file itself is already on the disk.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !posixCalls) return;
        try
        {
            int fd = Posix.open(folder, Posix.O_RDONLY, 0);
            if (fd < 0) return;
            try { Posix.fsync(fd); }
            finally { Posix.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without these calls keeps the flushed file; its folder entry is left to the system.
            posixCalls = false;
        }
    }

    private static bool posixCalls = true;

    private static class Posix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
