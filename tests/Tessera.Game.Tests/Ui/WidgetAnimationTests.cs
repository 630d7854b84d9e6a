using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class WidgetAnimationTests
{
    private static (HeadlessHost Host, RectTransform Canvas) Stage(float frame = 0.05f)
    {
        var host = new HeadlessHost(1080, 1920) { FrameTime = frame };
        var canvas = UIFactory.CreateCanvas("Canvas");
        host.Step();
        return (host, (RectTransform)canvas.transform);
    }

    /// <summary>
    /// Centred with a zero offset, so its anchored position is its distance from the middle of the
    /// canvas.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name = "E", Vector2? size = null)
    {
        var rt = UIFactory.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(200, 100));
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Times run from Show: moving in until 0.5 s, staying until 2.5 s, then moving out. The checks
    /// sit one frame around the arrival and on both sides of the start of the hiding.
    /// </summary>
    [Fact]
    public void APopupIsInPlaceAfterHalfASecondStaysTwoAndHidesInAThird()
    {
        var (host, canvas) = Stage();
        var rt = Element(canvas);
        var popup = rt.gameObject.AddComponent<PopupAnimation>();
        popup.HiddenPosition = new Vector3(0, 1200, 0);
        popup.VisiblePosition = new Vector3(0, 600, 0);
        rt.anchoredPosition = new Vector2(0, 1200);
        popup.Show();
        host.RunFor(0.45f);
        Assert.NotEqual(600f, rt.anchoredPosition.Y);
        host.RunFor(0.05f);
        Assert.Equal(new Vector2(0, 600), rt.anchoredPosition);
        host.RunFor(1.95f); // 2.45 s after the start: still shown
        Assert.Equal(new Vector2(0, 600), rt.anchoredPosition);
        // At 2.6 s the popup is on its way out, so it must lie strictly between the two places.
        host.RunFor(0.15f);
        Assert.InRange(rt.anchoredPosition.Y, 600.5f, 1199.5f);
        host.RunFor(0.2f); // 2.8 s
        Assert.Equal(new Vector2(0, 1200), rt.anchoredPosition);
        // Hide interrupts a show.
        popup.Show();
        // Stops at 0.2 s, while the popup is still moving in, so Hide has to start from a point in
        // between.
        host.RunFor(0.2f);
        popup.Hide();
        host.RunFor(0.3f);
        Assert.Equal(new Vector2(0, 1200), rt.anchoredPosition);
    }

    [Fact]
    public void APulseAskedForWhileInactiveStartsWhenActive()
    {
        var (host, canvas) = Stage();
        var rt = Element(canvas);
        var pulse = rt.gameObject.AddComponent<PulseButtonAnimation>();
        rt.gameObject.SetActive(false);
        // Nothing can run on an inactive object, so the request has to be remembered until it is
        // activated.
        pulse.Pulse(true);
        host.Steps(3);
        Assert.False(pulse.IsPulsing);
        rt.gameObject.SetActive(true);
        host.Step();
        Assert.True(pulse.IsPulsing);
        // The pulse needs further frames after its start before the scale has visibly grown.
        host.Steps(2);
        Assert.True(rt.localScale.X > 1.01f);
        // Off: the scale returns to the start and pulsing ends.
        rt.gameObject.SetActive(false);
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.False(pulse.IsPulsing);
    }

    /// <summary>With reduced motion nothing pulses or shakes, and eased changes arrive at once.</summary>
    [Fact]
    public void ReducedMotionKeepsPulsesAndShakesStillAndEndsEasingsAtOnce()
    {
        var (host, canvas) = Stage();
        Motion.reduced = true;
        var rt = Element(canvas);
        var pulse = rt.gameObject.AddComponent<PulseButtonAnimation>();
        pulse.Pulse(true);
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            scales.Add(rt.localScale.X);
        }
        Assert.True(pulse.IsPulsing);
        Assert.All(scales, s => Assert.Equal(1f, s));

        var shaken = Element(canvas, "Shaken");
        Tween.ShakeScale(shaken, 0.7f, 0.3f);
        host.Step();
        Assert.Equal(Vector3.One, shaken.localScale);
        Assert.Equal(0, Tween.ActiveCount);

        var easer = new FloatEaser(EasingFunctions.EaseType.QuadEaseOut);
        easer.Start(0f, 10f, 1.5f);
        Assert.Equal(10f, easer.GetCurrentValue());
        Assert.True(easer.Finished);
    }

    [Fact]
    public void SynchronizedPulsesBeatInPhaseAndAnotherTakesOverFromAStoppedMaster()
    {
        var (host, canvas) = Stage(0.02f);
        var a = Element(canvas, "A").gameObject.AddComponent<PulseButtonAnimation>();
        var b = Element(canvas, "B").gameObject.AddComponent<PulseButtonAnimation>();
        a.Synchronized = b.Synchronized = true;
        a.Pulse(true);
        // The lead of 7 frames, 0.14 s, would keep the two apart if B ran on a clock of its own.
        host.Steps(7);
        b.Pulse(true);
        // The first one to pulse leads, and a later one joins without replacing it.
        Assert.Same(a, PulseButtonAnimation.MasterSync);
        float biggest = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // Compared on each frame, since two separate pulses could still agree at a single
            // moment.
            Assert.Equal(a.transform.localScale, b.transform.localScale);
            biggest = MathF.Max(biggest, b.transform.localScale.X);
        }
        // Equal scales would prove nothing if neither had moved.
        Assert.True(biggest > 1.2f);

        a.Pulse(false);
        host.Steps(2);
        // The lead passes to the remaining pulse within two frames, without a new call to Pulse.
        Assert.Same(b, PulseButtonAnimation.MasterSync);
        // b now pulses on its own: it grows from the start value to the maximum.
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            seen.Add(b.CurrentValue);
        }
        // Frames seldom land exactly on the ends of the range, so values within 0.02 count as
        // reaching them.
        Assert.Contains(seen, v => MathF.Abs(v - b.pulseMax) < 0.02f);
        Assert.Contains(seen, v => MathF.Abs(v - b.pulseStart) < 0.02f);
    }

    [Fact]
    public void AReleaseDuringThePressIsCarriedOutWhenThePressEnds()
    {
        var (host, canvas) = Stage(0.02f);
        var rt = Element(canvas);
        rt.gameObject.AddComponent<Button>();
        var anim = rt.gameObject.AddComponent<ScaleButtonAnimation>();
        host.Step();
        host.Down(540, 960);
        // The release comes after 2 frames, 0.04 s, well inside the press time of about 0.163 s.
        host.Steps(2);
        host.Up(540, 960);
        host.Step();
        float pressed = anim.sPressed.X;
        // Press time: 0.15 × (1 ÷ 0.92). During it the scale still goes down.
        var scales = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            scales.Add(rt.localScale.X);
        }
        int lowest = scales.IndexOf(scales.Min());
        Assert.Equal(pressed, scales.Min(), 3);
        // Were the lowest scale the first sample, the release would have ended the press at once.
        // It has to go on falling after the finger is up.
        Assert.True(lowest > 0, "the press animation was cut short");
        Assert.Equal(1f, scales[^1], 3);
        // Pairs each scale with the next from the lowest point on: the way back may pause but not
        // dip again, apart from rounding.
        Assert.True(scales.Skip(lowest).Zip(scales.Skip(lowest + 1)).All(p => p.Second >= p.First - 1e-5f));
    }

    [Fact]
    public void ANotInteractableButtonDoesNotShrink()
    {
        var (host, canvas) = Stage();
        var rt = Element(canvas);
        var button = rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<ScaleButtonAnimation>();
        button.interactable = false;
        host.Down(540, 960);
        // Half a second is longer than the whole press animation, so a shrink would have shown by
        // now.
        host.Steps(10);
        Assert.Equal(Vector3.One, rt.localScale);
    }

    [Fact]
    public void ASimpleAnimationRunsThereAndBackAndStopsAtItsStart()
    {
        var (host, canvas) = Stage(0.05f);
        var rt = Element(canvas);
        // The fields are set while the object is inactive, because the animation applies its start
        // value on activation.
        rt.gameObject.SetActive(false);
        var anim = rt.gameObject.AddComponent<SimpleButtonAnimation>();
        anim.StartPosition = new Vector3(0, 0, 0);
        anim.EndPosition = new Vector3(100, 40, 0);
        anim.AnimationTime = 0.5f;
        anim.ReverseOnEnd = true;
        rt.gameObject.SetActive(true);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition); // the start value at once
        var xs = new List<float>();
        // 30 frames of 0.05 s make 1.5 s, enough for 0.5 s there, 0.5 s back and some time at
        // rest.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            xs.Add(rt.anchoredPosition.X);
        }
        Assert.Equal(100f, xs.Max(), 3);
        Assert.Equal(0f, xs[^1], 3);
        Assert.True(anim.TargetReached);
        int peak = xs.IndexOf(xs.Max());
        // 0.5 s is 10 frames, so the peak is expected at index 9, with a little room for the frame
        // on which it starts.
        Assert.InRange(peak, 8, 11);
    }

    [Fact]
    public void ASimpleScaleWaitsForItsDelay()
    {
        var (host, canvas) = Stage(0.1f);
        var rt = Element(canvas);
        rt.gameObject.SetActive(false);
        var anim = rt.gameObject.AddComponent<SimpleButtonAnimation>();
        anim.AnimationType = BAnimationType.Scale;
        anim.StartPosition = Vector3.One;
        anim.EndPosition = new Vector3(2, 2, 1);
        anim.AnimationTime = 0.4f;
        anim.DelayTime = 0.3f;
        rt.gameObject.SetActive(true);
        // 0.2 s have passed, less than the delay of 0.3 s, so the scale must be untouched.
        host.Steps(2);
        Assert.Equal(Vector3.One, rt.localScale);
        // Covers the rest of the delay and the 0.4 s of animation, with time to spare to show that
        // it stays at the end.
        host.RunFor(1f);
        Assert.Equal(new Vector3(2, 2, 1), rt.localScale);
    }

    /// <summary>
    /// The start is half the canvas plus half the element, so the two just touch: 540 + 100 = 640
    /// across and 960 + 50 = 1010 up or down. Positive y is up.
    /// </summary>
    [Theory]
    // side, expected start coordinate (x for left and right, y for top and bottom)
    [InlineData(UIMoveSide.left, -640f)]
    [InlineData(UIMoveSide.right, 640f)]
    [InlineData(UIMoveSide.top, 1010f)]
    [InlineData(UIMoveSide.bottom, -1010f)]
    public void AMoveInStartsJustOutsideItsEdge(UIMoveSide side, float start)
    {
        var (host, canvas) = Stage();
        var rt = Element(canvas);
        rt.gameObject.SetActive(false);
        var move = rt.gameObject.AddComponent<UIMoveIn>();
        move.HoldingCanvas = canvas;
        move.Side = side;
        move.AnimationTime = 0.3f;
        move.endPosition = new Vector3(0, 0, 0);
        rt.gameObject.SetActive(true);
        host.Step();
        bool horizontal = side is UIMoveSide.left or UIMoveSide.right;
        Assert.Equal(start, horizontal ? move.startPosition.X : move.startPosition.Y);
        var r = rt.GetScreenRect();
        // A second check in screen coordinates, independent of the anchored numbers. Touching the
        // edge counts as outside.
        Assert.True(r.xMax <= 0 || r.x >= 1080 || r.yMax <= 0 || r.y >= 1920, "not outside: " + r);
        host.RunFor(0.35f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void AMoveToATargetEndsAtTheTargetsMiddle()
    {
        var (host, canvas) = Stage();
        var target = Element(canvas, "Target", new Vector2(600, 100));
        var rt = Element(canvas);
        rt.gameObject.SetActive(false);
        var move = rt.gameObject.AddComponent<UIMoveTarget>();
        move.HoldingCanvas = canvas;
        move.Target = target;
        move.AnimationTime = 0.2f;
        rt.gameObject.SetActive(true);
        host.RunFor(0.4f);
        // The expected x is -240: half of the target's 600 width less half of the canvas's 1080.
        Assert.Equal(300f - 540f, rt.anchoredPosition.X, 3);
    }

    [Fact]
    public void AScreenPictureFadesAndIsDrawnOverEverything()
    {
        var (host, _) = Stage(0.05f);
        var tex = new Texture2D(2, 2);
        var go = new GameObject("Fade");
        go.SetActive(false);
        var overlay = go.AddComponent<ScreenOverlay>();
        overlay.texture = tex;
        overlay.fadeTime = 0.5f;
        overlay.color = new Color(1, 1, 1, 1);
        overlay.guiDepth = -5;
        go.SetActive(true);
        var list = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(list);
        // Single also fails when the picture is drawn twice.
        var cmd = list.Single(c => c.sprite?.texture == tex);
        Assert.Equal(new Rect(0, 0, 1080, 1920), cmd.rect);
        Assert.Equal(1f, cmd.color.a);
        host.RunFor(0.25f);
        // Half of the fade time gives half of the alpha.
        Assert.Equal(0.5f, overlay.GetAlpha(), 2);
        host.RunFor(0.3f);
        Assert.False(overlay.IsVisible());
        UiSystem.BuildDrawList(list);
        // The same list is used again, so this also shows that building it replaces the old
        // commands instead of adding to them.
        Assert.DoesNotContain(list, c => c.sprite?.texture == tex);
        // Drawing with a faded colour must not leave the shared GUI colour changed for others.
        Assert.Equal(Color.white, GUI.color);
        // With false the fade runs the other way, so the picture returns to full alpha.
        overlay.FadeOut(false);
        host.RunFor(1f);
        Assert.Equal(1f, overlay.GetAlpha());
    }

    [Fact]
    public void LayoutHelpersSizeAndSwitch()
    {
        var (host, canvas) = Stage();
        var hidden = Element(canvas, "Extra");
        hidden.gameObject.SetActive(false);
        var holder = Element(canvas, "Holder");
        holder.gameObject.SetActive(false);
        // The null entry checks that a gap in the list is skipped and does not stop the switching.
        holder.gameObject.AddComponent<UIElementSwitcher>().objectsForFull = new GameObject?[] { hidden.gameObject, null };
        holder.gameObject.AddComponent<ScaleToDisplaySize>();
        holder.gameObject.SetActive(true);
        Assert.True(hidden.gameObject.activeSelf);
        // The size follows the canvas and replaces the 200 × 100 of the element: 1.5 × 1080 = 1620
        // wide and the full 1920 high.
        Assert.Equal(new Vector2(1.5f * 1080, 1920), holder.Size);
    }
}
