using Tessera.Tools;

namespace Tessera.Tests;

public class ToolCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolRunner.Run(args, new ToolConsole(output, error));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void HelpListsEveryCommandAndEachCommandHasItsOwn()
    {
        var (code, text, _) = Run("--help");
        Assert.Equal(0, code);
        // Walks the tool's own command list, so a newly registered command is held to the same
        // rules without a change here.
        foreach (IToolCommand c in ToolRunner.Commands)
        {
            Assert.Contains(c.Name, text);
            var (own, usage, _) = Run(c.Name, "--help");
            Assert.Equal(0, own);
            Assert.StartsWith("usage: tessera-tools " + c.Name, usage);
        }
    }

    [Theory]
    [InlineData(new[] { "frobnicate" }, "unknown command \"frobnicate\"")]
    [InlineData(new[] { "validate" }, "missing the content folder")]
    [InlineData(new[] { "generate", "--max-tilez", "3" }, "unknown option --max-tilez")]
    [InlineData(new[] { "generate", "--max-tiles", "many" }, "--max-tiles needs a whole number")]
    [InlineData(new[] { "generate", "--anchors", "sideways" }, "--anchors is origin or offset")]
    [InlineData(new[] { "generate", "--tiles", "3-1" }, "--tiles: \"3-1\"")]
    public void ABadCommandLineSaysWhyAndExitsWithTwo(string[] args, string message)
    {
        using var content = new ContentFixture().Write();
        // The generate cases get a real content folder, which leaves the bad option as the only
        // fault; validate stays bare because the missing folder is its fault.
        string[] withContent = args[0] == "generate" ? args.Append("--content").Append(content.Folder).ToArray() : args;
        var (code, _, err) = Run(withContent);
        Assert.Equal(ToolRunner.BadUsage, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void GenerateWritesTheDatabaseWithProgress()
    {
        using var content = new ContentFixture().Write();
        string output = content.Dir.File("G");
        var (code, text, err) = Run("generate", "--content", content.Folder, "--out", output, "--tiles", "1-12",
            "--max-size", "4", "--max-tiles", "3", "--passes", "2");
        Assert.Equal(0, code);
        Assert.Matches("pass [12]/2: ", err); // the passes run at once; either may report first
        Assert.Contains("wrote " + output, text);
        // The printed count must equal what is read back from the written file.
        int stored = CardDatabase.LoadRawData(output).Count;
        Assert.Contains("stored " + stored + " puzzles", text);
        Assert.All(CardDatabase.LoadRawData(output), r => Assert.All(r.tPositions, t => Assert.InRange(t.tileId, 1, 12)));
    }

    [Fact]
    public void ValidateAndInspectWorkOnAFolder()
    {
        using var content = new ContentFixture().Write();
        var (ok, _, okErr) = Run("validate", content.Folder);
        Assert.Equal(0, ok);
        Assert.Contains("no problems", okErr);

        var (code, record, _) = Run("inspect", content.Folder, "--record", "0");
        Assert.Equal(0, code);
        // Record 0 stacks tiles of 2, 3 and 4 cells at y 0, 1 and 2. The drawing puts the highest
        // y on top, so the first tile, a, is the bottom row.
        Assert.Contains("record 0: 3 tiles, card 4 x 3", record);
        Assert.Contains("  cccc\n  bbb.\n  aa..\n", record);
        // Levels count from 1 and cards from 0, so level 2 is the second entry, which uses card 1.
        var (_, level, _) = Run("inspect", content.Folder, "--level", "2");
        Assert.Contains("level 2: card 1", level);
        var (_, pools, _) = Run("inspect", content.Folder, "--pools");
        Assert.Contains("pool of 6 tiles: 1", pools);

        File.WriteAllText(content.Dir.File("CDATA.txt"), "[0,0]\n[9,0]\n[1,0]\n[2,0]\n[3,0]\n");
        var (bad, lines, _) = Run("validate", content.Folder);
        Assert.Equal(ToolRunner.Problems, bad);
        Assert.Equal(content.Dir.File("CDATA.txt") + ":2: names card 9, but the card database has 4 records\n", lines);
    }

    [Fact]
    public void WhatTheContentCodeReportsDuringACommandGoesToItsErrorWriterAndNoFurther()
    {
        using var content = new ContentFixture { TruncateCards = 3 }.Write();
        ContentLogSink before = ContentLog.Sink;
        var (code, record, err) = Run("inspect", content.Folder, "--record", "0");
        Assert.Equal(0, code);
        Assert.Contains("record 0: 3 tiles", record);
        Assert.Matches("^error: GCARDS .*the file ends inside the record", err);
        Assert.Same(before, ContentLog.Sink);
    }
}
