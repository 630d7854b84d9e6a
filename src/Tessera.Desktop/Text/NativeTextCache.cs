using System.Runtime.InteropServices;
using System.Text;

namespace Tessera.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the strings drawn, kept while frames keep drawing them, so that a steady
/// frame marshals nothing. Strings not drawn for a while are freed.
/// </summary>
internal sealed unsafe class NativeTextCache : IDisposable
{
    private const int ForgetAfterFrames = 300;

    private sealed class Entry
    {
        public byte* Bytes;
        public int LastUsed;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<string> stale = new();

    public int Count => entries.Count;

    public sbyte* Get(string text, int frame)
    {
        if (!entries.TryGetValue(text, out var e))
        {
            int n = Encoding.UTF8.GetByteCount(text);
            var p = (byte*)NativeMemory.Alloc((nuint)n + 1);
            Encoding.UTF8.GetBytes(text, new Span<byte>(p, n));
            p[n] = 0;
            e = new Entry { Bytes = p };
            entries.Add(text, e);
        }
        e.LastUsed = frame;
        return (sbyte*)e.Bytes;
    }

    public void ForgetUnused(int frame)
    {
        stale.Clear();
        foreach (var (text, e) in entries)
            if (frame - e.LastUsed > ForgetAfterFrames) stale.Add(text);
        foreach (var text in stale)
        {
            NativeMemory.Free(entries[text].Bytes);
            entries.Remove(text);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) NativeMemory.Free(e.Bytes);
        entries.Clear();
    }
}
