using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Base of every screen. A switch is a handshake: <see cref="Close"/> is asked of the active screen, which
/// reports <see cref="Game.OnScreenClosed"/> when it is gone — at once, once the puzzle's tiles have finished
/// spawning, or when its fade overlay is opaque — and only then is the next screen shown.
/// </summary>
public abstract class IScreen : IClickReciever
{
    public ScreenID id;
    public ScreenID ReturnId = ScreenID.mainmenu;
    public bool HasReturnButton = true;
    public bool ZoomInOnShow;
    public float ZoomInDelay;
    public bool WaitTileAnimationEnd;
    public CameraTarget? camTarget;
    public Overlay? overlay;
    public int targetFrameRate = 30;

    protected Routine? changeRoutine;

    public virtual void OnAwake() { }

    /// <summary>
    /// The back key was pressed on this screen: true when the screen answered it itself (a running level pauses),
    /// false for the back action.
    /// </summary>
    public virtual bool OnBackKey() => false;

    /// <summary>The back action.</summary>
    public virtual void Return()
    {
        MovementState.Reset();
        if (ReturnId == ScreenID.undef) return;
        Game.PlaySound(SoundType.button);
        Game.SetNextScreen(ReturnId);
    }

    public virtual void Show()
    {
        gameObject.SetActive(true);
        Application.targetFrameRate = targetFrameRate;
        if (camTarget is not null)
        {
            bool instant = overlay is not null && overlay.alpha > 0.5f;
            CamControl.SetState(CamState.free, camTarget, instant);
            if (ZoomInOnShow) CamControl.ZoomAnimation(true, ZoomInDelay);
        }
        ConstantUIManager.SetReturnButton(HasReturnButton);
    }

    public virtual void Close()
    {
        if (!WaitTileAnimationEnd)
        {
            internalClose();
            return;
        }
        if (changeRoutine is not null) StopRoutine(changeRoutine);
        changeRoutine = StartRoutine(ReturnAfterTileAnimation());
    }

    /// <summary>Runs when the overlay has become opaque: the switch completes behind it.</summary>
    public virtual void OnFadeOutComplete()
    {
        gameObject.SetActive(false);
        Game.OnScreenClosed(this);
        overlay?.Show(false);
    }

    public virtual void OnFade(float progress) { }

    /// <summary>Called by the camera when its travel to this screen's pose has arrived.</summary>
    public virtual void CamAtTarget() { }

    // ---- the game link's events, handled by the screen that is showing ----

    /// <summary>The game link has signed in. Only the account screen leads on from it: a link opened again in the
    /// middle of play signs in too.</summary>
    public virtual void OnSignedIn() { }

    /// <summary>A new round's card has arrived: its board is shown, whatever screen asked for it.</summary>
    public virtual void OnRoundStarted() => Game.SetNextScreen(ScreenID.multiplayerPlay);

    /// <summary>The server has answered a round's report. The round's screen decides what follows; on any other
    /// screen a recorded round leads to the match list.</summary>
    public virtual void OnReportAnswered(bool recorded)
    {
        if (recorded) Game.SetNextScreen(ScreenID.multiplayerGame);
    }

    protected void internalClose()
    {
        MessageWindowHandler.CloseMessage();
        if (overlay is not null)
        {
            overlay.Show(true);
        }
        else
        {
            gameObject.SetActive(false);
            Game.OnScreenClosed(this);
        }
        if (camTarget is not null && ZoomInOnShow) CamControl.ZoomAnimation(false, 0f);
    }

    private IEnumerator ReturnAfterTileAnimation()
    {
        while (true)
        {
            var puzzle = GameLevels.myRef?.CurrentPuzzle;
            if (puzzle is null || puzzle.HasFinishedSpawn)
            {
                changeRoutine = null;
                internalClose();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
