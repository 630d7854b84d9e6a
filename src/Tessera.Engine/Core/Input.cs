using System.Numerics;

namespace Tessera.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Positions are pixels from the bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>
    /// When the event behind this phase happened (<see cref="Time.realtimeSinceStartup"/>): the press for Began, the
    /// release for Ended, the last movement for Moved. A press and release inside one frame keep their own times
    /// although the release is reported a frame later, so that taps and double taps are timed as the player made them.
    /// </summary>
    public float time;
}

/// <summary>The keys the game reads.</summary>
public enum KeyCode
{
    /// <summary>
    /// Values follow the order of declaration, so a name inserted in the middle shifts the ones
    /// after it.
    /// </summary>
    None = 0,
    Escape, Return, KeypadEnter, Backspace, Delete, Tab, Space,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The buttons of a gamepad in the usual layout (A at the bottom of the face buttons, B on the right, X on the left,
/// Y at the top). The host reports the left stick as the D-pad.
/// </summary>
public enum GamepadButton
{
    DPadUp, DPadDown, DPadLeft, DPadRight, A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Select,
}

/// <summary>One press of a key in this frame, in the order the presses came.</summary>
/// <param name="key">The key pressed.</param>
/// <param name="textIndex">How many of this frame's typed characters (<see cref="Input.inputString"/>) came before
/// the press, so that typing and editing keys can be replayed in the order they happened.</param>
/// <param name="shift">A Shift key was held at the moment of the press.</param>
/// <param name="control">A Control key was held at the moment of the press.</param>
public readonly record struct KeyPress(KeyCode key, int textIndex, bool shift = false, bool control = false);

/// <summary>
/// Input as the game reads it, sampled once at the start of each frame from the events the host fed in
/// since the last frame. A finger pressed and released between two frames is reported as beginning in
/// one frame and ending in the next, so that no click is lost.
/// </summary>
public static class Input
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<(KeyCode, bool, int)> keyScratch = new();
        public readonly object gate = new();
        public readonly List<PointerEvent> pointerEvents = new();
        public readonly List<(KeyCode Key, bool Down, int TextIndex)> keyEvents = new();
        public readonly List<(GamepadButton Button, bool Down)> padEvents = new();
        public readonly HashSet<GamepadButton> padHeld = new();
        public readonly HashSet<GamepadButton> padDown = new();
        public readonly HashSet<GamepadButton> padUp = new();
        public readonly List<(GamepadButton, bool)> padScratch = new();
        public readonly System.Text.StringBuilder typed = new();
        public float wheelAccum;
        public readonly bool[] secondaryEvents = new bool[2];
        public bool secondaryPressEvent;
        public bool secondaryReleaseEvent;
        public readonly List<Finger> fingers = new();
        public Touch[] touchArray = new Touch[4];
        public int touchCountNow;
        public readonly HashSet<KeyCode> held = new();
        public readonly HashSet<KeyCode> downThisFrame = new();
        public readonly HashSet<KeyCode> upThisFrame = new();
        public readonly List<KeyPress> pressesThisFrame = new();
        public string inputStringNow = "";
        public bool secondaryHeld;
        public bool secondaryDown;
        public bool secondaryUp;
        public float doubleClickTime = DefaultDoubleClickTime;
        public float mouseScrollDelta;
        public Vector2 mousePosition;
        public readonly List<PointerEvent> eventScratch = new();
        public readonly List<PointerEvent> deferred = new();
        public readonly List<int> cancelled = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 lastReported;
        public bool down;
        public bool pendingUp;
        public bool reportedBegan;
        public bool movedSinceFrame;
        public float downTime, upTime, moveTime;
    }

    private enum EventKind { Down, Move, Up, Cancel }

    private readonly record struct PointerEvent(EventKind Kind, int Id, Vector2 Position, float Time);

    private static object gate => Ctx.gate;
    private static List<PointerEvent> pointerEvents => Ctx.pointerEvents;
    private static List<(KeyCode Key, bool Down, int TextIndex)> keyEvents => Ctx.keyEvents;
    private static System.Text.StringBuilder typed => Ctx.typed;
    private static float wheelAccum { get => Ctx.wheelAccum; set => Ctx.wheelAccum = value; }
    private static bool[] secondaryEvents => Ctx.secondaryEvents;
    private static bool secondaryPressEvent { get => Ctx.secondaryPressEvent; set => Ctx.secondaryPressEvent = value; }
    private static bool secondaryReleaseEvent { get => Ctx.secondaryReleaseEvent; set => Ctx.secondaryReleaseEvent = value; }
    private static List<(GamepadButton Button, bool Down)> padEvents => Ctx.padEvents;
    private static HashSet<GamepadButton> padHeld => Ctx.padHeld;
    private static HashSet<GamepadButton> padDown => Ctx.padDown;
    private static HashSet<GamepadButton> padUp => Ctx.padUp;

