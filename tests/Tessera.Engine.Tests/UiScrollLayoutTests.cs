/*
 * Checks vertical layout, scrolling by wheel, drag and code, hit testing inside a clipped view,
 * toggles and the search for children by name. MakeList builds the list most scroll tests share
 * and steps once, so rows and content have their sizes before a test measures or moves anything.
 * Tests then feed input through the host, step it, and read rects, the normalized position or the
 * recorded clicks. Screen y grows upwards, while the content's anchored y is 0 at the top of the
 * list and rises as the list scrolls down.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class UiScrollLayoutTests
{
    /// <summary>
    /// Clicks holds the indices of the clicked rows in click order.
    /// </summary>
    private sealed record List(HeadlessHost Host, ScrollRect Scroll, RectTransform Content, List<Button> Rows, List<int> Clicks);

    /// <summary>
    /// At 1080 × 1920: a 600 × 400 viewport centred on the screen (y 760..1160) with a content of 10 rows of 100
    /// stacked by a layout group with spacing 0, each row a button.
    /// </summary>
    private static List MakeList(ScrollRect.MovementType movement = ScrollRect.MovementType.Clamped, int rows = 10)
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var view = UIFactory.Create("View", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(600, 400));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        // Stretched across the top edge of the view with its pivot at the top, so the content
        // grows downwards from height 0 when the fitter sizes it, and its first row stays at the
        // upper edge.
        var content = UIFactory.Create("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero,
            new Vector2(0, 0), new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var clicks = new List<int>();
        var buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.Create("Row" + i, content);
            row.gameObject.AddComponent<Image>();
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
            var b = row.gameObject.AddComponent<Button>();
            // A copy per pass: the lambda would otherwise share the loop variable, and each row
            // would report its final value.
            int n = i;
            b.onClick.AddListener(() => clicks.Add(n));
            buttons.Add(b);
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = movement;
        host.Step();
        return new List(host, scroll, content, buttons, clicks);
    }

    [Fact]
    public void LayoutStacksRowsAndTheFitterSizesTheContent()
    {
        var l = MakeList();
        Assert.Equal(1000f, l.Content.Size.Y, 1);
        for (int i = 0; i < 10; i++)
        {
            var r = ((RectTransform)l.Rows[i].transform).GetScreenRect();
            // The view's upper edge is at 1160, so row 0 spans 1060 to 1160 and row 9 starts at
            // 160, far below the view.
            Assert.Equal(new Rect(240, 1160 - 100 * (i + 1), 600, 100), r);
        }
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void LayoutHonoursPaddingSpacingFlexibleAndSkippedChildren()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var box = UIFactory.Create("Box", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(500, 600));
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        // Left, right, top, bottom: the inner width is 500 - 10 - 20 = 470, and the height loses
        // 30 + 40 = 70.
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        g.childForceExpandWidth = false;
        g.childAlignment = TextAnchor.UpperCenter;
        // Only B is given a flexible height, so A keeps its preferred 100 while B takes what is
        // left over.
        RectTransform Child(string name, float pref, float flex = -1, float width = -1, bool ignore = false, bool active = true)
        {
            var c = UIFactory.Create(name, box);
            var e = c.gameObject.AddComponent<LayoutElement>();
            e.preferredHeight = pref;
            e.flexibleHeight = flex;
            e.preferredWidth = width;
            e.ignoreLayout = ignore;
            c.gameObject.SetActive(active);
            return c;
        }
        var a = Child("A", 100, width: 200);
        // Neither this inactive child nor the one ignoring layout may take up height or spacing;
        // otherwise there would be more than the single gap of 5 between A and B.
        var hidden = Child("Hidden", 100, active: false);
        var free = Child("Free", 50, ignore: true);
        free.anchoredPosition = new Vector2(7, 7);
        var b = Child("B", 100, flex: 1);
        host.Step();
        // Box: x 290..790, y 660..1260; inner top at 1230, inner width 470 from x 300.
        Assert.Equal(new Rect(300 + (470 - 200) / 2f, 1130, 200, 100), a.GetScreenRect());
        // B takes the rest: 600 - 70 padding - 100 - 5 = 425.
        var rb = b.GetScreenRect();
        // B's top is A's lower edge less the spacing, 1130 - 5 = 1125. Its bottom at 700 is the
        // box's 660 plus the lower padding of 40.
        Assert.Equal(1125f - 425f, rb.y, 2);
        Assert.Equal(425f, rb.height, 2);
        Assert.Equal(new Vector2(7, 7), free.anchoredPosition);
    }

    /// <summary>
    /// The content can travel 1000 - 400 = 600 units and one notch moves it by 60. Five notches
    /// give 300 / 600 = 0.5, fifty stop at the bottom, and turning away from the user at the top
    /// changes nothing.
    /// </summary>
    [Theory]
    // wheel notches (positive: away from the user), expected normalized position
    [InlineData(-1f, 1f - 60f / 600f)]
    [InlineData(-5f, 0.5f)]
    [InlineData(-50f, 0f)]
    [InlineData(3f, 1f)]
    public void WheelMovesTheContentWithinItsBounds(float notches, float expected)
    {
        var l = MakeList();
        // The pointer has to rest over the view, and a step has to pass, before the wheel is fed,
        // so that the wheel has something to act on.
        Input.FeedHover(new Vector2(540, 960));
        l.Host.Step();
        var values = new List<float>();
        l.Scroll.onValueChanged.AddListener(v => values.Add(v.Y));
        Input.FeedWheel(notches);
        l.Host.Step();
        Assert.Equal(expected, l.Scroll.verticalNormalizedPosition, 3);
        // Starting at the top, an upward turn leaves the position as it was and must not raise the
        // event.
        if (expected < 1f) Assert.Equal(expected, values.Last(), 3);
        else Assert.Empty(values);
    }

    [Fact]
    public void NormalizedPositionMapsBottomToZeroAndTopToOne()
    {
        var l = MakeList();
        l.Scroll.verticalNormalizedPosition = 0;
        // Bottom in view: the last row's lower edge lies on the viewport's lower edge.
        Assert.Equal(760f, ((RectTransform)l.Rows[9].transform).GetScreenRect().y, 2);
        l.Scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, l.Scroll.verticalNormalizedPosition, 3);
        // Values outside 0 to 1 are clamped when set.
        l.Scroll.verticalNormalizedPosition = 7f;
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ClampedDragStopsAtTheEdgesAndADragIsNoClick()
    {
        var l = MakeList();
        // Pulling down at the top: nothing moves.
        l.Host.Drag(new Vector2(540, 1100), new Vector2(540, 800), 0.3f);
        l.Host.Steps(30);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 3);
        // Pushing up by 300 units shows the middle; the press started on a row, yet it is no click.
        l.Host.Drag(new Vector2(540, 800), new Vector2(540, 1100), 0.5f);
        // The steps let any glide after the release die down before the position is read.
        l.Host.Steps(60);
        Assert.Empty(l.Clicks);
        // The drag covers 300 of the 600 units, which is 0.5; a glide may carry the list further
        // down, so only the upper limit is tight.
        Assert.InRange(l.Scroll.verticalNormalizedPosition, 0f, 0.5f + 0.001f);
    }

    [Fact]
    public void ElasticOvershootSpringsBackAfterRelease()
    {
        var l = MakeList(ScrollRect.MovementType.Elastic);
        l.Host.Down(540, 1000);
        l.Host.Step();
        // The pull is spread over ten frames of 30 px, with the pointer still down at the end.
        for (int i = 1; i <= 10; i++)
        {
            l.Host.Move(540, 1000 - 30 * i);
            l.Host.Step();
        }
        // Pulled 300 units down beyond the top while held: stretched, but less than the pointer moved.
        float held = l.Content.anchoredPosition.Y;
        // Negative means the content hangs below its resting place at the top. Staying above -299
        // shows that the stretch resists the full 300 of the pointer.
        Assert.InRange(held, -299f, -1f);
        l.Host.Up(540, 700);
        // Time for the spring to bring the content back once the pointer is up.
        l.Host.RunFor(1.5f);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void AFlickGlidesOnAndSlowsDownToRest()
    {
        // Forty rows give 4000 - 400 = 3600 units of travel, so the glide can run out by itself
        // instead of being stopped by the end of the list.
        var l = MakeList(ScrollRect.MovementType.Clamped, rows: 40);
        l.Host.Down(540, 800);
        l.Host.Step();
        // 40 px per frame builds up the speed that the release turns into a glide.
        for (int i = 1; i <= 6; i++)
        {
            l.Host.Move(540, 800 + 40 * i);
            l.Host.Step();
        }
        // Released where the last move ended, so the release itself adds no jump.
        l.Host.Up(540, 1040);
        l.Host.Step();
        float atRelease = l.Content.anchoredPosition.Y;
        Assert.True(l.Scroll.velocity.Y > 100);
        l.Host.RunFor(0.5f);
        float later = l.Content.anchoredPosition.Y;
        Assert.True(later > atRelease + 50, $"glided from {atRelease} to {later}");
        l.Host.RunFor(6f);
        // The speed has to reach exactly zero; the ten steps below confirm that the content no
        // longer creeps.
        Assert.Equal(0f, l.Scroll.velocity.Y);
        float rest = l.Content.anchoredPosition.Y;
        l.Host.Steps(10);
        Assert.Equal(rest, l.Content.anchoredPosition.Y);
        // A press stops a glide at once.
        l.Host.Drag(new Vector2(540, 800), new Vector2(540, 1040), 0.1f);
        // Follows the quick drag directly, while its glide would still be running.
        l.Host.Down(540, 900);
        l.Host.Step();
        Assert.Equal(Vector2.Zero, l.Scroll.velocity);
    }

    [Fact]
    public void RowsOutsideTheViewportAreNotHitAndRowsInsideAre()
    {
        var l = MakeList();
        l.Host.Click(540, 1110); // first row
        // Row 4 spans 660 to 760, right below the view's lower edge at 760.
        l.Host.Click(540, 700);  // row 4 lies there, but outside the clipped view
        Assert.Equal(new[] { 0 }, l.Clicks);
        l.Scroll.verticalNormalizedPosition = 0;
        l.Host.Step();
        // Scrolled to the bottom, the last row spans 760 to 860, so 810 is its middle.
        l.Host.Click(540, 810); // the last row
        Assert.Equal(new[] { 0, 9 }, l.Clicks);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var rt = UIFactory.Create("T" + i, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(0, 200 * i), new Vector2(100, 100));
            rt.gameObject.AddComponent<Image>();
            var mark = UIFactory.CreateStretched("Check", rt).gameObject.AddComponent<Image>();
            // The mark covers the whole toggle and lies in front of it, so it is taken out of hit
            // testing and leaves presses to the toggle's own image.
            mark.raycastTarget = false;
            var t = rt.gameObject.AddComponent<Toggle>();
            t.graphic = mark;
            // Set before the listener is attached, so the starting state doesn't show up in the
            // log.
            t.isOn = i == 0;
            int n = i;
            t.onValueChanged.AddListener(v => log.Add(n + ":" + v));
            toggles.Add(t);
        }
        host.Step();
        // The third toggle sits 2 × 200 above the centre, at y 1360, and belongs to no group yet,
        // so it can be switched off again.
        var solo = toggles[2];
        Assert.False(solo.graphic!.enabled);
        host.Click(540, 960 + 400);
        Assert.True(solo.isOn);
        Assert.True(solo.graphic.enabled);
        host.Click(540, 960 + 400);
        Assert.False(solo.isOn);
        Assert.Equal(new[] { "2:True", "2:False" }, log);

        // At this point only the first toggle is on, so the group starts with a single one.
        foreach (var t in toggles) t.group = group;
        log.Clear();
        host.Click(540, 960 + 200);
        // Switching the second on has to switch the first off.
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        host.Click(540, 960 + 200); // the only one on stays on
        Assert.True(toggles[1].isOn);
        // Only this entry is required, which leaves open what else the group change reports.
        Assert.Contains("1:True", log);
    }

    [Fact]
    public void ChildrenAreFoundByNameAtAnyDepth()
    {
        new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.Create("Panel", canvas.transform);
        var label = UIFactory.Create("Label", panel).gameObject.AddComponent<Text>();
        var plain = UIFactory.Create("Icon", panel);
        plain.gameObject.SetActive(false);
        Assert.Same(label, canvas.transform.FindChild<Text>("Label"));
        // The name alone isn't enough: the object called "Label" carries a Text but no Image.
        Assert.Null(canvas.transform.FindChild<Image>("Label"));
        // Found although it is inactive.
        Assert.Same(plain, canvas.transform.FindRect("Icon"));
        Assert.Null(canvas.transform.FindRect("Missing"));
    }
}
