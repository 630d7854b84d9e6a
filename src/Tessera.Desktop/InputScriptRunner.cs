using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>Where scripted input goes; positions are engine pixels (bottom-left origin, y up).</summary>
public interface IInputSink
{
    void PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    void PointerUp(Vector2 position);
    void Hover(Vector2 position);
    void SecondaryButton(bool down);
    void Key(KeyCode key, bool down);
    void Text(string text);
}

/// <summary>Feeds the engine's input as the mouse (finger 0) and the keyboard would.</summary>
public sealed class EngineInputSink : IInputSink
{
    public void PointerDown(Vector2 position) => Input.FeedPointerDown(0, position);
    public void PointerMove(Vector2 position) => Input.FeedPointerMove(0, position);
    public void PointerUp(Vector2 position) => Input.FeedPointerUp(0, position);
    public void Hover(Vector2 position) => Input.FeedHover(position);
    public void SecondaryButton(bool down) => Input.FeedSecondaryButton(down);
    public void Key(KeyCode key, bool down) => Input.FeedKey(key, down);
    public void Text(string text) => Input.FeedText(text);
}

/// <summary>
/// Plays an input script against the game's frame time, once per frame before the frame runs. A click, a right
/// click and a key press release one frame after they press; a drag presses, moves a step every frame for its
/// duration and releases at its end point. A screenshot ends the frame's commands, so that the picture shows
/// what the lines before it did and nothing of the lines after it.
/// </summary>
public sealed class InputScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly IInputSink sink;
    private readonly List<string> screenshots = new();
    private int next;
    private double resumeAt = double.NegativeInfinity;
    private bool fingerDown;
    private Vector2? releaseClickAt;
    private bool releaseSecondary;
    private KeyCode? releaseKey;
    private IReadOnlyList<KeyCode> releaseModifiers = Array.Empty<KeyCode>();
    private ScriptCommand? drag;
    private double dragStarted;
    private int windowHeight;

    public InputScriptRunner(IReadOnlyList<ScriptCommand> commands, IInputSink sink)
    {
        this.commands = commands;
        this.sink = sink;
    }

    /// <summary>The script asked to end the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The script closed the window this frame, as the player would with its close button.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Every command has run.</summary>
    public bool Finished => next >= commands.Count && releaseClickAt is null && !releaseSecondary && releaseKey is null && drag is null;

    /// <summary>Paths to write the frame that is about to be drawn to.</summary>
    public IReadOnlyList<string> ScreenshotsThisFrame => screenshots;

    /// <summary>Runs what is due at <paramref name="now"/> (seconds of game time since the script began).</summary>
    public void Update(double now, int height)
    {
        windowHeight = height;
        screenshots.Clear();
        CloseRequested = false;
        if (!FinishMultiFrameCommand(now)) return;
        while (next < commands.Count && !QuitRequested && now >= resumeAt)
        {
            if (!Run(commands[next++], now)) return;
        }
    }

    /// <summary>Carries on a click, key press or drag begun earlier; false while it still goes on.</summary>
    private bool FinishMultiFrameCommand(double now)
    {
        if (releaseClickAt is { } p)
        {
            sink.PointerUp(Engine(p));
            fingerDown = false;
            releaseClickAt = null;
        }
        if (releaseSecondary)
        {
            sink.SecondaryButton(false);
            releaseSecondary = false;
        }
        if (releaseKey is { } k)
        {
            sink.Key(k, false);
            foreach (var m in releaseModifiers) sink.Key(m, false);
            releaseKey = null;
            releaseModifiers = Array.Empty<KeyCode>();
        }
        if (drag is { } d)
        {
            float t = d.Seconds <= 0 ? 1f : (float)Math.Clamp((now - dragStarted) / d.Seconds, 0, 1);
            var at = Vector2.Lerp(d.From, d.To, t);
            sink.PointerMove(Engine(at));
            if (t < 1f) return false;
            sink.PointerUp(Engine(d.To));
            fingerDown = false;
            drag = null;
        }
        return true;
    }

    /// <summary>Runs one command; false when the rest has to wait for a later frame.</summary>
    private bool Run(ScriptCommand c, double now)
    {
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait:
                resumeAt = now + c.Seconds;
                return true;
            case ScriptCommandKind.Down:
                sink.PointerDown(Engine(c.From));
                fingerDown = true;
                return true;
            case ScriptCommandKind.Move:
                if (fingerDown) sink.PointerMove(Engine(c.From));
                else sink.Hover(Engine(c.From));
                return true;
            case ScriptCommandKind.Up:
                sink.PointerUp(Engine(c.From));
                fingerDown = false;
                return true;
            case ScriptCommandKind.Click:
                sink.PointerDown(Engine(c.From));
                fingerDown = true;
                releaseClickAt = c.From;
                return false;
            case ScriptCommandKind.RightClick:
                // The right button has no pointer of its own: the pointer hovers to the point, then the button goes.
                if (!fingerDown) sink.Hover(Engine(c.From));
                sink.SecondaryButton(true);
                releaseSecondary = true;
                return false;
            case ScriptCommandKind.Drag:
                sink.PointerDown(Engine(c.From));
                fingerDown = true;
                drag = c;
                dragStarted = now;
                return false;
            case ScriptCommandKind.Key:
                // The modifiers go down first, so that the key's press finds them held.
                foreach (var m in c.Modifiers) sink.Key(m, true);
                sink.Key(c.Key, true);
                releaseKey = c.Key;
                releaseModifiers = c.Modifiers;
                return false;
            case ScriptCommandKind.Type:
                sink.Text(c.Text);
                return true;
            case ScriptCommandKind.Screenshot:
                screenshots.Add(c.Text);
                return false;
            case ScriptCommandKind.Quit:
                QuitRequested = true;
                return false;
            case ScriptCommandKind.Close:
                CloseRequested = true;
                return false;
            default:
                return true;
        }
    }

    private Vector2 Engine(Vector2 topLeft) => InputScript.ToEngine(topLeft, windowHeight);
}
