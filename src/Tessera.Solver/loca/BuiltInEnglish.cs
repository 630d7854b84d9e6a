namespace Tessera;

/// <summary>
/// The English texts the program was built with (the content folder's English file at build time): the last
/// fallback of every lookup, so that each screen is readable whatever the language files in the content folder say.
/// </summary>
public static class BuiltInEnglish
{
    private static readonly Lazy<byte[]> bytes = new(ReadResource);
    private static readonly Lazy<BrellochTools.LocaManager> texts = new(Parse);

    /// <summary>The built-in file, byte for byte.</summary>
    public static byte[] Bytes => bytes.Value;

    /// <summary>The built-in texts, looked up by full key "group.entry".</summary>
    public static BrellochTools.LocaManager Texts => texts.Value;

    private static byte[] ReadResource()
    {
        using Stream stream = typeof(BuiltInEnglish).Assembly.GetManifestResourceStream("Tessera.loca_en.xml")
                              ?? throw new InvalidOperationException("the built-in English texts are missing from the program");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static BrellochTools.LocaManager Parse()
    {
        var manager = new BrellochTools.LocaManager();
        if (!manager.LoadFromText(Bytes))
            throw new InvalidOperationException("the built-in English texts do not load: " + manager.Fault);
        return manager;
    }
}
