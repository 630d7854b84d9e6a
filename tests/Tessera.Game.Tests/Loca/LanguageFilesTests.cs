using System.Text.RegularExpressions;
using System.Xml;
using Tessera.Engine;

namespace Tessera.Tests;

public class LanguageFilesTests
{
    private static string XmlDir => Path.Combine(TestContent.Folder, "xml");

    /// <summary>
    /// The code is the file name without extension and without its first five characters:
    /// "loca_de.xml" gives "de".
    /// </summary>
    public static IEnumerable<object[]> Codes() =>
        Directory.GetFiles(XmlDir, "loca_*.xml").Select(f => new object[] { Path.GetFileNameWithoutExtension(f)["loca_".Length..] });

    /// <summary>Every "group.entry" of a language file, read by the game's own reader.</summary>
    private static HashSet<string> Ids(string code)
    {
        // Built only for its side effect, as the instance is not kept; the reader runs after it.
        new HeadlessHost();
        var lib = new BrellochTools.LocaManager();
        Assert.True(lib.LoadFromText(File.ReadAllBytes(Path.Combine(XmlDir, "loca_" + code + ".xml"))), "loca_" + code + " does not load");
        // The code inside the file, the id of its root element, must match the one in its name. A
        // file copied from another language with the old id left in stops here.
        Assert.Equal(code, lib.currentLocale);
        return lib.locaGroup.Values.SelectMany(g => g.entries.Keys.Select(k => g.group + "." + k)).ToHashSet();
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryLanguageHasExactlyTheEnglishIds(string code)
    {
        var english = Ids("en");
        var these = Ids(code);
        // Compared in both directions, so that a failure lists the ids this language lacks, then
        // those it has beyond English.
        Assert.Empty(english.Except(these).Order());
        Assert.Empty(these.Except(english).Order());
        // And no text is left empty.
        var doc = new XmlDocument();
        // Ids returns only keys, so the texts are read again as plain XML. XmlDocument drops the
        // whitespace between elements by default, so indentation is not taken for an empty entry.
        doc.Load(Path.Combine(XmlDir, "loca_" + code + ".xml"));
        foreach (XmlNode group in doc.DocumentElement!.ChildNodes)
            foreach (XmlNode entry in group.ChildNodes)
                Assert.False(string.IsNullOrWhiteSpace(entry.InnerText), code + ": " + group.Name + "." + entry.Name + " is empty");
    }

    [Fact]
    public void EveryCodeTheGameCanChooseHasAFile()
    {
        var files = Codes().Select(c => (string)c[0]).ToHashSet();
        foreach (var code in PeripheryBuilder.SupportedLocales) Assert.Contains(code, files);
        // A mapping has to end at a supported code. With the line above, this means that it also
        // ends at an existing file.
        foreach (var m in PeripheryBuilder.Mappings) Assert.Contains(m.usedLoca, PeripheryBuilder.SupportedLocales);
        foreach (var lang in new[] { "zh", "fr", "de", "ja", "ko", "pt", "es", "en", "nl" })
        {
            string code = LocaManager.CodeForLanguage(lang);
            Assert.True(PeripheryBuilder.SupportedLocales.Contains(code) || PeripheryBuilder.Mappings.Any(m => m.requestedLoca == code),
                code + " is neither supported nor mapped");
        }
    }

    [Fact]
    public void EveryIdTheCodeAsksForExistsInEnglish()
    {
        var english = Ids("en");
        static string Full(string id) => id.Contains('.') ? id : "Default." + id;
        var asked = new SortedSet<string>();

        // Ids written in the code.
        var patterns = new[] { new Regex("GetString\\(\\s*\"([^\"]+)\""), new Regex("\\b\\w*LocaId\\w*\\s*=\\s*\"([^\"]+)\"") };
        foreach (var file in Directory.GetFiles(Path.Combine(TestContent.RepositoryRoot, "src", "Tessera.Game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            string src = File.ReadAllText(file);
            foreach (var re in patterns)
                foreach (Match m in re.Matches(src)) asked.Add(Full(m.Groups[1].Value));
        }

        // Ids the built scene carries in its components.
        using (var scene = MenuScene.Start("en"))
        {
            foreach (var t in GameObject.FindObjectsOfType<LocaText>(true)) asked.Add(Full(t.id));
            foreach (var t in GameObject.FindObjectsOfType<AdvancedLocaText>(true)) asked.Add(Full(t.id));
            foreach (var t in GameObject.FindObjectsOfType<RadioToggle>(true))
            {
                asked.Add(Full(t.ToggleOnLocaId));
                asked.Add(Full(t.ToggleOffLocaId));
            }
            var w = MessageWindowHandler.mRef!;
            foreach (var id in new[] { w.OkButtonLocaId, w.CancelButtonLocaId, w.ErrorLocaId, w.WarningLocaId }) asked.Add(Full(id));
        }
        Assert.True(asked.Count > 30, "the scan found too few ids to be working");
        var unknown = asked.Where(id => !english.Contains(id)).ToList();
        Assert.True(unknown.Count == 0, "asked for but not in English: " + string.Join(", ", unknown));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void NoScreenShowsAMissingText(string code)
    {
        using var scene = MenuScene.Start(code);
        Assert.Equal(code, LocaManager.GetLocale());
        // The message window and the rating prompt are opened too, so that their texts are on
        // screen when the search below runs.
        MessageWindowHandler.SetMessage("x", MessageWindowHandler.MessageType.Error, MessageWindowHandler.InteractionType.TrueFalseButton, null);
        AppRater.Show();
        scene.Host.Step();
        // These are the two results of a failed lookup: the marker for an unknown id and "ERROR"
        // for an empty one.
        var bad = GameObject.FindObjectsOfType<Text>(true).Where(t => t.text.Contains("UNKNOWN_LOCA_") || t.text == "ERROR")
            .Select(t => t.gameObject.name + ": " + t.text).ToList();
        Assert.Empty(bad);
        // A LocaText switches itself off after filling its text, so one that is active and still
        // enabled has not done its work.
        Assert.All(GameObject.FindObjectsOfType<LocaText>(true).Where(l => l.gameObject.activeInHierarchy), l => Assert.False(l.enabled));
    }
}
