using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The controls of a replay, the history's and the duel's ghost alike: one clock (<see cref="ReplayClock"/>) over
/// the logs a <see cref="ReplayView"/> shows, played and paused, at ×1, ×2 or ×4, stepped from one moment at which
/// tiles moved to the next, or set from any point of the scrub bar. Space presses the play button (the keyboard's
/// first stop), the arrow keys step (unless the scrub bar has the keyboard focus: then they move it). The screen it sits on shows its own texts on
/// <see cref="Changed"/>.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public ReplayView? View;
    public Slider? Scrub;
    public Text? PlayCaption, SpeedCaption;
    public string PlayLocaId = "History.PLAY", PauseLocaId = "History.PAUSE";

    public ReplayClock Clock { get; private set; } = new();

    /// <summary>Raised after the position, the speed or playing has changed and the view shows it.</summary>
    public event Action? Changed;

    /// <summary>Shows <paramref name="card"/> with the player's own log and, faint over it, a ghost's; either may be
    /// missing (a side without a log stays empty). Starts paused at the beginning.</summary>
    public void Load(PuzzleCard card, MoveLog? own, MoveLog? ghost = null)
    {
        Clock = new ReplayClock(new[] { own, ghost }.OfType<MoveLog>().ToArray());
        if (View is not null)
        {
            View.Load(card, own is null ? [] : [own]);
            if (ghost is not null) View.AddTrack(ghost, View.GhostAlpha, ghost: true);
        }
        Refresh();
    }

    /// <summary>Plays from the start.</summary>
    public void PlayFromStart()
    {
        Clock.Scrub(0f);
        if (!Clock.Playing) Clock.PlayPause();
        Refresh();
    }

    /// <summary>A control was pressed: "play", "speed", "back" or "forward".</summary>
    public void Press(string control)
    {
        switch (control)
        {
            case "play": Clock.PlayPause(); break;
            case "speed": Clock.NextSpeed(); break;
            case "back": Clock.StepBack(); break;
            case "forward": Clock.StepForward(); break;
            default: return;
        }
        Refresh();
    }

    /// <summary>The scrub bar was pressed or dragged to a point (a fraction of the whole).</summary>
    public void OnScrub(float fraction)
    {
        Clock.Scrub(fraction);
        Refresh();
    }

    /// <summary>Pauses at <paramref name="ms"/> of the solves.</summary>
    public void Seek(double ms)
    {
        Clock.Pause();
        Clock.Scrub(Clock.EndMs <= 0 ? 0f : (float)(ms / Clock.EndMs));
        Refresh();
    }

    protected override void Update()
    {
        // Space is the keyboard's press of the focused control, the play button when none has the focus yet
        // (it is the screen's first stop): handled here too, it would play and pause at once.
        bool scrubKeys = Scrub is { hasKeyboardFocus: true };
        if (!scrubKeys && Input.GetKeyDown(KeyCode.LeftArrow)) Press("back");
        else if (!scrubKeys && Input.GetKeyDown(KeyCode.RightArrow)) Press("forward");
        if (!Clock.Playing) return;
        Clock.Advance(Time.unscaledDeltaTime);
        Refresh();
    }

    public void Refresh()
    {
        View?.ShowAt(Clock.PositionMs);
        Scrub?.SetValueWithoutNotify(Clock.Fraction);
        if (PlayCaption is not null) PlayCaption.text = LocaManager.GetString(Clock.Playing ? PauseLocaId : PlayLocaId);
        if (SpeedCaption is not null) SpeedCaption.text = "×" + Clock.Speed.ToString(CultureInfo.InvariantCulture);
        Changed?.Invoke();
    }
}
