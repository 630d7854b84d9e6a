using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Turns Raylib's input of the last frame into the engine's events: the left mouse button is finger 0, further
/// touch points are fingers 1 and up, the right button is the secondary button, the mouse without a button
/// hovers. Keys are taken from Raylib's queue of presses, so a key pressed and released within one frame still
/// arrives (as a press and a release). Positions are window pixels from the bottom-left.
/// Raylib keeps mouse buttons only as states sampled once a frame, so a press and release that both fall
/// between two frames (an instant synthetic click) leaves no trace at all; a person's click spans frames, and
/// scripted clicks go through <see cref="InputScriptRunner"/> instead.
/// </summary>
internal sealed class InputBridge
{
    private readonly List<(KeyboardKey Raylib, KeyCode Engine)> heldKeys = new();
    private readonly Dictionary<int, (int Finger, Vector2 Position)> touches = new();
    private readonly List<int> touchesGone = new();
    private readonly HashSet<int> touchesSeen = new();
    private readonly StringBuilder typed = new();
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
        PollKeys();
        PollText();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) Input.FeedWheel(wheel.Y);
    }

    private Vector2 ToEngine(Vector2 screen) => new(screen.X * scale, height - screen.Y * scale);

    private void PollMouse()
    {
        var p = ToEngine(Raylib.GetMousePosition());
        bool moved = p != lastPointer;
        lastPointer = p;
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

    private void PollKeys()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var code = KeyMap.ToEngine(key);
            if (code == KeyCode.None || IsHeld(key)) continue;
            Input.FeedKey(code, true);
            heldKeys.Add((key, code));
        }
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(heldKeys[i].Raylib)) continue;
            Input.FeedKey(heldKeys[i].Engine, false);
            heldKeys.RemoveAt(i);
        }
    }

    private bool IsHeld(KeyboardKey key)
    {
        foreach (var h in heldKeys)
            if (h.Raylib == key) return true;
        return false;
    }

    private void PollText()
    {
        int c = Raylib.GetCharPressed();
        if (c == 0) return;
        typed.Clear();
        for (; c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || (c >= 0x7F && c < 0xA0)) continue;
            if (c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) Input.FeedText(typed.ToString());
    }
}
