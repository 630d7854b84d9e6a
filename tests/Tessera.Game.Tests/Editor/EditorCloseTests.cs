using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Closing the window, or Escape, with unsaved editor work asks "Save, Discard or Cancel" first.</summary>
[Collection(ProcessWide.Name)] // the editors' card database is one per process
public class EditorCloseTests
{
    private static UnsavedChangesDialog Dialog => UnsavedChangesDialog.mRef!;

    /// <summary>The player closes the window, or presses Escape; true when the editor closed at once.</summary>
    private static bool Leave(EditorScene s, bool escape)
    {
        if (!escape) return s.Host.CloseWindow();
        s.Key(KeyCode.Escape);
        return s.Host.QuitRequested;
    }

    private static void Answer(EditorScene s, string answer)
    {
        if (answer == "Escape") s.Key(KeyCode.Escape);
        else s.Click(answer);
    }

    [Theory]
    [InlineData(false, "SaveButton", true, true)]
    [InlineData(false, "DiscardButton", true, false)]
    [InlineData(false, "CancelButton", false, false)]
    [InlineData(true, "SaveButton", true, true)]
    [InlineData(true, "Escape", false, false)]
    public void UnsavedMarksAskBeforeTheEditorCloses(bool escape, string answer, bool closes, bool written)
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        Assert.True(Application.ConfirmQuit(), "nothing changed, yet the editor asks");
        s.Key(KeyCode.S);
        var marked = EditorScene.Puzzles.currentViewedPuzzle!;

        Assert.False(Leave(s, escape));
        Assert.True(Dialog.IsOpen);
        Assert.False(File.Exists(s.ReferenceList));

        Answer(s, answer);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(closes, s.Host.QuitRequested);
        Assert.Equal(written, File.Exists(s.ReferenceList));
        if (written) Assert.Equal($"[{marked.GCardId},{marked.GCardTListId}]", File.ReadAllLines(s.ReferenceList).Single());
        // After Cancel the mark is still there, and still unsaved.
        if (!closes)
        {
            Assert.True(marked.Export);
            Assert.False(Application.ConfirmQuit());
        }
    }

    [Fact]
    public void TakingAMarkBackLeavesNothingToSaveAndAFailedSaveKeepsTheEditorOpen()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        s.Key(KeyCode.S);
        s.Key(KeyCode.Delete);
        Assert.True(Application.ConfirmQuit());

        s.Key(KeyCode.S);
        Directory.CreateDirectory(s.ReferenceList + ".tmp"); // the temporary file cannot be made
        Assert.False(s.Host.CloseWindow());
        s.Click("SaveButton");
        Assert.False(s.Host.QuitRequested);
        Assert.StartsWith("Could not save " + s.ReferenceList, EditorScene.Message);
    }

    [Fact]
    public void AChangedLevelAsksAndSavingItWritesTheLevelList()
    {
        using var s = EditorScene.Start(EditorMode.levels, (folder, _) =>
            LevelListFile.Write(Path.Combine(folder, LevelListFile.FileName), new List<XMLEditorGameLevel>
            {
                new() { GemRewarded = 1, MaxCompletionTime = 30, Stage2TimeThreshold = 20, Stage3TimeThreshold = 10, GameCardId = 0 },
            }));
        Assert.True(Application.ConfirmQuit());
        s.Click("Append");
        Assert.False(s.Host.CloseWindow());
        s.Click("SaveButton");
        Assert.True(s.Host.QuitRequested);
        Assert.Equal(2, LevelListFile.Read(s.PData).Levels.Count);
    }
}
