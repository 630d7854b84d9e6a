/*
 * Tests the camera's travels between poses and its zoom animation, in a small scene that Build
 * makes by hand and runs on a headless host. Travels are started through CamControl's static
 * calls, and PoseScreen, the game's only screen, records when it is told of an arrival. The tests
 * then advance the host by seconds or frames and compare position, size and state with values
 * worked out from the duration. Build must run first in each test, since the static calls act on
 * the control it sets up.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class CameraTests
{
    private sealed class PoseScreen : IScreen
    {
        /// <summary>
        /// Holds one entry for each call, so the list shows both whether an arrival was reported
        /// and how often.
        /// </summary>
        public readonly List<int> ArrivalFrames = new();
        public override void CamAtTarget() => ArrivalFrames.Add(Time.frameCount);
    }

    private sealed record Rig(HeadlessHost Host, CamControl Control, Camera Cam, CameraAnimation Zoom, PoseScreen Screen,
        CameraTarget Board, CameraTarget Menu);

    private static Rig Build()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Global");
        // The tree stays inactive until all references are assigned, so that no component starts
        // running with its camera, animation or start position missing.
        root.SetActive(false);
        CameraTarget Target(string name, Vector3 pos, float size)
        {
            var go = new GameObject(name, root.transform);
            go.transform.position = pos;
            go.transform.rotation = Mathf.Euler(90, 0, 0);
            var t = go.AddComponent<CameraTarget>();
            t.OrthographicSize = size;
            return t;
        }
        // The tests' numbers rest on these poses: the board has the camera's own start size of 10,
        // and the menu lies 30 units away in x with size 6.
        var board = Target("Board", new Vector3(0, 20, 0), 10f);
        var menu = Target("Menu", new Vector3(30, 20, -8), 6f);
        var rig = new GameObject("Rig", root.transform);
        rig.transform.position = board.transform.position;
        rig.transform.rotation = board.transform.rotation;
        var camGo = new GameObject("Camera", rig.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        var zoom = camGo.AddComponent<CameraAnimation>();
        var control = rig.AddComponent<CamControl>();
        control.cam = cam;
        control.CamAnimation = zoom;
        control.startPosition = board;

        var screenGo = new GameObject("Screen", root.transform);
        var screen = screenGo.AddComponent<PoseScreen>();
        screen.id = ScreenID.start;
        var game = root.AddComponent<Game>();
        game.screens = new List<IScreen> { screen };
        root.SetActive(true);
        host.Step(); // the game shows its first screen
        return new Rig(host, control, cam, zoom, screen, board, menu);
    }

    [Fact]
    public void ATravelOfTimeOneArrivesAfterTwoSecondsAndSaysSoOnce()
    {
        var r = Build();
        Vector3 from = r.Control.transform.position;
        CamControl.SetState(CamState.free, r.Menu, false);
        Assert.Equal(6f, r.Cam.orthographicSize); // the projection is set at once
        r.Host.RunFor(1f);
        // Fast at first, slowing into the pose: sin(π/4) of the way after half the time.
        float done = (r.Control.transform.position.X - from.X) / (r.Menu.transform.position.X - from.X);
        // Half of the 2 s gives 0.707 of the way, about 21.2 of the 30 units; the range leaves
        // room for a frame more or less.
        Assert.InRange(done, 0.69f, 0.72f);
        r.Host.RunFor(0.9f);
        Assert.Empty(r.Screen.ArrivalFrames);
        Assert.True(CamControl.IsZooming());
        r.Host.RunUntil(() => r.Screen.ArrivalFrames.Count > 0, 10);
        // The clock also counts the frame Build stepped, hence the allowance above 2 s.
        Assert.InRange(Time.realtimeSinceStartup, 2f, 2.05f);
        Assert.Equal(r.Menu.transform.position, r.Control.transform.position);
        Assert.True(CamControl.scrollingEnabled);
        // A further second at the target must not report the arrival again.
        r.Host.RunFor(1f);
        Assert.Single(r.Screen.ArrivalFrames);
    }

    [Fact]
    public void AnInstantTravelJumpsAndHoldsThePoseWithoutArriving()
    {
        var r = Build();
        CamControl.SetState(CamState.free, r.Menu, true);
        r.Host.Step();
        Assert.Equal(r.Menu.transform.position, r.Control.transform.position);
        // Pushes the camera away by hand; the next frame has to bring it back, which shows that
        // the pose is held and not just set once.
        r.Control.transform.position = Vector3.Zero;
        r.Host.Step();
        Assert.Equal(r.Menu.transform.position, r.Control.transform.position);
        // Longer than the 2 s of a normal travel, so a late arrival would show up here.
        r.Host.RunFor(3f);
        Assert.Empty(r.Screen.ArrivalFrames);
        Assert.False(CamControl.scrollingEnabled);
    }

    [Fact]
    public void AtRestNothingMovesTheCameraUntilTheNextTravel()
    {
        var r = Build();
        CamControl.SetState(CamState.free, r.Menu, false);
        r.Host.RunFor(2.1f);
        // Moves the target and the camera after the arrival: a camera still following either pose
        // would not stay at the resting place.
        r.Menu.transform.position += new Vector3(5, 0, 0);
        r.Control.transform.position += new Vector3(0, 1, 0);
        Vector3 resting = r.Control.transform.position;
        r.Host.RunFor(1f);
        Assert.Equal(resting, r.Control.transform.position);
        CamControl.ZoomIn(r.Board, 1f);
        r.Host.RunFor(2.1f);
        Assert.Equal(r.Board.transform.position, r.Control.transform.position);
    }

    [Fact]
    public void TheZoomInStartsWideWaitsItsDelayAndEasesToTheSize()
    {
        var r = Build();
        r.Zoom.ZoomDuration = 0.5f;
        CamControl.ZoomAnimation(true, 0.2f);
        // The zoom-in jumps to a tenth above the size of 10 at once and stays there during the
        // delay.
        Assert.Equal(11f, r.Cam.orthographicSize, 3);
        Assert.Equal(CameraAnimation.ZoomState.ZoomedOut, r.Zoom.CurrentZoomState);
        r.Host.RunFor(0.18f);
        Assert.Equal(11f, r.Cam.orthographicSize, 3);
        // 0.45 s have passed, 0.2 s of them delay, so 0.25 s of the 0.5 s zoom are done and the
        // size is near 10.5.
        r.Host.RunFor(0.27f); // half way through the zoom
        Assert.InRange(r.Cam.orthographicSize, 10.4f, 10.6f);
        r.Host.RunFor(0.3f);
        Assert.Equal(10f, r.Cam.orthographicSize, 3);
        Assert.Equal(CameraAnimation.ZoomState.Undef, r.Zoom.CurrentZoomState);
        // A zoom-in after a finished one runs again.
        CamControl.ZoomAnimation(true, 0f);
        Assert.Equal(11f, r.Cam.orthographicSize, 3);
    }

    [Fact]
    public void TheZoomOutEasesWideAtOnceAndASecondOneIsIgnored()
    {
        var r = Build();
        r.Zoom.ZoomDuration = 0.5f;
        CamControl.ZoomAnimation(false, 0.3f); // a zoom-out never waits
        Assert.Equal(CameraAnimation.ZoomState.ZoomedIn, r.Zoom.CurrentZoomState);
        // Already half way at 0.25 s, although the delay given was 0.3 s; had it been waited for,
        // the size would still be 10.
        r.Host.RunFor(0.25f);
        Assert.InRange(r.Cam.orthographicSize, 10.4f, 10.6f);
        r.Host.RunFor(0.3f);
        Assert.Equal(11f, r.Cam.orthographicSize, 3);
        Assert.Equal(CameraAnimation.ZoomState.ZoomedOut, r.Zoom.CurrentZoomState);
        CamControl.ZoomAnimation(false, 0f);
        r.Host.RunFor(0.6f);
        Assert.Equal(11f, r.Cam.orthographicSize, 3);
    }

    /// <summary>
    /// A tenth of zero is nothing, so a size of 0 is replaced by 1: the zoom starts at 1.1 and ends
    /// at 1. The duration is left at its default here, which must end within the one second run.
    /// </summary>
    [Fact]
    public void AZoomFromSizeZeroUsesOneAsTheBase()
    {
        var r = Build();
        r.Cam.orthographicSize = 0f;
        CamControl.ZoomAnimation(true, 0f);
        Assert.Equal(1.1f, r.Cam.orthographicSize, 3);
        r.Host.RunFor(1f);
        Assert.Equal(1f, r.Cam.orthographicSize, 3);
    }
}
