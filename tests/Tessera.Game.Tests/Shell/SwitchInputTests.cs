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
        // The overlay is opaque after its fade out and half clear half a fade later; nothing before.
        float fade = GameScene.ScreenSwitchFadeTime;
        Assert.InRange(taken!.Value, fade, 1.5 * fade + 0.1);
    }

    private static int Chapter(Tutorial t) => t.CurrentChapter;
}
