using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class UiRoutingTests
{
    private static (Canvas Canvas, Button Button) MakeButton(HeadlessHost host, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Button", canvas.transform, anchor, anchor, pos, size);
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        host.Step();
        return (canvas, button);
    }

    [Theory]
    // window, anchor, anchored position, size (canvas units), expected screen rect
    [InlineData(540, 960, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(1080, 1920, 0f, 1f, 100f, -100f, 200f, 100f, 0f, 1770f, 200f, 100f)]
    // A landscape window scales by height and widens the canvas; an element anchored right stays at the right edge.
    [InlineData(1920, 960, 1f, 0f, -100f, 50f, 200f, 100f, 1820f, 0f, 100f, 50f)]
    public void ScreenRectFollowsAnchorsAndScale(int w, int h, float ax, float ay, float px, float py, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        var host = new HeadlessHost(w, h);
        var (_, button) = MakeButton(host, new Vector2(ax, ay), new Vector2(px, py), new Vector2(sx, sy));
        var r = ((RectTransform)button.transform).GetScreenRect();
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void ClickReachesTheFrontMostButtonOnly()
    {
        var host = new HeadlessHost();
        var (canvas, back) = MakeButton(host, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var frontRt = UIFactory.Create("Front", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        frontRt.gameObject.AddComponent<Image>();
        var front = frontRt.gameObject.AddComponent<Button>();
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        front.onClick.AddListener(() => frontClicks++);
        host.Step();

        host.Click(270, 480);        // centre: both overlap, the later sibling is in front
        host.Click(270 - 80, 480);   // only the back button
        Assert.Equal((1, 1), (backClicks, frontClicks));

        front.interactable = false;
        host.Click(270, 480);
        Assert.Equal((1, 1), (backClicks, frontClicks));

        // A press that leaves the button before release is no click.
        host.Down(270 - 80, 480);
        host.Step();
        host.Move(10, 10);
        host.Step();
        host.Up(10, 10);
        host.Step();
        Assert.Equal(1, backClicks);
    }

    [Fact]
    public void TextWrapsAndAlignsInsideItsBox()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 40; // 22 px per glyph with the estimate
        text.text = "aaaa bbbb <color=red>cccc</color>\nd";
        text.alignment = TextAnchor.UpperCenter;
        host.Step();
        var list = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(list);
        var runs = list.Where(c => c.kind == UiDrawKind.Text).ToList();
        Assert.Equal(new[] { "aaaa", " ", "bbbb", "cccc", "d" }, runs.Select(r => r.text));
        var c = runs.Single(r => r.text == "cccc");
        Assert.Equal(Color.red, c.color);
        // Second line, centred: 4 glyphs of 22 px in a 300 px box.
        Assert.Equal(390f + (300f - 88f) / 2f, c.rect.x, 3);
        Assert.True(c.rect.yMax < runs[0].rect.yMax);
    }
}
