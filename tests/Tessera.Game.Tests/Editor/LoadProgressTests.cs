using Tessera.Engine;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the editors' card database is one per process
public class LoadProgressTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALongLoadShowsItsShareDoneAfterHalfASecondAndHandsItsResultOver(bool fails)
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var progress = GameObject.FindObjectOfType<LoadProgress>(true)!;
        Assert.False(progress.Panel!.activeSelf, "the editor's own load is over, yet the bar shows");
        using var gate = new ManualResetEventSlim();
        using var reported = new ManualResetEventSlim();
        string? result = null;
        progress.Run(report =>
        {
            report(0.4f);
            reported.Set();
            gate.Wait(TimeSpan.FromSeconds(30));
            if (fails) throw new IOException("the disk went away");
            return "loaded";
        }, r => result = r, "nothing");

        Assert.True(reported.Wait(TimeSpan.FromSeconds(30)), "the load did not start");
        s.Host.RunFor(0.3f);
        Assert.True(progress.IsLoading);
        Assert.False(progress.Panel.activeSelf, "a load shorter than half a second shows no bar");
        s.Host.RunFor(0.4f);
        Assert.True(progress.Panel.activeSelf);
        Assert.Equal("Loading the puzzles… 40 %", progress.Label!.text);
        var track = progress.Fill!.parent!.GetComponent<RectTransform>()!;
        Assert.Equal(0.4f * track.sizeDelta.X, progress.Fill.sizeDelta.X, 1);
        Assert.Null(result);

        gate.Set();
        Assert.True(s.Host.RunUntil(() => !progress.IsLoading || EditorScene.Wait(), 10000));
        Assert.False(progress.Panel.activeSelf);
        Assert.Equal(fails ? "nothing" : "loaded", result);
        Assert.Equal(fails, s.Host.Log.Contains(LogLevel.Error, "the disk went away"));
    }

    [Fact]
    public void TheCardDatabaseReportsItsProgressInOrderUpToTheEnd()
    {
        var shares = new List<float>();
        var cards = CardDatabase.LoadCardsMinimal(Path.Combine(TestContent.Folder, CardDatabase.FileName), shares.Add);
        Assert.NotEmpty(cards);
        Assert.True(shares.Count > 3, "only " + shares.Count + " reports");
        Assert.Equal(shares.Order(), shares);
        Assert.Equal((0f, 1f), (shares[0], shares[^1]));
    }
}
