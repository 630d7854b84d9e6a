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
    /// <summary>
    /// The main menu's version line stays one line, inside the window and clear of the last row of buttons, in a
    /// small portrait window and a wide one, at the smallest and the largest text size.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(540, 960, 200)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    public void TheVersionLineStaysOneLineClearOfTheButtons(int width, int height, int textSize)
    {
        using var s = MenuScene.Start(width: width, height: height,
            prepare: () => PlayerPrefs.SetInt(GameState.TextSizeKey, textSize));
        s.Host.Click(width / 2f, height / 2f);
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        var commands = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(commands);
        string shown = "v" + BuildVersion.Shown;
        int index = commands.FindIndex(c => c.kind == UiDrawKind.Text && c.text!.Length > 1 && shown.StartsWith(c.text));
        Assert.True(index >= 0, "the version is not drawn");
        var runs = new List<UiDrawCommand>();
        for (int i = index; string.Concat(runs.Select(r => r.text)).Trim().Length < shown.Length; i++) runs.Add(commands[i]);
        Assert.Single(runs.Select(r => r.rect.y).Distinct());
        Assert.True(runs[0].fontSize >= UiSystem.MinTextPixels - 0.01f);
        float left = runs.Min(r => r.rect.xMin), right = runs.Max(r => r.rect.xMax);
        float bottom = runs[0].rect.yMin, top = runs[0].rect.yMax;
        Assert.True(left >= 0 && right <= width && bottom >= 0, $"the version line {left}..{right} x {bottom}..{top} leaves the window");
        foreach (var name in new[] { "Button_Quit", "Button_credits" })
        {
            var button = MenuScene.Find(name).GetScreenRect();
            bool overlaps = left < button.xMax && right > button.xMin && bottom < button.yMax && top > button.yMin;
            Assert.False(overlaps, $"the version line {left}..{right} x {bottom}..{top} runs into {name} {button}");
        }
    }
    /// <summary>
    /// On every screen, in a small portrait window and a wide one, the largest text size breaks no word between
    /// characters that the normal size keeps whole (a long path may break at either).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheLargestTextSizeBreaksNoWordTheNormalSizeKeepsWhole(int width, int height)
    {
        var normal = BrokenWords(width, height, 100);
        var largest = BrokenWords(width, height, GameState.TextSizes[^1]);
        Assert.True(largest.IsSubsetOf(normal), string.Join("\n", largest.Except(normal)));
    }

    /// <summary>The texts drawn with a word broken between characters, screen by screen.</summary>
    private static HashSet<string> BrokenWords(int width, int height, int textSize)
    {
        using var s = MenuScene.Start(width: width, height: height, prepare: () => PlayerPrefs.SetInt(GameState.TextSizeKey, textSize));
        var commands = new List<UiDrawCommand>();
        var broken = new HashSet<string>();
        int texts = 0;
        foreach (IScreen screen in Game.instance!.screens.ToList())
        {
            Game.SetNextScreen(screen.id);
            s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
            UiSystem.BuildDrawList(commands);
            foreach (Text t in GameObject.FindObjectsOfType<Text>())
            {
                if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || t.DrawnLayout is not { } layout) continue;
                texts++;
                // A folder path differs from run to run: it is named by the text's object alone.
                string shown = t.text.Contains(Path.DirectorySeparatorChar) ? "(a path)" : t.text;
                if (layout.BrokeWord) broken.Add($"{screen.id}: {t.gameObject.name} \"{shown}\"");
            }
        }
        Assert.True(texts > 50, "only " + texts + " texts were drawn");
        return broken;
    }
    /// <summary>The board's "Copy ID" fits its caption in its button, in a small portrait window and a low wide one.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheCopyIdCaptionFitsItsButton(int width, int height)
    {
        using var s = MenuScene.Start(width: width, height: height);
        var commands = new List<UiDrawCommand>();
        foreach (ScreenID id in new[] { ScreenID.FreeGame, ScreenID.DailyGame, ScreenID.TimeAttackGame })
        {
            Game.SetNextScreen(id);
            s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
            UiSystem.BuildDrawList(commands);
            Text caption = MenuScene.Find("CopyIdButton").GetComponentInChildren<Text>()!;
            float room = caption.rectTransform.GetScreenRect().width;
            Assert.True(caption.DrawnLayout!.Width <= room + 0.5f, $"{id}: \"{caption.text}\" is {caption.DrawnLayout.Width:0} px wide in {room:0}");
        }
    }
    /// <summary>
    /// The ranking's rating history button keeps out of the title's row, which stays centred on the window, and
    /// writes its caption inside itself, in a small portrait window and in a low wide one.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheRatingHistoryButtonLeavesTheRankingTitleItsRow(int width, int height)
    {
        using var s = MenuScene.Start(width: width, height: height);
        Game.SetNextScreen(ScreenID.multiplayerLadder);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
        UiSystem.BuildDrawList(new List<UiDrawCommand>());
        Rect title = MenuScene.Find("Subject").GetScreenRect();
        Assert.Equal(width / 2f, title.center.X, 1);
        var button = MenuScene.Find("RatingHistoryButton");
        Rect box = button.GetScreenRect();
        Assert.True(box.yMin >= title.yMax || box.yMax <= title.yMin || box.xMin >= title.xMax || box.xMax <= title.xMin,
            $"the button ({box.xMin:0}..{box.xMax:0}, {box.yMin:0}..{box.yMax:0}) lies in the title's row ({title.xMin:0}..{title.xMax:0}, {title.yMin:0}..{title.yMax:0})");
        Text caption = button.GetComponentInChildren<Text>()!;
        float room = caption.rectTransform.GetScreenRect().width;
        Assert.True(caption.DrawnLayout!.Width <= room + 0.5f, $"\"{caption.text}\" is {caption.DrawnLayout.Width:0} px wide in {room:0}");
        Assert.True(box.xMax <= width && box.yMax <= height, "the button leaves the window");
    }

    /// <summary>At the largest text size, the free game's size buttons write their captions clear of their rows of cells.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFreeGameCaptionsStayClearOfTheirCells(int width, int height)
    {
        using var s = MenuScene.Start(width: width, height: height,
            prepare: () => PlayerPrefs.SetInt(GameState.TextSizeKey, GameState.TextSizes[^1]));
        Game.SetNextScreen(ScreenID.FreeGameMenu);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
        UiSystem.BuildDrawList(new List<UiDrawCommand>());
        for (int tiles = GameLevels.SmallestSize; tiles <= GameLevels.LargestSize; tiles++)
        {
            var button = MenuScene.Find("Button_" + tiles + "Tiles");
            Text caption = button.Find("Label")!.GetComponent<Text>()!;
            float textLeft = caption.rectTransform.GetScreenRect().center.X - caption.DrawnLayout!.Width / 2;
            float cellsRight = ((RectTransform)button.Find("Tile" + (tiles - 1))!).GetScreenRect().xMax;
            Assert.True(textLeft >= cellsRight, $"{tiles} tiles: the caption starts at {textLeft:0}, the cells end at {cellsRight:0}");
        }
    }
    /// <summary>
    /// The daily screen at the largest text size: every day of the calendar shows its number at one size, and the
    /// note under the best times stays in its box instead of running off the window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void TheDailyCalendarReadsAlikeAndItsNoteFits(int width, int height)
    {
        using var s = MenuScene.Start(width: width, height: height,
            prepare: () => PlayerPrefs.SetInt(GameState.TextSizeKey, GameState.TextSizes[^1]));
        Game.SetNextScreen(ScreenID.DailyMenu);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
        UiSystem.BuildDrawList(new List<UiDrawCommand>());
        var sizes = MenuScene.Screen<DailyMenu>().DayNumbers!.Select(t => MathF.Round(t.DrawnLayout!.FontPx, 1)).Distinct().ToList();
        Assert.Single(sizes);
        Text note = MenuScene.Find("BestNotice").GetComponent<Text>()!;
        Assert.False(string.IsNullOrEmpty(note.text));
        Rect box = note.rectTransform.GetScreenRect();
        Assert.True(note.DrawnLayout!.Height <= box.height + 0.5f, $"the note is {note.DrawnLayout.Height:0} px high in a box of {box.height:0}");
        Assert.True(box.yMin >= 0, "the note's box leaves the window");
    }
}
