using Tessera.Engine;

namespace Tessera.Tests;

public class TextSizeTests
{
    /// <summary>
    /// Every text the UI draws, on every screen, in a small portrait window and in a wide one whose canvas scales
    /// with its low height, is at least the smallest readable size at a text size of 100 %.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void NoTextOnAnyScreenIsSmallerThan16Pixels(int width, int height)
    {
        using var s = MenuScene.Start(width: width, height: height);
        var commands = new List<UiDrawCommand>();
        var small = new List<string>();
        int texts = 0;
        foreach (IScreen screen in Game.instance!.screens.ToList())
        {
            Game.SetNextScreen(screen.id);
            s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
            UiSystem.BuildDrawList(commands);
            foreach (var c in commands.Where(c => c.kind == UiDrawKind.Text))
            {
                texts++;
                if (c.fontSize < UiSystem.MinTextPixels - 0.01f) small.Add($"{screen.id}: \"{c.text}\" at {c.fontSize:0.#} px");
            }
        }
        Assert.True(texts > 50, "only " + texts + " texts were drawn");
        Assert.Empty(small);
    }

    [Fact]
    public void TheTextSizeMakesEveryTextLarger()
    {
        using var s = MenuScene.AtMainMenu();
        var commands = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(commands);
        float before = commands.First(c => c.kind == UiDrawKind.Text && c.text == "Options").fontSize;
        PlayerPrefs.SetInt(GameState.TextSizeKey, 200);
        GameState.ApplySettings();
        UiSystem.BuildDrawList(commands);
        // A button's caption fits itself to its button, so the double size is capped by the box.
        Assert.True(commands.First(c => c.kind == UiDrawKind.Text && c.text == "Options").fontSize > before);
        float version = commands.First(c => c.kind == UiDrawKind.Text && c.text!.StartsWith('v')).fontSize;
        PlayerPrefs.SetInt(GameState.TextSizeKey, 100);
        GameState.ApplySettings();
        UiSystem.BuildDrawList(commands);
        Assert.Equal(2f * commands.First(c => c.kind == UiDrawKind.Text && c.text!.StartsWith('v')).fontSize, version, 2);
    }
}
