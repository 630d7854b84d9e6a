using Tessera.Engine;

namespace Tessera.Tests;

public class StartScreenTests
{
    private static ScreenID ClickThroughStart(string userData)
    {
        var host = new HeadlessHost(540, 960, userData);
        SingletonRegistry.ResetAll();
        GameScene.Build();
        host.Steps(3);
        Assert.Equal(ScreenID.start, Game.actScreen?.id);
        host.Click(270, 480);
        host.RunFor(2f); // the fade there and back
        PlayerPrefs.Save();
        return Game.actScreen!.id;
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
