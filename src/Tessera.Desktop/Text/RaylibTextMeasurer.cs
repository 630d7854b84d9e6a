using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>Measures text with the fonts it is drawn with, at the same whole pixel sizes.</summary>
internal sealed unsafe class RaylibTextMeasurer : ITextMeasurer, IDisposable
{
    private readonly FontCache fonts;
    private byte* buffer;
    private int capacity;

    public RaylibTextMeasurer(FontCache fonts)
    {
        this.fonts = fonts;
        Grow(256);
    }

    public float LineHeightFactor => fonts.LineHeightFactor;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || !(fontSize > 0)) return 0f;
        fonts.Require(text);
        var face = fonts.Get(text, fontSize, bold);
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (n + 1 > capacity) Grow(n + 1);
        int written = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, capacity - 1));
        buffer[written] = 0;
        var size = Raylib.MeasureTextEx(face.Font, (sbyte*)buffer, face.DrawSize, 0f);
        return size.X + (face.FakeBold ? 1f : 0f);
    }

    private void Grow(int bytes)
    {
        // Nothing is copied over, as each measurement rewrites the buffer from its start.
        if (buffer != null) NativeMemory.Free(buffer);
        capacity = Math.Max(bytes, capacity * 2);
        buffer = (byte*)NativeMemory.Alloc((nuint)capacity);
    }

    public void Dispose()
    {
        if (buffer != null) NativeMemory.Free(buffer);
        buffer = null;
    }
}
