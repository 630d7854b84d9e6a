using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the card generator's database is one per process
public class GeneratorViewerTests
{
    /// <summary>
    /// Looks the component up on each use, so it is valid only while an EditorScene in generator
    /// mode is running.
    /// </summary>
    private static CardTreeGenerator Generator => GameObject.FindObjectOfType<CardTreeGenerator>()!;

    /// <summary>
    /// Cuts the run down to four tiles and two passes, so that it ends within RunUntil's 20 s. The
    /// pass count has to match the 2 given to GenerationPasses.Run where the expected file is made.
    /// </summary>
    private static void SmallSettings(CardTreeGenerator g)
    {
        g.UseProductionSettings = false;
        g.tiles = new[] { 1, 2, 5, 9 }.Select(id => Tile.GetTile(id)!).ToArray();
        g.maxSize = 5;
        g.maxTile = 3;
        g.maxEasyTiles = 2;
        g.MinAreaPercentage = GeneratorSettings.NoThinning;
        g.passes = 2;
    }

    /// <summary>Runs frames until the condition holds, for at most 20 s of real time (the worker runs in real time).</summary>
    private static bool RunUntil(EditorScene s, Func<bool> condition) => s.Host.RunUntilInRealTime(condition, 20);

    [Fact]
    public void TheViewerGeneratesWithTheProductionSettings()
    {
        using var s = EditorScene.Start(EditorMode.generator);
        Assert.True(Generator.UseProductionSettings);
        GeneratorSettings production = GeneratorSettings.Production(Tile.Tiles.Select(t => t!));
        // Compared as text, so a setting counts only if ToString prints it.
        Assert.Equal(production.ToString(), Generator.CurrentSettings().ToString());
        // The sizes come from the production settings, but the 29 tiles and "thinning off" are
        // fixed here, so changing either in production fails this line.
        Assert.Equal($"29 tiles, square of {production.MaxSize}, up to {production.MaxTile} tiles, special <= " +
                     $"{production.MaxSpecialTiles}, easy <= {production.MaxEasyTiles}, thinning off, " +
                     $"{GenerationPasses.ProductionPasses} passes, seed {GenerationPasses.ProductionSeed}",
            GameObject.FindObjectOfType<GeneratorViewer>()!.SettingsText!.text);
    }

    /// <summary>
    /// Writing into the content folder waits for a yes; a generation into another folder runs on a worker,
    /// writes the file the passes make, and the viewer then loads it and steps through its puzzles.
    /// </summary>
    [Fact]
    public void GenerateAsksBeforeTheContentFolderThenWritesWhereItIsToldAndTheViewerShowsIt()
    {
        using var s = EditorScene.Start(EditorMode.generator);
        SmallSettings(Generator);
        byte[] shipped = File.ReadAllBytes(s.Content.File(FileName));
        var viewer = GameObject.FindObjectOfType<GeneratorViewer>()!;

        viewer.OutputFolderField!.text = s.Content.Path;
        s.Click("Generate");
        Assert.Contains("replaces the game's own card database", EditorScene.Message);
        s.Click("NoButton");
        Assert.False(Generator.IsGenerating);

        string output = Path.Combine(s.UserData.Path, "out");
        viewer.OutputFolderField.text = output;
        s.Click("Generate");
        Assert.True(RunUntil(s, () => !Generator.IsGenerating && EditorScene.Message is not null));
        Assert.StartsWith("ended after: ", EditorScene.Message);
        Assert.Equal(shipped, File.ReadAllBytes(s.Content.File(FileName)));

        GenerationPasses.Run(Generator.CurrentSettings(), 2, Generator.seed, CancellationToken.None);
        string expected = Path.Combine(s.UserData.Path, "expected");
        Assert.True(SaveDataBase(CardDB, false, expected));
        Assert.Equal(File.ReadAllBytes(expected), File.ReadAllBytes(Path.Combine(output, FileName)));
        s.CloseMessage();

        s.Click("LoadOutput");
        // The database loads on a worker; the viewer browses it once it is in.
        Assert.True(s.Host.RunUntil(() => Generator.Progress is not { IsLoading: true } || EditorScene.Wait(), 10000));
        s.Click("Next");
        s.Click("Next");
        Assert.Equal(2, Generator.LastVisualized);
        Assert.Equal(Generator.internal_GameCards[2].GetSolutionByIndex(0)!.tPositions.Length,
            TileMover.AllPieces.Count(m => m.gameObject.activeSelf));
        Assert.StartsWith("Puzzle 2 of " + LoadRawData(expected).Count, viewer.ViewerText!.text);
    }

    /// <summary>
    /// A folder occupies the temporary file's name, so the write fails after a complete generation;
    /// the message must name the target and the old content must survive.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeWrittenIsReportedAndTheOldOneKept()
    {
        using var s = EditorScene.Start(EditorMode.generator);
        SmallSettings(Generator);
        string output = Path.Combine(s.UserData.Path, "out");
        Directory.CreateDirectory(Path.Combine(output, FileName + ".tmp")); // the temporary file cannot be made
        File.WriteAllText(Path.Combine(output, FileName), "old");
        GameObject.FindObjectOfType<GeneratorViewer>()!.OutputFolderField!.text = output;
        s.Click("Generate");
        Assert.True(RunUntil(s, () => !Generator.IsGenerating && EditorScene.Message is not null));
        Assert.Equal(Path.Combine(output, FileName) + " could not be written; the previous file is left as it was",
            EditorScene.Message);
        Assert.Equal("old", File.ReadAllText(Path.Combine(output, FileName)));
    }

    [Fact]
    public void ACancelledGenerationLeavesTheFileAlone()
    {
        using var s = EditorScene.Start(EditorMode.generator);
        Generator.UseProductionSettings = true; // long enough to cancel
        var viewer = GameObject.FindObjectOfType<GeneratorViewer>()!;
        string output = Path.Combine(s.UserData.Path, "out");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, FileName), "old");
        viewer.OutputFolderField!.text = output;
        s.Click("Generate");
        Assert.True(Generator.IsGenerating);
        // Waits for a first progress report, so that the cancel hits a run already at work.
        Assert.True(RunUntil(s, () => Generator.LatestProgress is not null));
        // One more frame lets the viewer put the latest progress into its text.
        s.Host.Step();
        // The pattern is open at its end, so whatever follows the root counts is not checked.
        Assert.Matches("^pass [1-8]/" + GenerationPasses.ProductionPasses + ": \\d+ puzzles found, depth \\d, roots done \\d+/\\d+, ",
            viewer.ProgressText!.text);
        s.Click("Cancel");
        Assert.True(RunUntil(s, () => !Generator.IsGenerating));
        Assert.Contains("cancelled", EditorScene.Message);
        Assert.Equal("old", File.ReadAllText(Path.Combine(output, FileName)));
    }
}
