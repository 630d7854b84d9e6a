using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Pauses the play screens (campaign, time attack, free game, daily): the pause key (P, Start on a gamepad), the back key
/// in a running level, and the window losing the focus or being minimised. Paused, the play clock stands still,
/// the board takes no input and an opaque cover hides it ("Paused", Resume, Restart, Leave); Leave asks first.
/// The back key or the pause key again resumes. It sits on an object that stays active, so that it hears the
/// window's focus changes; <see cref="Cover"/> is what shows.
/// </summary>
public sealed class PauseCover : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public PauseCover? Current;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public GameObject? Cover;
    public string LeaveQuestionLocaId = "Pause.LEAVE_QUESTION";
    public string LeaveLocaId = "Pause.LEAVE";
    public string StayLocaId = "Pause.STAY";

    private IScreen? paused;
    private bool movementBefore;

    public static PauseCover? Current { get => Ctx.Current; private set => Ctx.Current = value; }

    /// <summary>The screen paused now, or null.</summary>
    public IScreen? PausedScreen => paused;

    public bool IsPaused => paused is not null;

    protected override void Awake()
    {
        Current = this;
        Cover?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private static IScreen? Pausable =>
        Game.actScreen is IPausableScreen { CanPause: true } && Game.nextScreen == Game.actScreen ? Game.actScreen : null;

    protected override void Update()
    {
        // The screen went away under the cover (a failure took it down): nothing is paused any more.
        if (paused is not null && (Game.actScreen != paused || !paused.isActiveAndEnabled))
        {
            Hide();
            return;
        }
        if (MessageWindowHandler.IsShown || !Controls.Pressed(ControlAction.Pause)) return;
        if (paused is not null) Resume();
        else Pause();
    }

    /// <summary>The back key on a play screen: it resumes a paused one and pauses a running one.</summary>
    public bool OnBackKey(IScreen screen)
    {
        if (paused == screen)
        {
            Resume();
            return true;
        }
        if (Pausable != screen) return false;
        Pause();
        return true;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Pause();
    }

    protected override void OnApplicationPause(bool pausedApp)
    {
        if (pausedApp) Pause();
    }

    /// <summary>Pauses the screen being played, if it can be.</summary>
    public void Pause()
    {
        if (paused is not null || Pausable is not { } screen) return;
        paused = screen;
        PlayClock.Current.Pause();
        MovementHandler.myRef?.Keys.PutBack();
        MovementState.Reset();
        movementBefore = MovementHandler.myRef?.MovementEnabled ?? false;
        MovementHandler.SetMovement(false);
        Cover?.SetActive(true);
        Cover?.transform.SetAsLastSibling();
    }

    public void Resume()
    {
        if (paused is null) return;
        Game.PlaySound(SoundType.button);
        Hide();
    }

    private void Hide()
    {
        bool wasPaused = paused is not null;
        paused = null;
        Cover?.SetActive(false);
        if (!wasPaused) return;
        PlayClock.Current.Resume();
        MovementHandler.SetMovement(movementBefore);
    }

    public void Restart()
    {
        if (paused is not IPausableScreen screen) return;
        Game.PlaySound(SoundType.button);
        Hide();
        screen.RestartPlay();
    }

    /// <summary>Asks before leaving; a yes leaves the screen by its back action, a no stays paused.</summary>
    public void Leave()
    {
        if (paused is null) return;
        Game.PlaySound(SoundType.button);
        IScreen screen = paused;
        MessageWindowHandler.SetQuestion(LocaManager.GetString(LeaveQuestionLocaId), LocaManager.GetString(LeaveLocaId),
            LocaManager.GetString(StayLocaId), leave =>
            {
                if (!leave || paused != screen) return;
                Hide();
                MovementHandler.SetMovement(false);
                screen.Return();
            });
    }
}
