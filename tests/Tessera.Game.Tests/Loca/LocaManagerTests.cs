using System.Globalization;
using Tessera.Engine;

namespace Tessera.Tests;

public class LocaManagerTests
{
    /// <summary>
    /// TITLE stands in both groups with different texts, which shows the group a lookup used. EMPTY
    /// shows that an empty text still counts as found.
    /// </summary>
    private static readonly string English = LocaFixture.Language("en",
        ("Default", new[] { ("TITLE", "Tessera"), ("MARKED", "A%BREAK%[b]B[/b]"), ("EMPTY", "") }),
        ("Menu", new[] { ("TITLE", "Main menu") }));

    /// <summary>
    /// Holds a single entry, so that the other ids can only be answered from English.
    /// </summary>
    private static readonly string German = LocaFixture.Language("de",
        ("Default", new[] { ("TITLE", "Tessera DE") }));

    [Theory]
    // id asked for, expected text, found
    [InlineData("TITLE", "Tessera", true)]
    [InlineData("Menu.TITLE", "Main menu", true)]
    [InlineData("Menu.TITLE.X", "Main menu", true)]
    [InlineData("Default.TITLE", "Tessera", true)]
    [InlineData("MARKED", "A\n<b>B</b>", true)]
    [InlineData("EMPTY", "", true)]
    [InlineData("NOT_A_TEXT", "UNKNOWN_LOCA_Default.NOT_A_TEXT", false)]
    [InlineData("Menu.MISSING", "UNKNOWN_LOCA_Menu.MISSING", false)]
    [InlineData("Nogroup.TITLE", "UNKNOWN_LOCA_Nogroup.TITLE", false)]
    [InlineData("menu.TITLE", "UNKNOWN_LOCA_menu.TITLE", false)]
    public void LookupsFollowTheIdRulesAndMarkup(string id, string expected, bool found)
    {
        using var f = new LocaFixture().WithFile("en", English);
        f.Start("en-GB", new[] { "en" });
        Assert.Equal(expected, LocaManager.GetString(id, out bool wasFound));
        Assert.Equal(found, wasFound);
        Assert.Equal(found, LocaManager.Exists(id));
    }

