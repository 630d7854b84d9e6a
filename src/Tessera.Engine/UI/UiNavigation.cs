using System.Numerics;

namespace Tessera.Engine;

/// <summary>What a navigation key or gamepad button asks of the focus.</summary>
public enum NavigationMove { None, Up, Down, Left, Right, Next, Previous, Submit }

/// <summary>
/// Keyboard and gamepad focus for every menu and dialog: one focused <see cref="Selectable"/> with a ring drawn round
/// it, Tab / Shift+Tab through the controls in reading order, the arrow keys (the D-pad) to the nearest control in
/// that direction, Enter or Space (A) to press it. Only controls the pointer could reach count: a dialog's blocker
/// hides what lies under it from the focus as it does from the mouse. The first key press on a screen focuses its
/// default control (<see cref="Selectable.navigationDefault"/>), or the first one; Enter with nothing focused presses
/// the default at once. The back key is no concern of the focus: the screens answer it. While something claims the
/// keys (the board, for its own play by keys), the focus neither moves nor shows.
/// </summary>
public sealed class UiNavigation
{
    private readonly List<Func<bool>> claims = new();
    private readonly Dictionary<Func<bool>, Func<Rect?>> claimRings = new();
    private readonly List<Selectable> candidates = new();
    private Selectable? focused;
    private bool ringShown;

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false, isActiveAndEnabled: true } f ? f : null;

    /// <summary>Whether the ring shows: after a navigation key, until the pointer is used.</summary>
    public bool RingShown => ringShown && Focused is not null && !Claimed;

    public Color RingColor { get; set; } = new(1f, 0.85f, 0.25f, 1f);

    /// <summary>The thin dark edge on either side of the ring.</summary>
    public Color RingEdgeColor { get; set; } = new(0.05f, 0.07f, 0.1f, 1f);

    /// <summary>Thickness of the ring in canvas units (scaled with the canvas like the controls).</summary>
    public float RingThickness { get; set; } = 6f;

    /// <summary>How far the ring stands off the control, in canvas units.</summary>
    public float RingMargin { get; set; } = 6f;

    /// <summary>
    /// Adds a test that, while true, keeps the navigation keys away from the focus; <paramref name="ring"/> may say
    /// where the claimer's own focus is meanwhile (window pixels), for the ring to show there instead.
    /// </summary>
    public void AddClaim(Func<bool> claim, Func<Rect?>? ring = null)
    {
        if (!claims.Contains(claim)) claims.Add(claim);
        if (ring is not null) claimRings[claim] = ring;
    }

    public void RemoveClaim(Func<bool> claim)
    {
        claims.Remove(claim);
        claimRings.Remove(claim);
    }

    /// <summary>Where the claimer that has the keys now shows its focus, or null.</summary>
    private Rect? ClaimedRing()
    {
        for (int i = 0; i < claims.Count; i++)
            if (claims[i]()) return claimRings.TryGetValue(claims[i], out var ring) ? ring() : null;
        return null;
    }

    private bool Claimed
    {
        get
        {
            for (int i = 0; i < claims.Count; i++)
                if (claims[i]()) return true;
            return false;
        }
    }

    /// <summary>Focuses a control (null: none) and shows the ring.</summary>
    public void Focus(Selectable? target)
    {
        if (target == focused) { ringShown = target is not null; return; }
        if (focused is InputField { IsDestroyed: false } old && old.isFocused) old.DeactivateInputField();
        focused = target;
        ringShown = target is not null;
        if (target is InputField field) field.ActivateInputField();
        if (target is not null) ScrollIntoView(target);
    }

    /// <summary>The moves the frame's keys and buttons ask for, in order.</summary>
    private static void ReadMoves(List<NavigationMove> moves, InputField? typing)
    {
        var presses = Input.keyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            var p = presses[i];
            if (p.control) continue;
            var move = p.key switch
            {
                KeyCode.Tab => p.shift ? NavigationMove.Previous : NavigationMove.Next,
                KeyCode.UpArrow => NavigationMove.Up,
                KeyCode.DownArrow => NavigationMove.Down,
                // In a text field, left and right move the caret and Space and Enter belong to the text.
                KeyCode.LeftArrow when typing is null => NavigationMove.Left,
                KeyCode.RightArrow when typing is null => NavigationMove.Right,
                KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Space when typing is null => NavigationMove.Submit,
                _ => NavigationMove.None,
            };
            if (move != NavigationMove.None) moves.Add(move);
        }
        if (Input.GetButtonDown(GamepadButton.DPadUp)) moves.Add(NavigationMove.Up);
        if (Input.GetButtonDown(GamepadButton.DPadDown)) moves.Add(NavigationMove.Down);
        if (Input.GetButtonDown(GamepadButton.DPadLeft)) moves.Add(NavigationMove.Left);
        if (Input.GetButtonDown(GamepadButton.DPadRight)) moves.Add(NavigationMove.Right);
        if (Input.GetButtonDown(GamepadButton.A)) moves.Add(NavigationMove.Submit);
    }

    private readonly List<NavigationMove> moves = new();

    /// <summary>A move that found nothing ahead in a list: the list was scrolled, and it is tried again next frame,
    /// once the rows scrolled into view are there.</summary>
    private NavigationMove retry;

    /// <summary>Runs once a frame after the pointer routing.</summary>
    internal void Tick()
    {
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) ringShown = false;
        // A field the pointer put the caret in is the focus.
        if (InputField.focused is { } typing && typing != focused) focused = typing;
        if (focused is not null && (focused.IsDestroyed || !focused.isActiveAndEnabled)) focused = null;
        // A dialog opened over the focused control: the focus (and its ring) goes; the next key starts in the dialog.
        if (focused is not null && ringShown && !Claimed && !Reachable(focused)) focused = null;
        moves.Clear();
        if (retry != NavigationMove.None) moves.Add(retry);
        retry = NavigationMove.None;
        ReadMoves(moves, InputField.focused);
        if (moves.Count == 0 || Claimed) return;
        foreach (var move in moves) Apply(move);
    }

    /// <summary>Carries out one move (tests and the host may call it directly).</summary>
    public void Apply(NavigationMove move)
    {
        Collect(candidates);
        if (focused is not null && !candidates.Contains(focused)) focused = null;
        if (candidates.Count == 0) return;
        if (focused is null)
        {
            Selectable? preferred = null;
            foreach (var c in candidates)
                if (c.navigationDefault) { preferred = c; break; }
            if (move == NavigationMove.Submit && preferred is not null)
            {
                Focus(preferred);
                Press(preferred);
                return;
            }
            Focus(preferred ?? ReadingOrder(candidates)[0]);
            return;
        }
        switch (move)
        {
            case NavigationMove.Submit:
                ringShown = true;
                Press(focused);
                break;
            case NavigationMove.Next:
            case NavigationMove.Previous:
            {
                var order = ReadingOrder(candidates);
                int i = order.IndexOf(focused);
                int n = order.Count;
                Focus(order[((i + (move == NavigationMove.Next ? 1 : -1)) % n + n) % n]);
                break;
            }
            // Left and right move a focused slider's value, not the focus.
            case NavigationMove.Left or NavigationMove.Right when focused is Slider slider:
                ringShown = true;
                slider.Step(move == NavigationMove.Right ? 1 : -1);
                break;
            default:
                if (Nearest(focused, move) is { } next) Focus(next);
                else if (ScrollOn(focused, move)) retry = move;
                break;
        }
    }

    /// <summary>Presses a control as a click on it would.</summary>
    private static void Press(Selectable target)
    {
        if (!target.IsInteractable()) return;
        var data = new PointerEventData { pointerId = -1, position = target.GetComponent<RectTransform>()?.GetScreenRect().center ?? default };
        foreach (var h in target.GetComponents<IPointerClickHandler>())
            if (h is not Behaviour { isActiveAndEnabled: false }) h.OnPointerClick(data);
    }

    /// <summary>Every control the focus may go to now.</summary>
    public void Collect(List<Selectable> into)
    {
        into.Clear();
        foreach (var s in GameObject.FindObjectsOfType<Selectable>())
            if (s.isActiveAndEnabled && s.IsInteractable() && Reachable(s)) into.Add(s);
    }

    /// <summary>
    /// Whether the pointer could reach the control: the front-most element at its centre (brought inside the lists
    /// that clip it) is the control or lies in it; a control of a scroll list scrolled out of sight counts while the
    /// list itself can be reached.
    /// </summary>
    private static bool Reachable(Selectable s)
    {
        if (s.transform is not RectTransform rt) return false;
        Rect r = rt.GetScreenRect();
        if (r.width <= 0 || r.height <= 0) return false;
        Vector2 p = r.center;
        ScrollRect? list = null;
        for (var t = rt.parent; t is not null; t = t.parent)
        {
            if (list is null && t.gameObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } sr) list = sr;
            if (t.gameObject.GetComponent<RectMask2D>() is { enabled: true } && t is RectTransform mt)
            {
                Rect m = mt.GetScreenRect();
                p = new Vector2(Math.Clamp(p.X, m.x + 1, m.xMax - 1), Math.Clamp(p.Y, m.y + 1, m.yMax - 1));
            }
        }
        // A list reaching past the window's edge shows (and is reached) inside the window only.
        if (list is not null && !r.Contains(p) || list is not null && !InWindow(p))
            p = new Vector2(Math.Clamp(p.X, 1, Screen.width - 1), Math.Clamp(p.Y, 1, Screen.height - 1));
        if (!InWindow(p)) return false;
        GameObject? hit = UiSystem.RaycastTop(p);
        if (hit is null) return false;
        if (IsWithin(hit, s.gameObject)) return true;
        return list is not null && !r.Contains(p) && IsWithin(hit, list.gameObject);
    }

    private static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Screen.width && p.Y <= Screen.height;

    private static bool IsWithin(GameObject hit, GameObject root)
    {
        for (Transform? t = hit.transform; t is not null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    private static Rect ScreenRect(Selectable s) => ((RectTransform)s.transform).GetScreenRect();

    /// <summary>Top to bottom, and left to right within a row (centres less than half a control apart).</summary>
    public static List<Selectable> ReadingOrder(List<Selectable> items)
    {
        var order = new List<Selectable>(items);
        order.Sort((a, b) =>
        {
            Rect ra = ScreenRect(a), rb = ScreenRect(b);
            float tolerance = 0.5f * MathF.Min(ra.height, rb.height);
            if (MathF.Abs(ra.center.Y - rb.center.Y) > tolerance) return rb.center.Y.CompareTo(ra.center.Y);
            return ra.center.X.CompareTo(rb.center.X);
        });
        return order;
    }

    /// <summary>The control nearest in a direction: ahead of the focus, little off the line counting more than far along it.</summary>
    private Selectable? Nearest(Selectable from, NavigationMove move)
    {
        Vector2 dir = move switch
        {
            NavigationMove.Up => new Vector2(0, 1),
            NavigationMove.Down => new Vector2(0, -1),
            NavigationMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Rect f = ScreenRect(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            Rect r = ScreenRect(c);
            // The gap between the two boxes along the direction; a box that overlaps the focus there is not ahead.
            float along = dir.X > 0 ? r.x - f.xMax : dir.X < 0 ? f.x - r.xMax : dir.Y > 0 ? r.y - f.yMax : f.y - r.yMax;
            Vector2 d = r.center - f.center;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f || along < -0.5f * (dir.X != 0 ? MathF.Min(f.width, r.width) : MathF.Min(f.height, r.height)))
                continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = MathF.Max(0f, along) + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Scrolls the list the control lies in by about a control's size towards the move, for rows out of sight that
    /// the list keeps inactive; false when there is no list or it is at its end.
    /// </summary>
    private static bool ScrollOn(Selectable s, NavigationMove move)
    {
        for (var t = s.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true, content: { } content } list)
            {
                Rect r = ((RectTransform)s.transform).GetCanvasRect();
                // The content moves against the way the focus goes.
                Vector2 delta = move switch
                {
                    NavigationMove.Down => new Vector2(0, r.height * 1.5f),
                    NavigationMove.Up => new Vector2(0, -r.height * 1.5f),
                    NavigationMove.Right => new Vector2(-r.width * 1.5f, 0),
                    _ => new Vector2(r.width * 1.5f, 0),
                };
                Vector2 before = content.anchoredPosition;
                list.ScrollBy(delta);
                return content.anchoredPosition != before;
            }
        return false;
    }

    /// <summary>Scrolls the list a control lies in so that the control shows whole.</summary>
    private static void ScrollIntoView(Selectable s)
    {
        for (var t = s.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } list)
            {
                list.ScrollIntoView((RectTransform)s.transform);
                return;
            }
    }

    /// <summary>The ring round the focused control, over everything else.</summary>
    internal void AppendRing(List<UiDrawCommand> into)
    {
        if (claims.Count > 0 && ClaimedRing() is { } claimed)
        {
            AppendRing(into, claimed, Screen.height / 1920f);
            return;
        }
        if (!RingShown || focused!.transform is not RectTransform rt) return;
        float factor = 1f;
        for (var t = rt.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } canvas) { factor = canvas.scaleFactor; break; }
        AppendRing(into, rt.GetScreenRect(), factor);
    }

    private void AppendRing(List<UiDrawCommand> into, Rect r, float factor)
    {
        float m = RingMargin * factor, w = MathF.Max(2f, RingThickness * factor);
        // A dark edge on both sides of the bright ring, so that it shows on light and dark ground alike.
        float e = MathF.Max(1f, w / 3f);
        Frame(into, r, m - e, w + 2 * e, RingEdgeColor);
        Frame(into, r, m, w, RingColor);
    }

    /// <summary>Four bars <paramref name="w"/> thick round <paramref name="r"/>, <paramref name="m"/> away from it.</summary>
    private static void Frame(List<UiDrawCommand> into, Rect r, float m, float w, Color color)
    {
        float x0 = r.x - m, y0 = r.y - m, x1 = r.xMax + m, y1 = r.yMax + m;
        Bar(into, new Rect(x0 - w, y0 - w, x1 - x0 + 2 * w, w), color);
        Bar(into, new Rect(x0 - w, y1, x1 - x0 + 2 * w, w), color);
        Bar(into, new Rect(x0 - w, y0, w, y1 - y0), color);
        Bar(into, new Rect(x1, y0, w, y1 - y0), color);
    }

    private static void Bar(List<UiDrawCommand> into, Rect r, Color color) => into.Add(new UiDrawCommand
    {
        kind = UiDrawKind.Image,
        rect = r,
        color = color,
        fillAmount = 1f,
        borderScale = 1f,
    });
}