    private static List<Finger> fingers => Ctx.fingers;
    private static Touch[] touchArray { get => Ctx.touchArray; set => Ctx.touchArray = value; }
    private static int touchCountNow { get => Ctx.touchCountNow; set => Ctx.touchCountNow = value; }
    private static HashSet<KeyCode> held => Ctx.held;
    private static HashSet<KeyCode> downThisFrame => Ctx.downThisFrame;
    private static HashSet<KeyCode> upThisFrame => Ctx.upThisFrame;
    private static List<KeyPress> pressesThisFrame => Ctx.pressesThisFrame;
    private static string inputStringNow { get => Ctx.inputStringNow; set => Ctx.inputStringNow = value; }
    private static bool secondaryHeld { get => Ctx.secondaryHeld; set => Ctx.secondaryHeld = value; }
    private static bool secondaryDown { get => Ctx.secondaryDown; set => Ctx.secondaryDown = value; }
    private static bool secondaryUp { get => Ctx.secondaryUp; set => Ctx.secondaryUp = value; }

    /// <summary>
    /// The platform's double-click interval in seconds (the desktop's own setting where the host can read it):
    /// two clicks closer than this are a double click, at any frame rate.
    /// </summary>
    public static float doubleClickTime { get => Ctx.doubleClickTime; set => Ctx.doubleClickTime = value; }

    /// <summary>The usual interval where the platform says none (GTK's and most desktops' default).</summary>
    public const float DefaultDoubleClickTime = 0.4f;