    /// <summary>
    /// An empty id is kept apart from an unknown one: it gives "ERROR" without the marker, and the
    /// log records it.
    /// </summary>
    [Fact]
    public void AnEmptyIdIsAnErrorAndNeverFound()
    {
        using var f = new LocaFixture().WithFile("en", English);
        f.Start("en-GB", new[] { "en" });
        Assert.Equal("ERROR", LocaManager.GetString("", out bool found));
        Assert.False(found);
        Assert.False(LocaManager.Exists(""));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "empty loca id"));
    }

    /// <summary>
    /// Only the language part counts, so zh-Hant-TW and zh-CN both give "ch". A language without a
    /// code of its own, such as nl-NL, gives "en".
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "ch")]
    [InlineData("zh-CN", "ch")]
    [InlineData("zh", "ch")]
    [InlineData("fr-CA", "fr")]
    [InlineData("de-AT", "de")]
    [InlineData("ja-JP", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("pt-BR", "pt")]
    [InlineData("es-MX", "es")]
    [InlineData("nl-NL", "en")]
    [InlineData("en-US", "en")]
    [InlineData("", "en")] // the invariant culture of a system without a language setting
    public void SystemLanguagesMapToTheGamesCodes(string culture, string code) =>
        Assert.Equal(code, LocaManager.CodeForCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// A usable launch option wins over the system's language, and a mapping then replaces a code
    /// that is not supported. In the fifth case the system says de, but the option pt is mapped to
    /// en, so the English title shows.
    /// </summary>
    [Theory]
    // system culture, launch option, supported, mapping (from:to or empty), expected code, expected title
    [InlineData("de-DE", null, "en,de", "", "de", "Tessera DE")]
    [InlineData("zh-Hant", null, "en,de,ch", "", "ch", "Tessera CH")]
    [InlineData("pt-BR", null, "en,de", "pt:en", "en", "Tessera")]
    [InlineData("en-US", "de", "en,de", "", "de", "Tessera DE")]
    [InlineData("de-DE", "pt", "en,de", "pt:en", "en", "Tessera")]
    // A code that is neither supported nor mapped leaves the system's language in use.
    [InlineData("de-DE", "xx", "en,de", "", "de", "Tessera DE")]
    public void TheLanguageComesFromTheSystemOrTheLaunchOption(string culture, string? launch, string supported,
        string mapping, string code, string title)
    {
        using var f = new LocaFixture().WithFile("en", English).WithFile("de", German)
            .WithFile("ch", LocaFixture.Language("ch", ("Default", new[] { ("TITLE", "Tessera CH") })));
        LocaManager.LaunchLocale = launch;
        // "pt:en" is split into the code asked for, pt, and the code used in its place, en.
        var maps = mapping.Length == 0 ? Array.Empty<LocaMapping>()
            : new[] { new LocaMapping(mapping.Split(':')[0], mapping.Split(':')[1]) };
        f.Start(culture, supported.Split(','), maps);
        Assert.Equal(code, LocaManager.GetLocale());
        Assert.Equal(title, LocaManager.GetString("TITLE"));
        // The log line is expected only when the language asked for is the mapped one. Its text is
        // fixed to pt and en, so a case with another mapping needs this line changed too.
        if (mapping.Length > 0 && (launch ?? culture).StartsWith(mapping.Split(':')[0]))
            Assert.True(f.Host.Log.Contains(LogLevel.Info, "loca mapping triggered: pt -> en"));
    }

    /// <summary>
    /// German is supported here but has no file. The locale itself then changes to "en", unlike
    /// with a damaged file, where it stays "de".
    /// </summary>
    [Fact]
    public void ALanguageWithoutItsFileFallsBackToEnglish()
    {
        using var f = new LocaFixture().WithFile("en", English);
        f.Start("de-DE", new[] { "en", "de" });
        Assert.Equal("en", LocaManager.GetLocale());
        Assert.Equal("Tessera", LocaManager.GetString("TITLE"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "xml/loca_de"));
    }

    [Fact]
    public void SetLocaleSwitchesTheFileAndWhatItLacksShowsInEnglishNamedOnceInTheLog()
    {
        using var f = new LocaFixture().WithFile("en", English).WithFile("de", German);
        f.Start("en-GB", new[] { "en", "de" });
        LocaManager.SetLocale("de");
        Assert.Equal("Tessera DE", LocaManager.GetString("TITLE"));
        Assert.Equal("Main menu", LocaManager.GetString("Menu.TITLE"));
        // Asked twice on purpose: the warning checked below must appear once, however often the
        // fallback is used.
        Assert.Equal("Main menu", LocaManager.GetString("Menu.TITLE"));
        Assert.Equal("UNKNOWN_LOCA_Menu.MISSING", LocaManager.GetString("Menu.MISSING"));
        var warning = Assert.Single(f.Host.Log.Lines, l => l.Level == LogLevel.Warning);
        // The three are Default.MARKED, Default.EMPTY and Menu.TITLE. Menu.MISSING is not counted,
        // since English lacks it as well.
        Assert.Contains("loca_de.xml lacks 3 texts, shown in English: ", warning.Message);
        Assert.Contains("Menu.TITLE", warning.Message);
        Assert.Contains("Default.MARKED", warning.Message);

        // Back in English nothing falls back: German texts are gone.
        LocaManager.SetLocale("en");
        Assert.Equal("Tessera", LocaManager.GetString("TITLE"));
    }

    /// <summary>
    /// The first document breaks off in the middle, so it is not valid XML and even the title
    /// before the break is lost. The second is valid XML but repeats a key in Menu: Default was
    /// read before the clash and keeps its German title, while Menu comes from English.
    /// </summary>
    [Theory]
    // the German file, the title expected
    [InlineData("<language id='de'><Default><TITLE>Tessera DE</TITLE></Default><Menu><TITLE>", "Tessera")]
    [InlineData("<language id='de'><Default><TITLE>Tessera DE</TITLE></Default><Menu><k>1</k><k>2</k></Menu></language>", "Tessera DE")]
    public void ADamagedFileIsNamedInTheLogAndShowsEnglishForWhatIsLost(string german, string title)
    {
        using var f = new LocaFixture().WithFile("en", English).WithFile("de", german);
        f.Start("de-DE", new[] { "en", "de" });
        Assert.Equal("de", LocaManager.GetLocale());
        Assert.Equal(title, LocaManager.GetString("TITLE"));
        Assert.Equal("Main menu", LocaManager.GetString("Menu.TITLE"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "loca_de.xml is damaged"));
    }

    /// <summary>Whatever the files say, every text the program knows is shown in English rather than as a marker.</summary>
    [Theory]
    // system language, the English file (null: none), the German file (null: none)
    [InlineData("en-GB", "", null)]
    [InlineData("en-GB", "<language id='en'><Solo><TITLE>Camp", null)]
    [InlineData("en-GB", "\u0000\u0001 random", null)]
    [InlineData("en-GB", null, null)]
    [InlineData("de-DE", "", "<language id='de'><Default><OK>OK</OK></Default></language>")]
    [InlineData("de-DE", null, "")]
    public void TheBuiltInEnglishShowsWhatTheFilesLack(string culture, string? english, string? german)
    {
        using var f = new LocaFixture();
        if (english is not null) f.WithFile("en", english);
        if (german is not null) f.WithFile("de", german);
        f.Start(culture, new[] { "en", "de" });
        Assert.Equal("Campaign", LocaManager.GetString("Solo.TITLE", out bool found));
        Assert.True(found);
        Assert.Equal("Get ready!", LocaManager.GetString("Solo.GET_READY"));
        Assert.Equal("UNKNOWN_LOCA_Solo.NOT_A_TEXT", LocaManager.GetString("Solo.NOT_A_TEXT"));
    }

    /// <summary>
    /// The result of the load is not passed on, so a caller that needs to know whether the document
    /// was accepted must call LoadFromText itself.
    /// </summary>
    private static BrellochTools.LocaManager Library(string xml)
    {
        var lib = new BrellochTools.LocaManager();
        lib.LoadFromText(System.Text.Encoding.UTF8.GetBytes(xml));
        return lib;
    }

    /// <summary>
    /// The root must be called language. Groups are read in order, and a repeated entry key ends
    /// the reading: earlier groups stay, but the group with the clash and those after it are lost,
    /// so A.k is found and B.k and C.k are not. A repeated group name also makes the load fail, and
    /// only the first group's entries remain. The text of an entry includes nested elements and
    /// CDATA: "a", "b" and "&lt;c&gt;" join to "ab&lt;c&gt;".
    /// </summary>
    [Theory]
    // document, loads, keys that must be found, keys that must be missing
    [InlineData("<language id='x'><A><k>v</k></A><B><k>w</k></B></language>", true, "A.k=v;B.k=w", "")]
    [InlineData("<lang id='x'><A><k>v</k></A></lang>", false, "", "A.k")]
    [InlineData("<language id='x'><A><k>v</k></A><B><k>1</k><k>2</k></B><C><k>c</k></C></language>", false, "A.k=v", "B.k;C.k")]
    [InlineData("<language id='x'><A><k>v</k></A><A><j>w</j></A></language>", false, "A.k=v", "A.j")]
    // A comment inside a group is an entry; two of them clash. A comment under the root is an empty group.
    [InlineData("<language id='x'><A><!-- one --><k>v</k></A></language>", true, "A.k=v;A.#comment= one ", "")]
    [InlineData("<language id='x'><A><!--1--><!--2--><k>v</k></A></language>", false, "", "A.k")]
    [InlineData("<language id='x'><!-- top --><A><k>v</k></A></language>", true, "A.k=v", "")]
    [InlineData("<language id='x'><!--1--><A><k>v</k></A><!--2--></language>", false, "A.k=v", "")]
    [InlineData("<language id='x'><A><k>a<b>b</b><![CDATA[<c>]]></k></A></language>", true, "A.k=ab<c>", "")]
    [InlineData("not xml at all <", false, "", "A.k")]
    public void TheLibraryReadsGroupsAndEntries(string xml, bool loads, string found, string missing)
    {
        new HeadlessHost();
        var lib = new BrellochTools.LocaManager();
        Assert.Equal(loads, lib.LoadFromText(System.Text.Encoding.UTF8.GetBytes(xml)));
        foreach (var pair in found.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first equals sign only, so an expected text may contain one itself.
            var kv = pair.Split('=', 2);
            Assert.Equal(kv[1], lib[kv[0]]);
        }
        foreach (var key in missing.Split(';', StringSplitOptions.RemoveEmptyEntries)) Assert.Null(lib[key]);
    }

    [Fact]
    public void TheLibraryKeepsTheCodeAndCharacterSetAndDecodesTheByteOrderMark()
    {
        new HeadlessHost();
        var text = "<language id=\"fr\"><characterset>éàü</characterset><Default><T>Été</T></Default></language>";
        // GetBytes writes no byte order mark, so the preamble is put in front by hand.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray();
        var lib = new BrellochTools.LocaManager();
        Assert.True(lib.LoadFromText(bytes));
        Assert.Equal("fr", lib.currentLocale);
        Assert.Equal("éàü", lib.usedCharacters);
        Assert.Equal("Été", lib["Default.T"]);
        Assert.Null(lib["Default"]);
        // The characterset element stands among the groups but is kept apart in usedCharacters, so
        // a group cannot use that name.
        Assert.False(lib.locaGroup.ContainsKey("characterset"));
        // A second load empties what the first one read.
        Assert.True(lib.LoadFromText(System.Text.Encoding.UTF8.GetBytes("<language id='en'><X><y>z</y></X></language>")));
        Assert.Null(lib["Default.T"]);
        // The second document has no characterset, so the value of the first must be gone as well.
        Assert.Null(lib.usedCharacters);
        Assert.Equal("z", Library("<language id='en'><X><y>z</y></X></language>")["X.y"]);
    }
}
