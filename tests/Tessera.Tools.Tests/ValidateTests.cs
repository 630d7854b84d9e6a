using Tessera.Tools;

namespace Tessera.Tests;

public class ValidateTests
{
    [Fact]
    public void TheFixtureIsSound()
    {
        // The baseline for the other tests: expecting exactly one problem after damage only means
        // something if the undamaged fixture yields none.
        using var content = new ContentFixture().Write();
        Assert.Empty(ContentValidator.Validate(content.Folder).Select(p => p.ToString()));
    }

    public static TheoryData<string, Action<ContentFixture>, string, string> Damages() => new()
    {
        { "malformed pool line", c => c.References = "[0,0]\n[1;0]\n[1,0]\n[2,0]\n[3,0]\n", "CDATA.txt:2:", "is not a reference" },
        { "pool names a missing card", c => c.References += "[99,0]\n", "CDATA.txt:5:", "names card 99" },
        { "text after the last bracket", c => c.References += "[3,0", "CDATA.txt:5:", "is ignored" },
        { "a pool left empty", c => c.References = "[0,0]\n[1,0]\n[2,0]\n", "CDATA.txt:", "no usable puzzle of 6 tiles" },
        { "pool puzzle of two tiles", c => { c.Records.Add(new[] { (1, 0, 0, 0), (2, 0, 0, 1) }); c.References += "[4,0]\n"; },
            "CDATA.txt:5:", "card 4 has 2 tiles" },
        { "disconnected pool card", c => { c.Records.Add(new[] { (1, 0, 0, 0), (2, 0, 0, 2), (4, 0, 0, 3) }); c.References += "[4,0]\n"; },
            "CDATA.txt:5:", "card 4 is not one connected shape" },
        { "overlapping record used by the pool", c => { c.Records.Add(new[] { (1, 0, 0, 0), (2, 0, 0, 0), (4, 0, 0, 1) }); c.References += "[4,0]\n"; },
            "GCARDS:", "record 4: 3 placements cover 7 cells with 9 tile cells: they overlap" },
        { "damaged end of the card database", c => { c.Records.Add(new[] { (1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2) }); c.TruncateCards = 2; },
            "GCARDS:", "record 4 of 5: the file ends inside the record" },
        { "level names a missing card", c => c.Levels[1].GameCardId = 50, "PData:13:", "level 2 names card 50" },
        { "level times out of order", c => c.Levels[2].Stage3TimeThreshold = 99, "PData:23:", "level 3 has times stage 3 99" },
        { "unknown gem kind", c => c.Levels[0].GemRewarded = 4, "PData:3:", "level 1 gives gem kind 4" },
        { "level card larger than the play area", c => { c.Records.Add(new[] { (10, 0, 0, 0), (4, 0, 5, 0), (1, 0, 0, 1) }); c.Levels[3].GameCardId = 4; },
            "PData:33:", "level 4 card 4 is 9 x 2, larger than the play area" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void EachFaultIsReportedOnceAtItsPlace(string damage, Action<ContentFixture> harm, string place, string fragment)
    {
        using var content = new ContentFixture();
        // The damage has to precede Write, which builds the files from the fixture's fields.
        harm(content);
        content.Write();
        List<string> problems = ContentValidator.Validate(content.Folder).Select(p => p.ToString()).ToList();
        // Used instead of Assert.Single so that a failure lists all the problems found.
        Assert.True(problems.Count == 1, damage + ":\n" + string.Join("\n", problems));
        string problem = problems[0];
        Assert.True(problem.StartsWith(Path.Combine(content.Folder, place), StringComparison.Ordinal) &&
                    problem.Contains(fragment, StringComparison.Ordinal), problem);
    }

    [Theory]
    [InlineData("PData", "<ArrayOfXMLEditorGameLevel>\n<XMLEditorGameLevel>\n", "PData:3: not a level list: ")]
    [InlineData("XML_MP_CARDS.txt", "<ArrayOfXMLPuzzleData>\n  <XMLPuzzleData>\n    <TileComposition>\n      <Tile><TileId>1</TileId></Tile>\n" +
        "      <Tile><TileId>2</TileId><yPos>1</yPos></Tile>\n      <Tile><TileId>4</TileId><yPos>2</yPos></Tile>\n" +
        "    </TileComposition>\n  </XMLPuzzleData>\n</ArrayOfXMLPuzzleData>\n", "XML_MP_CARDS.txt:2: puzzle 0 has 3 tiles")]
    [InlineData("XML_MP_CARDS.txt", "<ArrayOfXMLPuzzleData>\n <XMLPuzzleData><TileComposition>\n" +
        "<Tile><TileId>1</TileId></Tile><Tile><TileId>2</TileId></Tile><Tile><TileId>4</TileId><yPos>1</yPos></Tile>" +
        "<Tile><TileId>10</TileId><yPos>2</yPos></Tile></TileComposition></XMLPuzzleData></ArrayOfXMLPuzzleData>",
        "XML_MP_CARDS.txt:2: puzzle 0 has overlapping tiles")]
    [InlineData("tiles.json", "[]", "tiles.json:1: expected 29 tiles")]
    [InlineData("XML_MP_CARDS.txt", "<ArrayOfXMLPuzzleData>\n <XMLPuzzleData><TileComposition>\n" +
        "<Tile><TileId>1</TileId><xPos>2147483647</xPos></Tile><Tile><TileId>2</TileId><yPos>1</yPos></Tile><Tile><TileId>4</TileId><yPos>2</yPos></Tile>" +
        "<Tile><TileId>10</TileId><yPos>3</yPos></Tile></TileComposition></XMLPuzzleData></ArrayOfXMLPuzzleData>",
        "XML_MP_CARDS.txt:2: puzzle 0 has tile 1 at (2147483647, 0), outside the 8 x 7 play area")]
    [InlineData("CDATA.txt", "[0,0]\n[1,0]\n[2,0]\n[3,0]\n\u0007\u001b[2J\uFFFD", "CDATA.txt:5: \"\\x07\\x1b[2J\\ufffd\" after the last")]
    [InlineData("xml/loca_en.xml", "", "xml/loca_en.xml: not a language file: not valid XML")]
    [InlineData("xml/loca_en.xml", "<language id=\"en\">\n<Default>\n<OK>OK</OK>\n</Default>\n</language>\n", "xml/loca_en.xml: lacks ")]
    [InlineData("xml/loca_de.xml", "<language id=\"de\">\n<Default>\n<OK>OK</Default>\n</language>\n", "xml/loca_de.xml:3: not a language file: not valid XML")]
    [InlineData("manifest.json", "{\n\"gcards\": 12 ", "manifest.json:2: not a content manifest")]
    public void DamagedFilesAreReportedOnce(string file, string text, string expected)
    {
        using var content = new ContentFixture().Write();
        File.WriteAllText(content.Dir.File(file), text);
        string problem = Assert.Single(ContentValidator.Validate(content.Folder).Select(p => p.ToString()));
        Assert.StartsWith(Path.Combine(content.Folder, expected), problem);
        Assert.DoesNotContain(problem, c => char.IsControl(c) || c == '\uFFFD');
    }

    /// <summary>A file that exists but cannot be opened (held locked here, as a permission would) is one problem, never a crash.</summary>
    [Theory]
    [InlineData("XML_MP_CARDS.txt")]
    [InlineData(RatingsFile.FileName)]
    [InlineData("PData")]
    [InlineData("CDATA.txt")]
    [InlineData("xml/loca_en.xml")]
    public void AnUnreadableFileIsOneProblemNamingIt(string file)
    {
        using var content = new ContentFixture().Write();
        string path = content.Dir.File(file);
        using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        List<string> problems = ContentValidator.Validate(content.Folder).Select(p => p.ToString()).ToList();
        string problem = Assert.Single(problems, p => p.StartsWith(path, StringComparison.Ordinal));
        Assert.StartsWith(path + ": cannot read", problem.Replace(": cannot be read", ": cannot read"));
    }

    /// <summary>A card database cut short is one problem, and the lists that lost their cards one problem each.</summary>
    [Fact]
    public void ACutCardDatabaseIsOneProblemPerFile()
    {
        using var content = new ContentFixture().Write();
        File.WriteAllBytes(content.Dir.File(CardDatabase.FileName), new byte[] { 4, 0 });
        var problems = ContentValidator.Validate(content.Folder);
        foreach (string file in new[] { CardDatabase.FileName, PuzzleReferenceList.FileName, LevelListFile.FileName })
            Assert.Single(problems, p => p.File == content.Dir.File(file));
        Assert.Contains(problems, p => p.File == content.Dir.File(PuzzleReferenceList.FileName) && p.Line == 1 &&
                                       p.Message.StartsWith("4 references, the first to card 0, name cards beyond the 0 records", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.File == content.Dir.File(LevelListFile.FileName) && p.Line == 3);
    }

    /// <summary>A card database changed after the lists and the ratings were made from it: each says so, once.</summary>
    [Fact]
    public void ListsAndRatingsOfAnotherCardDatabaseAreRefused()
    {
        using var content = new ContentFixture().Write();
        string cards = content.Dir.File(CardDatabase.FileName);
        byte[] bytes = File.ReadAllBytes(cards);
        // The fixture's last y is 4 and becomes 5; the file keeps its length, so it still parses.
        bytes[^1] ^= 1; // the last placement's y: another puzzle, still a valid file
        File.WriteAllBytes(cards, bytes);
        List<string> problems = ContentValidator.Validate(content.Folder).Select(p => p.ToString()).ToList();
        // Three recorded checksums must each be found stale: the manifest's own, the one for its
        // lists, and the one in the ratings. Contains leaves room for further problems, since the
        // altered puzzle may break other rules.
        Assert.Contains(problems, p => p.StartsWith(content.Dir.File(ContentManifest.FileName), StringComparison.Ordinal) &&
                                       p.Contains("GCARDS is not the card database the manifest records", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith(content.Dir.File(ContentManifest.FileName), StringComparison.Ordinal) &&
                                       p.Contains("the level lists were built on another GCARDS", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith(content.Dir.File(RatingsFile.FileName), StringComparison.Ordinal) &&
                                       p.Contains("made from another GCARDS", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the second case the header lines are present and the x in the rating row is the fault.
    /// Only that may be reported, with no second problem about the made-up checksum 00.
    /// </summary>
    [Theory]
    [InlineData(RatingsFile.FileName, "cap 1000\n", "the gcards or the cap line is missing")]
    [InlineData(RatingsFile.FileName, "gcards 00\ncap 1000\n3 6 1 x 2.0\n", "is not a rating")]
    [InlineData(ContentManifest.FileName, "{ \"gcards\": 12 ", "not a content manifest")]
    public void DamagedRatingsAndManifestAreReported(string file, string text, string fragment)
    {
        using var content = new ContentFixture().Write();
        File.WriteAllText(content.Dir.File(file), text);
        string problem = Assert.Single(ContentValidator.Validate(content.Folder).Select(p => p.ToString()));
        Assert.StartsWith(content.Dir.File(file), problem);
        Assert.Contains(fragment, problem);
    }

    [Fact]
    public void MissingFilesAreEachReported()
    {
        using var content = new ContentFixture().Write();
        // The card database and tiles.json stay in place; these are the lists and the files
        // derived from them.
        string[] names = { "CDATA.txt", "PData", "XML_MP_CARDS.txt", RatingsFile.FileName, ContentManifest.FileName };
        foreach (string name in names)
            File.Delete(content.Dir.File(name));
        List<string> problems = ContentValidator.Validate(content.Folder).Select(p => p.ToString()).ToList();
        // The total and the check per name work together: five problems, one for each file, leave
        // no room for a follow-up error caused by a missing file.
        Assert.Equal(names.Length, problems.Count);
        // The colon right after the name means the problem concerns the file as a whole, without a
        // line number.
        Assert.All(names,
            name => Assert.Single(problems, p => p.StartsWith(content.Dir.File(name) + ":", StringComparison.Ordinal)));
    }
}