    public static int touchCount => touchCountNow;
    public static Touch GetTouch(int index) =>
        index >= 0 && index < touchCountNow ? touchArray[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Characters typed since the last frame.</summary>
    public static string inputString => inputStringNow;

    /// <summary>Wheel movement of this frame (positive: away from the user).</summary>
    public static float mouseScrollDelta { get => Ctx.mouseScrollDelta; private set => Ctx.mouseScrollDelta = value; }

    /// <summary>The last known pointer position in pixels, bottom-left origin.</summary>
    public static Vector2 mousePosition { get => Ctx.mousePosition; private set => Ctx.mousePosition = value; }

    public static bool GetKey(KeyCode key) => held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);
    public static bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);

    /// <summary>
    /// Every key press of this frame in order, also several presses of one key: a key tapped faster than the frame
    /// rate is pressed as often as it was tapped, where <see cref="GetKeyDown"/> only says that it was.
    /// </summary>
    public static IReadOnlyList<KeyPress> keyPresses => pressesThisFrame;

    /// <summary>A gamepad button is held.</summary>
    public static bool GetButton(GamepadButton button) => padHeld.Contains(button);

    /// <summary>A gamepad button went down in this frame.</summary>
    public static bool GetButtonDown(GamepadButton button) => padDown.Contains(button);

    /// <summary>A gamepad button was let go in this frame.</summary>
    public static bool GetButtonUp(GamepadButton button) => padUp.Contains(button);

    /// <summary>A Control key is held.</summary>
    public static bool control => held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl);

    /// <summary>A Shift key is held.</summary>
    public static bool shift => held.Contains(KeyCode.LeftShift) || held.Contains(KeyCode.RightShift);

    /// <summary>An Alt key is held.</summary>
    public static bool alt => held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt);

    /// <summary>Button 0 is finger 0 (the primary button); button 1 is the secondary button.</summary>
    public static bool GetMouseButton(int button) => button == 1 ? secondaryHeld : button == 0 && FingerDown(0);
    /// <summary>
    /// With no finger 0 on the screen the phase is null, which equals no phase, so the answer is
    /// false.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 1 ? secondaryDown : button == 0 && TouchPhaseOf(0) == TouchPhase.Began;
    /// <summary>
    /// A cancelled finger does not count as a button release.
    /// </summary>
    public static bool GetMouseButtonUp(int button) => button == 1 ? secondaryUp : button == 0 && TouchPhaseOf(0) == TouchPhase.Ended;

    /// <summary>
    /// True for any finger with an entry in this frame, including the frame that reports it as
    /// Ended or Canceled.
    /// </summary>
    private static bool FingerDown(int id)
    {
        for (int i = 0; i < touchCountNow; i++)
            if (touchArray[i].fingerId == id) return true;
        return false;
    }

    private static TouchPhase? TouchPhaseOf(int id)
    {
        for (int i = 0; i < touchCountNow; i++)
            if (touchArray[i].fingerId == id) return touchArray[i].phase;
        return null;
    }

    // ---- fed by the host (any thread) ----

    public static void FeedPointerDown(int fingerId, Vector2 position)
    {
        lock (gate) pointerEvents.Add(new PointerEvent(EventKind.Down, fingerId, position, Time.realtimeSinceStartup));
    }

    public static void FeedPointerMove(int fingerId, Vector2 position)
    {
        lock (gate) pointerEvents.Add(new PointerEvent(EventKind.Move, fingerId, position, Time.realtimeSinceStartup));
    }

    public static void FeedPointerUp(int fingerId, Vector2 position)
    {
        lock (gate) pointerEvents.Add(new PointerEvent(EventKind.Up, fingerId, position, Time.realtimeSinceStartup));
    }

    public static void FeedPointerCancel(int fingerId)
    {
        lock (gate) pointerEvents.Add(new PointerEvent(EventKind.Cancel, fingerId, default, Time.realtimeSinceStartup));
    }

    /// <summary>Where the pointer hovers without a button pressed.</summary>
    public static void FeedHover(Vector2 position)
    {
        lock (gate) pointerEvents.Add(new PointerEvent(EventKind.Move, -1, position, Time.realtimeSinceStartup));
    }

    /// <summary>A key went down or up; its place among the characters fed by <see cref="FeedText"/> is kept.</summary>
    public static void FeedKey(KeyCode key, bool down)
    {
        lock (gate) keyEvents.Add((key, down, typed.Length));
    }

    /// <summary>A gamepad button went down or up.</summary>
    public static void FeedButton(GamepadButton button, bool down)
    {
        lock (gate) padEvents.Add((button, down));
    }

    public static void FeedText(string text)
    {
        lock (gate) typed.Append(text);
    }

    public static void FeedWheel(float delta)
    {
        // Adds up until the next frame: feeds of 1, 1 and -0.5 give a mouseScrollDelta of 1.5.
        lock (gate) wheelAccum += delta;
    }

    public static void FeedSecondaryButton(bool down)
    {
        lock (gate)
        {
            if (down) secondaryPressEvent = true;
            else secondaryReleaseEvent = true;
        }
    }

    /// <summary>Forgets all state (tests; a new world).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            pointerEvents.Clear();
            keyEvents.Clear();
            typed.Clear();
            deferred.Clear();
            wheelAccum = 0;
            secondaryPressEvent = secondaryReleaseEvent = false;
            padEvents.Clear();
        }
        padHeld.Clear();
        padDown.Clear();
        padUp.Clear();
        fingers.Clear();
        touchCountNow = 0;
        held.Clear();
        downThisFrame.Clear();
        upThisFrame.Clear();
        pressesThisFrame.Clear();
        inputStringNow = "";
        secondaryHeld = secondaryDown = secondaryUp = false;
        mouseScrollDelta = 0;
        mousePosition = default;
    }

    private static List<PointerEvent> eventScratch => Ctx.eventScratch;
    // Events of a finger pressed again before its release was reported; they wait for the next frame.
    private static List<PointerEvent> deferred => Ctx.deferred;
    private static List<(KeyCode, bool, int)> keyScratch => Ctx.keyScratch;
    private static List<int> cancelled => Ctx.cancelled;
    private static List<(GamepadButton, bool)> padScratch => Ctx.padScratch;

    /// <summary>Turns the events since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        eventScratch.Clear();
        eventScratch.AddRange(deferred);
        deferred.Clear();
        keyScratch.Clear();
        bool sPress, sRelease;
        lock (gate)
        {
            eventScratch.AddRange(pointerEvents);
            pointerEvents.Clear();
            keyScratch.AddRange(keyEvents);
            keyEvents.Clear();
            padScratch.Clear();
            padScratch.AddRange(padEvents);
            padEvents.Clear();
            inputStringNow = typed.Length == 0 ? "" : typed.ToString();
            typed.Clear();
            mouseScrollDelta = wheelAccum;
            wheelAccum = 0;
            sPress = secondaryPressEvent;
            sRelease = secondaryReleaseEvent;
            secondaryPressEvent = secondaryReleaseEvent = false;
        }

        // Fingers that ended or were cancelled last frame are gone now.
        fingers.RemoveAll(f => !f.down && !f.pendingUp);
        foreach (var f in fingers)
        {
            f.reportedBegan = false;
            f.movedSinceFrame = false;
        }

        cancelled.Clear();
        foreach (var e in eventScratch)
        {
            if (e.Kind != EventKind.Cancel) mousePosition = e.Position;
            if (e.Id < 0) continue;
            var f = FindFinger(e.Id);
            if (IsDeferred(e.Id) || (e.Kind == EventKind.Down && f is not null && f.pendingUp))
            {
                deferred.Add(e);
                continue;
            }
            switch (e.Kind)
            {
                case EventKind.Down:
                    if (f is null)
                    {
                        f = new Finger { id = e.Id };
                        fingers.Add(f);
                    }
                    if (!f.down)
                    {
                        f.down = true;
                        f.pendingUp = false;
                        f.reportedBegan = true;
                        f.position = f.lastReported = e.Position;
                        f.downTime = f.moveTime = e.Time;
                    }
                    break;
                case EventKind.Move:
                    if (f is not null && f.down)
                    {
                        f.position = e.Position;
                        f.movedSinceFrame = true;
                        f.moveTime = e.Time;
                    }
                    break;
                case EventKind.Up:
                    if (f is not null && f.down)
                    {
                        f.position = e.Position;
                        f.pendingUp = true;
                        f.upTime = e.Time;
                    }
                    break;
                case EventKind.Cancel:
                    if (f is not null) cancelled.Add(f.id);
                    break;
            }
        }

        if (touchArray.Length < fingers.Count) touchArray = new Touch[fingers.Count * 2];
        int n = 0;
        foreach (var f in fingers)
        {
            TouchPhase phase;
            if (cancelled.Contains(f.id))
            {
                phase = TouchPhase.Canceled;
                f.down = false;
                f.pendingUp = false;
            }
            else if (f.reportedBegan)
            {
                // An up in the same frame as the down is reported in the next frame.
                phase = TouchPhase.Began;
            }
            else if (f.pendingUp)
            {
                phase = TouchPhase.Ended;
                f.down = false;
                f.pendingUp = false;
            }
            else if (f.position != f.lastReported)
            {
                phase = TouchPhase.Moved;
            }
            else
            {
                phase = TouchPhase.Stationary;
            }
            touchArray[n++] = new Touch
            {
                fingerId = f.id,
                position = f.position,
                deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : f.position - f.lastReported,
                phase = phase,
                time = phase switch
                {
                    TouchPhase.Began => f.downTime,
                    TouchPhase.Ended => f.upTime,
                    TouchPhase.Moved => f.moveTime,
                    _ => Time.realtimeSinceStartup,
                },
            };
            f.lastReported = f.position;
        }
        touchCountNow = n;

        downThisFrame.Clear();
        upThisFrame.Clear();
        pressesThisFrame.Clear();
        foreach (var (key, down, textIndex) in keyScratch)
        {
            if (down)
            {
                if (held.Add(key))
                {
                    downThisFrame.Add(key);
                    pressesThisFrame.Add(new KeyPress(key, Math.Min(textIndex, inputStringNow.Length),
                        held.Contains(KeyCode.LeftShift) || held.Contains(KeyCode.RightShift),
                        held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl)));
                }
            }
            else if (held.Remove(key) || downThisFrame.Contains(key))
            {
                upThisFrame.Add(key);
            }
        }

        padDown.Clear();
        padUp.Clear();
        foreach (var (button, down) in padScratch)
        {
            if (down) { if (padHeld.Add(button)) padDown.Add(button); }
            else if (padHeld.Remove(button) || padDown.Contains(button)) padUp.Add(button);
        }

        secondaryDown = sPress && !secondaryHeld;
        secondaryUp = sRelease && (secondaryHeld || sPress);
        if (sPress) secondaryHeld = true;
        if (sRelease) secondaryHeld = false;
    }

    private static bool IsDeferred(int id)
    {
        for (int i = 0; i < deferred.Count; i++)
            if (deferred[i].Id == id) return true;
        return false;
    }

    private static Finger? FindFinger(int id)
    {
        foreach (var f in fingers)
            if (f.id == id) return f;
        return null;
    }
}
