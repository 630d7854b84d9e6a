using Tessera.Engine;

namespace Tessera.Tests;

public class StartScreenTests
{
    private static ScreenID ClickThroughStart(string userData)
    {
        var host = new HeadlessHost(540, 960, userData);
        GameScene.Build();
        host.Steps(3);
        Assert.Equal(ScreenID.start, Game.actScreen?.id);
        host.Click(270, 480);
        host.RunFor(2f); // the fade there and back
        PlayerPrefs.Save();
        return Game.actScreen!.id;
    }

    /// <summary>
    /// The screens the title screen does not need are made after the first frame; one asked for before that is
    /// made on demand, and nothing is made twice.
    /// </summary>
    [Theory]
    [InlineData(1)]   // asked for right after the first frame
    [InlineData(3)]   // asked for part-way
    [InlineData(-1)]  // asked for once the rest was made in the background
    public void TheOtherScreensAreMadeAfterTheFirstFrameOrOnDemand(int frames)
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(540, 960, dir.Path);
        var game = GameScene.Build();
        Assert.Equal(new[] { ScreenID.start }, game.screens.Select(s => s.id));
        if (frames < 0) Assert.True(host.RunUntil(() => game.DeferredScene is null, 100), "the other screens were not made");
        else host.Steps(frames);
        Assert.Equal(frames > 0, game.DeferredScene is not null);
        Game.SetNextScreen(ScreenID.credits);
        host.RunFor(1f);
        Assert.Equal(ScreenID.credits, Game.actScreen?.id);
        Assert.True(Game.actScreen!.gameObject.activeInHierarchy);
        host.Steps(3);
        Assert.Equal(game.screens.Count, game.screens.Select(s => s.id).Distinct().Count());
        Assert.Single(GameObject.FindObjectsOfType<MainMenu>(true));
        Assert.Single(GameObject.FindObjectsOfType<LevelManager>(true));
    }

    [Fact]
    public void FirstStartLeadsToTheTutorialAndLaterStartsToTheMainMenu()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(ScreenID.Tutorial, ClickThroughStart(dir));
            Assert.Equal(ScreenID.mainmenu, ClickThroughStart(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
