using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>A normal session's log holds what a player or developer needs; the trace stays at the detail level.</summary>
public class StartLogTests
{
    [Fact]
    public void ANormalStartAndAWalkThroughTheMenusLogNothingButTheDetailTrace()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.options);
        s.GoTo(ScreenID.credits);
        s.GoTo(ScreenID.SoloGameLevels);
        s.GoTo(ScreenID.AchievementMenu);
        s.GoTo(ScreenID.mainmenu);
        var shown = s.Host.Log.Lines.Where(l => l.Level != LogLevel.Detail).Select(l => l.Level + ": " + l.Message).ToList();
        Assert.True(shown.Count == 0, "logged on a normal start:\n" + string.Join("\n", shown));
        // The trace is still there for whoever asks for it.
        Assert.Contains((LogLevel.Detail, "loaded 3 handlers"), s.Host.Log.Lines);
    }
}
