using System.Numerics;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Turns Raylib's input of the last frame into the engine's events: the left mouse button is finger 0, further
/// touch points are fingers 1 and up, the right button is the secondary button, the mouse without a button
/// hovers; the first gamepad's buttons, and its left stick as the D-pad, are the engine's gamepad. Keys are taken from Raylib's queue of presses, so a key pressed and released within one frame still
/// arrives (as a press and a release). Positions are window pixels from the bottom-left.
/// Mouse buttons come from <see cref="MouseButtonEvents"/>, every press and release as it happened, so that a click
/// inside one frame is still a click; where those cannot be had, from Raylib's state sampled once a frame.
/// </summary>
internal sealed class InputBridge
{
    private readonly Dictionary<int, (int Finger, Vector2 Position)> touches = new();
    private readonly GamepadBridge gamepad = new();
    private readonly List<int> touchesGone = new();
    private readonly HashSet<int> touchesSeen = new();
    private bool leftDown;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private float scale = 1f;
    private int height;

    /// <summary>Reads Raylib's input state; <paramref name="pixelScale"/> is window pixels per Raylib screen unit.</summary>
    public void Poll(float pixelScale, int windowHeight)
    {
        scale = pixelScale;
        height = windowHeight;
        PollMouse();
        PollTouches();
        PollKeysAndText();
        gamepad.Poll();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) Input.FeedWheel(wheel.Y);
    }

    private Vector2 ToEngine(Vector2 screen) => new(screen.X * scale, height - screen.Y * scale);

    private readonly List<(int Button, bool Down)> buttonEvents = new();

    private void PollMouse()
    {
        var p = ToEngine(Raylib.GetMousePosition());
        bool moved = p != lastPointer;
        lastPointer = p;
        if (MouseButtonEvents.Installed)
        {
            // Each press and release as it came: a click inside one frame is a press and a release here.
            MouseButtonEvents.Drain(buttonEvents);
            if (leftDown && moved) Input.FeedPointerMove(0, p);
            bool hovered = false;
            foreach (var (button, down) in buttonEvents)
            {
                if (button == (int)MouseButton.Left)
                {
                    if (down && !leftDown)
                    {
                        if (moved && !hovered) Input.FeedHover(p);
                        hovered = true;
                        Input.FeedPointerDown(0, p);
                        leftDown = true;
                    }
                    else if (!down && leftDown)
                    {
                        Input.FeedPointerUp(0, p);
                        leftDown = false;
                    }
                }
                else if (button == (int)MouseButton.Right) Input.FeedSecondaryButton(down);
            }
            if (!leftDown && moved && !hovered) Input.FeedHover(p);
            return;
        }

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed && !leftDown)
        {
            Input.FeedPointerDown(0, p);
            leftDown = true;
            moved = false;
        }
        if (leftDown && moved) Input.FeedPointerMove(0, p);
        if (leftDown && (released || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            Input.FeedPointerUp(0, p);
            leftDown = false;
        }
        else if (!leftDown && moved)
        {
            Input.FeedHover(p);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) Input.FeedSecondaryButton(true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Right)) Input.FeedSecondaryButton(false);
    }

    /// <summary>Touch points beyond the first (which Raylib also reports as the mouse) become fingers 1 and up.</summary>
    private void PollTouches()
    {
        int count = Raylib.GetTouchPointCount();
        if (count <= 1 && touches.Count == 0) return;
        touchesSeen.Clear();
        for (int i = 1; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ToEngine(Raylib.GetTouchPosition(i));
            touchesSeen.Add(id);
            if (!touches.TryGetValue(id, out var t))
            {
                int finger = FreeFinger();
                touches[id] = (finger, p);
                Input.FeedPointerDown(finger, p);
            }
            else if (t.Position != p)
            {
                touches[id] = (t.Finger, p);
                Input.FeedPointerMove(t.Finger, p);
            }
        }
        touchesGone.Clear();
        foreach (var (id, t) in touches)
        {
            if (touchesSeen.Contains(id)) continue;
            Input.FeedPointerUp(t.Finger, t.Position);
            touchesGone.Add(id);
        }
        foreach (var id in touchesGone) touches.Remove(id);
    }

    private int FreeFinger()
    {
        for (int f = 1; ; f++)
        {
            bool used = false;
            foreach (var t in touches.Values)
                if (t.Finger == f) { used = true; break; }
            if (!used) return f;
        }
    }

    private readonly List<KeyboardKey> pressedNow = new();
    private readonly List<int> charsNow = new();
    private readonly KeyStream keys = new(EngineKeys.Instance);

    private void PollKeysAndText()
    {
        pressedNow.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedNow.Add((KeyboardKey)k);
        charsNow.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) charsNow.Add(c);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        keys.Feed(pressedNow, charsNow, ctrl, static k => Raylib.IsKeyDown(k));
    }

    private sealed class EngineKeys : KeyStream.ISink
    {
        public static readonly EngineKeys Instance = new();
        public void Key(KeyCode key, bool down) => Input.FeedKey(key, down);
        public void Text(string text) => Input.FeedText(text);
    }
}
