using System.Collections;
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Plays the round of the match the server has just created: its puzzle on the board against a 100 s countdown.
/// Solving it, the time limit, giving up (after a question) and leaving the application during the round each
/// report the round's end to the server once; giving up and leaving count as a forced defeat.
/// </summary>
public sealed class MultiplayerPlayMatch : IScreen
{
    public MatchData? playMatchData;
    public float MaxCompletionTime = 100f;
    public float WaitImageRotationMultiplier = 25f;
    /// <summary>A round whose window stays without focus this long is given up, as if the game had been left.</summary>
    public float FocusLossSeconds = 30f;
    public bool isClosing;
    public Text? HeaderText, ElapsedTimeText, WaitText;
    public Image? WaitImage;
    public string ExitMessageLocaId = "Multiplayer.SURRENDER";

    /// <summary>The round's end has been sent for this showing (the report goes out once).</summary>
    private bool reported;
    private bool reportedDefeat;
    private bool seenFocus;
    private float unfocusedSince = -1f;

    public void InitPlayMatch(MatchData mData) => playMatchData = mData;

    public override void Show()
    {
        base.Show();
        isClosing = false;
        reported = false;
        seenFocus = false;
        unfocusedSince = -1f;
        if (ElapsedTimeText is not null) ElapsedTimeText.text = string.Format(CultureInfo.InvariantCulture, "{0} s", MaxCompletionTime);
        if (HeaderText is not null) HeaderText.text = "";
        StartRoutine(WaitForMatch());
    }

    private IEnumerator WaitForMatch()
    {
        var controller = MatchController.Instance;
        playMatchData = new MatchData(controller?.MatchID ?? 0, MatchType.Ranked);
        playMatchData.SetCurrentRoundPuzzle(controller?.roundCard ?? RoundCard.Empty);
        WaitText?.gameObject.SetActive(true);
        WaitImage?.gameObject.SetActive(true);
        while (!playMatchData.IsPlayable)
        {
            if (WaitImage is not null)
            {
                var e = WaitImage.transform.localEulerAngles;
                WaitImage.transform.localEulerAngles = e with { Z = e.Z + Time.deltaTime * WaitImageRotationMultiplier };
            }
            yield return WaitForEndOfFrame.Instance;
        }
        WaitText?.gameObject.SetActive(false);
        WaitImage?.gameObject.SetActive(false);
        playMatchData.PlayRound();
        if (RoundPuzzle is { } puzzle)
        {
            if (GameLevels.myRef is { } levels) levels.CurrentPuzzle = puzzle;
            puzzle.StartLevelTimer();
            puzzle.OnEndPuzzle += OnPuzzleCompleted;
        }
        Game.PlaySound(SoundType.timeStart);
        MovementHandler.SetMovement(true);
    }

    private Puzzle? RoundPuzzle => playMatchData?.CurrentRound?.RoundPuzzle;

    protected override void Update()
    {
        if (ServerWait.Overdue(PacketKey.PacketKeyMatchCompleteRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, () => Report(reportedDefeat), () => Game.SetNextScreen(ReturnId));
        if (playMatchData is not { IsPlayable: true } || RoundPuzzle is not { } puzzle) return;
        float elapsed = puzzle.CurrentTime;
        if (!puzzle.Completed && elapsed < MaxCompletionTime && ElapsedTimeText is not null)
            ElapsedTimeText.text = string.Format(CultureInfo.InvariantCulture, "{0} s", MathF.Ceiling(MaxCompletionTime - elapsed));
        if (!puzzle.Completed) WatchFocus();
        if (!isClosing && elapsed >= MaxCompletionTime)
        {
            isClosing = true;
            Report(false);
            MovementHandler.SetMovement(false);
            Game.SetNextScreen(ReturnId);
        }
    }

    /// <summary>Gives the round up once the window has lost the focus for good (only after it was seen focused,
    /// so that a machine that never reports focus never loses a round to it).</summary>
    private void WatchFocus()
    {
        float now = Time.realtimeSinceStartup;
        if (Application.isFocused)
        {
            seenFocus = true;
            unfocusedSince = -1f;
            return;
        }
        if (!seenFocus || isClosing) return;
        if (unfocusedSince < 0f) unfocusedSince = now;
        else if (now - unfocusedSince >= FocusLossSeconds)
        {
            isClosing = true;
            MessageWindowHandler.CloseMessage();
            Surrender();
        }
    }

    public override void Return()
    {
        MovementHandler.SetMovement(false);
        MessageWindowHandler.SetMessage(LocaManager.GetString(ExitMessageLocaId), MessageWindowHandler.MessageType.Message,
            MessageWindowHandler.InteractionType.TrueFalseButton, answer =>
            {
                MessageWindowHandler.CloseMessage();
                MovementHandler.SetMovement(true);
                if (answer) Surrender();
            });
    }

    /// <summary>Gives the round up: a forced defeat, then back to the list.</summary>
    private void Surrender()
    {
        if (!reported) Report(true);
        Game.SetNextScreen(ReturnId);
    }

    private void Report(bool forcedDefeat)
    {
        reported = true;
        reportedDefeat = forcedDefeat;
        var round = playMatchData?.CurrentRound;
        MatchComplete.Instance?.Send(forcedDefeat, round?.FinalPlacement ?? round?.RoundPuzzle?.CurrentPlayerSolution);
    }

    public void OnPuzzleCompleted(Puzzle pCompleted)
    {
        pCompleted.OnEndPuzzle -= OnPuzzleCompleted;
        if (pCompleted.Completed && !reported) Report(false);
    }

    public void DebugFinishRound()
    {
        if (RoundPuzzle is { } p) p.OnEndPuzzle -= OnPuzzleCompleted;
        Game.SetNextScreen(ReturnId);
    }

    public override void Close()
    {
        StopAllRoutines();
        if (RoundPuzzle is { } p) p.OnEndPuzzle -= OnPuzzleCompleted;
        playMatchData?.CurrentRound?.HideRound();
        MessageWindowHandler.CloseMessage();
        base.Close();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Game.actScreen != this || isClosing) return;
        // Leaving the application during a round gives it up.
        isClosing = true;
        MessageWindowHandler.CloseMessage();
        Surrender();
    }

    protected override void OnApplicationQuit() =>
        Debug.Log("sending max value before closing " + (SocketController.Instance?.IsOpen == true ? "True" : "False"));
}
