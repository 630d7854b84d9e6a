using Tessera.Engine;

namespace Tessera.Tests;

public class SwitchInputTests
{
    [Fact]
    public void TheNewScreenTakesClicksOnceTheFadeIsNoLongerOpaque()
    {
        using var s = MenuScene.AtMainMenu();
        var tutorial = MenuScene.Screen<Tutorial>();
        s.Click("Button_tutorial");
        double clicked = s.Host.Clock.Now;
        double? taken = null;
        // A player clicking the new screen's button every few frames, from the moment it exists.
        while (s.Host.Clock.Now - clicked < 2f && taken is null)
        {
            if (Game.actScreen == tutorial && tutorial.gameObject.activeInHierarchy)
            {
                int before = Chapter(tutorial);
                s.Click("NextButton");
                if (Chapter(tutorial) != before) taken = s.Host.Clock.Now - clicked;
            }
            s.Host.Step();
        }
        Assert.NotNull(taken);
        // The overlay is opaque after its 0.6 s fade and half clear 0.3 s later.
        Assert.InRange(taken!.Value, 0.6, 1.0);
    }

    private static int Chapter(Tutorial t) => t.CurrentChapter;
}
