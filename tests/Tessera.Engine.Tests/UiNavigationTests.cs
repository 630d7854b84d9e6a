using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>The keyboard and gamepad focus of the UI: order, directions, pressing, what a dialog hides, the ring.</summary>
public class UiNavigationTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static Button MakeButton(Transform parent, string name, Vector2 pos, List<string> clicks, Vector2? size = null)
    {
        var rt = UIFactory.Create(name, parent, Centre, Centre, pos, size ?? new Vector2(300, 120));
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    private static UiNavigation Nav => EventSystem.current!.Navigation;

    private static string? FocusedName => Nav.Focused?.gameObject.name;

    /// <summary>
    /// A 2 × 2 grid with a wide button under it: the first key focuses the default; Tab runs in reading order and
    /// wraps, Shift+Tab back; arrows go to the nearest control that way and stay at the edge; Enter and A press.
    /// </summary>
    [Fact]
    public void KeysMoveTheFocusInReadingOrderAndByDirection()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFactory.CreateCanvas("Menu");
        MakeButton(canvas.transform, "TopLeft", new Vector2(-200, 300), clicks);
        var topRight = MakeButton(canvas.transform, "TopRight", new Vector2(200, 300), clicks);
        MakeButton(canvas.transform, "MidLeft", new Vector2(-200, 100), clicks);
        MakeButton(canvas.transform, "MidRight", new Vector2(200, 100), clicks);
        MakeButton(canvas.transform, "Wide", new Vector2(0, -150), clicks, new Vector2(700, 120));
        topRight.navigationDefault = true;
        host.Step();
        Assert.Null(Nav.Focused);

        var steps = new (Action Press, string Focused)[]
        {
            (() => host.Key(KeyCode.DownArrow), "TopRight"), // the first key only shows the focus, on the default
            (() => host.Key(KeyCode.Tab), "MidLeft"),
            (() => host.Key(KeyCode.Tab), "MidRight"),
            (() => host.Key(KeyCode.Tab), "Wide"),
            (() => host.Key(KeyCode.Tab), "TopLeft"), // wraps
            (() => host.Key(KeyCode.Tab, KeyCode.LeftShift), "Wide"),
            (() => host.Key(KeyCode.UpArrow), "MidLeft"), // straight up from the middle: the nearer of the two
            (() => host.Key(KeyCode.RightArrow), "MidRight"),
            (() => host.Key(KeyCode.RightArrow), "MidRight"), // nothing further right
            (() => host.Button(GamepadButton.DPadUp), "TopRight"),
            (() => host.Button(GamepadButton.DPadLeft), "TopLeft"),
            (() => host.Key(KeyCode.DownArrow), "MidLeft"),
        };
        foreach (var (press, expected) in steps)
        {
            press();
            Assert.Equal(expected, FocusedName);
        }
        Assert.Empty(clicks);
        Assert.True(Nav.RingShown);

        host.Key(KeyCode.Return);
        host.Key(KeyCode.Space);
        host.Button(GamepadButton.A);
        Assert.Equal(new[] { "MidLeft", "MidLeft", "MidLeft" }, clicks);

        // The pointer hides the ring; the focus stays for the next key.
        host.Click(5, 5);
        Assert.False(Nav.RingShown);
        Assert.Equal("MidLeft", FocusedName);
    }

    /// <summary>
    /// A dialog over the menu (a full-screen blocker on a higher canvas) takes the focus: the controls under it are out
    /// of reach, Enter with nothing focused presses the dialog's default, and the menu's focus comes back once it closes.
    /// </summary>
    [Fact]
    public void ADialogHidesTheControlsUnderItFromTheFocus()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var menu = UIFactory.CreateCanvas("Menu");
        MakeButton(menu.transform, "Play", new Vector2(0, 200), clicks);
        MakeButton(menu.transform, "Quit", new Vector2(0, -200), clicks);
        host.Step();
        host.Key(KeyCode.Tab);
        Assert.Equal("Play", FocusedName);

        var dialog = UIFactory.CreateCanvas("Dialog", 10);
        var shade = UIFactory.Create("Shade", dialog.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.gameObject.AddComponent<Image>();
        MakeButton(dialog.transform, "Yes", new Vector2(200, 0), clicks);
        MakeButton(dialog.transform, "No", new Vector2(-200, 0), clicks).navigationDefault = true;
        host.Step();
        Assert.False(Nav.RingShown); // no ring left over the dialog round the control under it
        var reachable = new List<Selectable>();
        Nav.Collect(reachable);
        Assert.Equal(new[] { "No", "Yes" }, UiNavigation.ReadingOrder(reachable).Select(s => s.gameObject.name));

        host.Key(KeyCode.Return);
        Assert.Equal(new[] { "No" }, clicks);
        host.Key(KeyCode.Tab);
        Assert.Equal("Yes", FocusedName);

        dialog.gameObject.SetActive(false);
        host.Step();
        host.Key(KeyCode.DownArrow);
        Assert.Equal("Play", FocusedName); // the focus starts afresh on the menu: its first control
        host.Key(KeyCode.DownArrow);
        Assert.Equal("Quit", FocusedName);
    }

    /// <summary>A list longer than its view: the keys go on past its last visible row and scroll the focused one into view.</summary>
    [Fact]
    public void TheFocusScrollsAListToTheFocusedRow()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFactory.CreateCanvas("List");
        var view = UIFactory.Create("View", canvas.transform, Centre, Centre, Vector2.Zero, new Vector2(600, 500));
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.01f);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create("Content", view, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -750), new Vector2(600, 1500));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
            rows.Add(MakeButton(content, "Row" + i, new Vector2(0, 675 - i * 150), clicks, new Vector2(500, 120)));
        host.Step();
        Assert.False(view.GetScreenRect().Contains(((RectTransform)rows[9].transform).GetScreenRect().center));

        host.Key(KeyCode.Tab);
        for (int i = 1; i < 10; i++) host.Key(KeyCode.DownArrow);
        Assert.Equal("Row9", FocusedName);
        Assert.True(view.GetScreenRect().Contains(((RectTransform)rows[9].transform).GetScreenRect().center), "the last row did not scroll into view");
        host.Key(KeyCode.Return);
        Assert.Equal(new[] { "Row9" }, clicks);
    }

    /// <summary>
    /// A text field keeps the keys that edit text (left, right, Space, Enter); Tab and the up and down keys still
    /// move on. While something claims the keys the focus neither moves nor shows.
    /// </summary>
    [Fact]
    public void ATextFieldKeepsItsKeysAndAClaimTakesThemAll()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFactory.CreateCanvas("Form");
        var fieldRt = UIFactory.Create("Name", canvas.transform, Centre, Centre, new Vector2(0, 200), new Vector2(600, 120));
        fieldRt.gameObject.AddComponent<Image>();
        var textRt = UIFactory.Create("Text", fieldRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = textRt.gameObject.AddComponent<Text>();
        MakeButton(canvas.transform, "Send", new Vector2(0, -200), clicks);
        host.Step();

        host.Key(KeyCode.Tab);
        Assert.Equal("Name", FocusedName);
        Assert.True(field.isFocused);
        host.Type("ab");
        host.Key(KeyCode.Space);
        host.Key(KeyCode.LeftArrow);
        Assert.Equal("Name", FocusedName);
        host.Key(KeyCode.DownArrow);
        Assert.Equal("Send", FocusedName);
        Assert.False(field.isFocused);
        Assert.Empty(clicks);

        bool claimed = true;
        Func<bool> claim = () => claimed;
        Nav.AddClaim(claim);
        host.Key(KeyCode.UpArrow);
        host.Key(KeyCode.Return);
        Assert.Equal("Send", FocusedName);
        Assert.Empty(clicks);
        Assert.False(Nav.RingShown);
        claimed = false;
        Assert.True(Nav.RingShown);
        host.Key(KeyCode.Return);
        Assert.Equal(new[] { "Send" }, clicks);
    }

    /// <summary>The ring is four bars round the focused control on a dark edge, drawn after every canvas.</summary>
    [Fact]
    public void TheRingIsDrawnRoundTheFocusedControlOverEverything()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFactory.CreateCanvas("Menu");
        var b = MakeButton(canvas.transform, "Play", Vector2.Zero, clicks);
        host.Step();
        var draw = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(draw);
        int without = draw.Count;
        host.Key(KeyCode.Tab);
        UiSystem.BuildDrawList(draw);
        Assert.Equal(without + 8, draw.Count);
        Rect r = ((RectTransform)b.transform).GetScreenRect();
        // The bright ring is drawn last, over its dark edge.
        Assert.All(draw.Skip(without).Take(4), c => Assert.Equal(Nav.RingEdgeColor, c.color));
        Assert.All(draw.Skip(without + 4), c => Assert.Equal(Nav.RingColor, c.color));
        var bars = draw.Skip(without).Select(c => c.rect).ToList();
        Assert.True(bars.Min(x => x.x) < r.x && bars.Max(x => x.xMax) > r.xMax);
        Assert.True(bars.Min(x => x.y) < r.y && bars.Max(x => x.yMax) > r.yMax);
        // None of it covers the control itself.
        Assert.DoesNotContain(bars, bar => bar.x < r.xMax && bar.xMax > r.x && bar.y < r.yMax && bar.yMax > r.y);
    }
}
