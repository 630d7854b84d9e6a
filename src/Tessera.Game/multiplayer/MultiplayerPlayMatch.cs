using System.Collections;
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Plays the round of the match the server has just created: its puzzle on the board against the countdown the
/// server gave with the round (100 s where it names none).
/// Solving it, the time limit, giving up (after a question) and leaving the application during the round each
/// report the round's end to the server once; giving up and leaving count as a forced defeat. A solved round
/// leads to its result; a round whose report cannot go out because the game link is lost is reported as soon as
/// the link is back, and the round's own clock goes on meanwhile.
/// </summary>
public sealed class MultiplayerPlayMatch : IScreen
{
    public MatchData? playMatchData;
    /// <summary>The round's limit in seconds, taken from the match at every showing.</summary>
    public float MaxCompletionTime = (float)NewGameRes.DefaultRoundSeconds;
    public float WaitImageRotationMultiplier = 25f;
    /// <summary>A round whose window stays without focus this long is given up, as if the game had been left.</summary>
    public float FocusLossSeconds = 30f;
    public bool isClosing;
    /// <summary>Shown while the window is without focus: the seconds left before the round is given up.</summary>
    public GameObject? FocusLostBanner;
    public Text? FocusLostText;
    public string FocusLostLocaId = "Multiplayer.FOCUS_LOST";
    private int shownFocusSeconds = -1;
    public Text? HeaderText, ElapsedTimeText, WaitText;
    public Image? WaitImage;
    public string ExitMessageLocaId = "Multiplayer.SURRENDER", GiveUpLocaId = "Multiplayer.GIVE_UP", KeepPlayingLocaId = "Multiplayer.KEEP_PLAYING",
        TimeLeftLocaId = "Multiplayer.TIME_LEFT";
    /// <summary>Shows the outcome of a solved round.</summary>
    public MultiplayerRoundResult? ResultScreen;

    /// <summary>Where the server's confirmation of the report leads: the result of a solved round, else the list.</summary>
    public ScreenID AfterReport => solvedSeconds >= 0f ? ScreenID.multiplayerResult : ReturnId;

    /// <summary>A report that could not go out (the link is lost) and waits for the link.</summary>
    public bool ReportWaiting => reportWaiting;

    /// <summary>The round's end has been sent for this showing (the report goes out once).</summary>
    private bool reported;
    private bool reportedDefeat;
    private bool reportWaiting;
    private bool askingToGiveUp;
    private float solvedSeconds = -1f;

    private bool seenFocus;
    private float unfocusedSince = -1f;

    /// <summary>The give-up question was asked because the window is being closed: giving up then closes it.</summary>
    private bool quitOnGiveUp;

    /// <summary>The round was given up to close the window: it closes once the server has the defeat.</summary>
    private bool quitWhenReported;

    /// <summary>How long a close waits for the server to take the given-up round before the window goes.</summary>
    public float QuitReportSeconds = 3f;

    public void InitPlayMatch(MatchData mData) => playMatchData = mData;

    public override void Show()
    {
        base.Show();
        isClosing = false;
        quitOnGiveUp = quitWhenReported = false;
        reported = false;
        reportWaiting = false;
        askingToGiveUp = false;
        solvedSeconds = -1f;
        seenFocus = false;
        unfocusedSince = -1f;
        ShowFocusBanner(-1);
        MaxCompletionTime = MatchController.Instance?.RoundSeconds ?? (float)NewGameRes.DefaultRoundSeconds;
        ShowSecondsLeft(MaxCompletionTime);
        if (HeaderText is not null) HeaderText.text = "";
        StartRoutine(WaitForMatch());
        if (SocketController.Instance is { } link)
        {
            link.LinkRestored -= OnLinkRestored;
            link.LinkRestored += OnLinkRestored;
        }
    }

    /// <summary>The link is back: a report that waited for it goes out now (the authentication went just before it).</summary>
    private void OnLinkRestored()
    {
        if (Game.actScreen != this || !reportWaiting) return;
        Report(reportedDefeat);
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

    /// <summary>The whole seconds left, rounded up; the text is only set when they change.</summary>
    private void ShowSecondsLeft(float seconds)
    {
        if (ElapsedTimeText is null) return;
        string text = NumberTexts.Seconds((int)MathF.Ceiling(seconds));
        if (!ReferenceEquals(ElapsedTimeText.text, text)) ElapsedTimeText.text = text;
    }

    /// <summary>The round's puzzle once the round has been set up, else null.</summary>
    public Puzzle? RoundPuzzle => playMatchData?.CurrentRound?.RoundPuzzle;

    protected override void Update()
    {
        if (askingToGiveUp) ShowTimeInQuestion();
        if (ServerWait.Overdue(PacketKey.PacketKeyMatchCompleteRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, () => Report(reportedDefeat), () => Game.SetNextScreen(ReturnId));
        if (playMatchData is not { IsPlayable: true } || RoundPuzzle is not { } puzzle) return;
        float elapsed = puzzle.CurrentTime;
        if (!puzzle.Completed && elapsed < MaxCompletionTime)
            ShowSecondsLeft(MaxCompletionTime - elapsed);
        if (!puzzle.Completed) WatchFocus(MaxCompletionTime - elapsed);
        else ShowFocusBanner(-1);
        if (!isClosing && elapsed >= MaxCompletionTime)
        {
            isClosing = true;
            Report(false);
            MovementHandler.SetMovement(false);
            Game.SetNextScreen(ReturnId);
        }
    }

    /// <summary>Gives the round up once the window has lost the focus for good (only after it was seen focused,
    /// so that a machine that never reports focus never loses a round to it). Meanwhile a banner says how many
    /// seconds are left before that, or before the round's own time runs out if that comes first: the round is
    /// timed by the server, so it cannot pause.</summary>
    private void WatchFocus(float roundLeft)
    {
        float now = Time.realtimeSinceStartup;
        if (Application.isFocused)
        {
            seenFocus = true;
            unfocusedSince = -1f;
            ShowFocusBanner(-1);
            return;
        }
        if (!seenFocus || isClosing) return;
        if (unfocusedSince < 0f) unfocusedSince = now;
        float left = MathF.Min(FocusLossSeconds - (now - unfocusedSince), roundLeft);
        ShowFocusBanner((int)MathF.Ceiling(MathF.Max(0f, left)));
        if (now - unfocusedSince >= FocusLossSeconds)
        {
            isClosing = true;
            ShowFocusBanner(-1);
            MessageWindowHandler.CloseMessage();
            Surrender();
        }
    }

    /// <summary>The banner with the seconds left; hidden for −1. The text is only set when the seconds change.</summary>
    private void ShowFocusBanner(int seconds)
    {
        if (seconds == shownFocusSeconds) return;
        shownFocusSeconds = seconds;
        FocusLostBanner?.SetActive(seconds >= 0);
        if (seconds >= 0 && FocusLostText is not null)
            FocusLostText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(FocusLostLocaId), seconds);
    }

    /// <summary>Asks before giving the round up: keeping on playing is the first choice, and the round's clock,
    /// which runs on, shows in the question.</summary>
    public override void Return()
    {
        if (isClosing || RoundPuzzle is { Completed: true }) return;
        if (askingToGiveUp)
        {
            // Back again while asked: the answer that keeps things as they are.
            MessageWindowHandler.mRef?.OnCancelClicked();
            return;
        }
        MovementHandler.SetMovement(false);
        askingToGiveUp = true;
        MessageWindowHandler.SetQuestion(GiveUpQuestion(), LocaManager.GetString(GiveUpLocaId), LocaManager.GetString(KeepPlayingLocaId),
            answer =>
            {
                askingToGiveUp = false;
                MessageWindowHandler.CloseMessage();
                MovementHandler.SetMovement(true);
                if (answer) Surrender();
                else quitOnGiveUp = false;
            });
    }

    protected override void OnEnable() => Application.wantsToQuit += MayQuit;

    protected override void OnDisable() => Application.wantsToQuit -= MayQuit;

    /// <summary>Closing the window while the round runs asks first, as Back does: a round given up is lost.</summary>
    private bool MayQuit()
    {
        bool running = Game.actScreen == this && !isClosing && !reported && playMatchData is { IsPlayable: true } && RoundPuzzle is { Completed: false };
        if (!running) return true;
        if (!quitOnGiveUp)
        {
            quitOnGiveUp = true;
            // The question may already be open from Back: asking again would answer it.
            if (!askingToGiveUp) Return();
        }
        return false;
    }

    private string GiveUpQuestion()
    {
        string question = LocaManager.GetString(ExitMessageLocaId);
        if (RoundPuzzle is not { } puzzle) return question;
        float left = MathF.Max(0f, MathF.Ceiling(MaxCompletionTime - puzzle.CurrentTime));
        return question + "\n" + string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimeLeftLocaId), left);
    }

    private void ShowTimeInQuestion()
    {
        if (MessageWindowHandler.mRef is not { } w || !w.gameObject.activeSelf)
        {
            askingToGiveUp = false;
            return;
        }
        MessageWindowHandler.SetText(GiveUpQuestion());
    }

    /// <summary>Gives the round up: a forced defeat, then back to the list.</summary>
    private void Surrender()
    {
        if (!reported) Report(true);
        if (quitOnGiveUp)
        {
            isClosing = quitWhenReported = true;
            MovementHandler.SetMovement(false);
            StartRoutine(QuitOnceReported());
            return;
        }
        Game.SetNextScreen(ReturnId);
    }

    /// <summary>Closes the window once the server has the given-up round (its answer leaves the screen, see
    /// <see cref="Close"/>), or when it has not answered in time.</summary>
    private IEnumerator QuitOnceReported()
    {
        float until = Time.realtimeSinceStartup + QuitReportSeconds;
        while (PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchCompleteRes) && Time.realtimeSinceStartup < until)
            yield return null;
        Application.Quit();
    }

    private void Report(bool forcedDefeat)
    {
        reported = true;
        reportedDefeat = forcedDefeat;
        var round = playMatchData?.CurrentRound;
        // A solved round is in the history already; one that ends otherwise goes there as it ends.
        if (round?.RoundPuzzle is { Completed: false } unsolved)
            MoveRecorder.Current?.Finish(unsolved, forcedDefeat ? SolveResult.GaveUp : SolveResult.TimedOut);
        // A solved round carries its moves, which the server checks and keeps for the opponent's ghost.
        string? moveLog = !forcedDefeat && solvedSeconds >= 0f && round?.RoundPuzzle is { } played
            && MoveRecorder.Current?.LogOf(played) is { Count: > 0 } log ? log.ToBase64() : null;
        bool sent = MatchComplete.Instance?.Send(forcedDefeat, round?.FinalPlacement ?? round?.RoundPuzzle?.CurrentPlayerSolution, moveLog) == true;
        // With the link lost the report waits for it; the server keeps the round's own time meanwhile.
        reportWaiting = !sent && SocketController.Instance?.IsLost == true;
    }

    /// <summary>The server's answer to the round's report. A recorded round that was solved shows its result first;
    /// any other end leads back to the list. A round the server did not record (it decides the round itself when
    /// it expires) leads back to the list too: the board is empty by now, and the clock is not waited out.</summary>
    public override void OnReportAnswered(bool recorded) => Game.SetNextScreen(recorded ? AfterReport : ScreenID.multiplayerGame);

    public void OnPuzzleCompleted(Puzzle pCompleted)
    {
        pCompleted.OnEndPuzzle -= OnPuzzleCompleted;
        if (!pCompleted.Completed || reported) return;
        solvedSeconds = pCompleted.CompletionTime;
        if (askingToGiveUp)
        {
            askingToGiveUp = false;
            MessageWindowHandler.CloseMessage();
        }
        ResultScreen?.Prepare(MatchController.Instance?.MatchID ?? 0, solvedSeconds);
        Report(false);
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
        if (quitWhenReported) Application.Quit();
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
        Debug.LogDetail("sending max value before closing " + (SocketController.Instance?.IsOpen == true ? "True" : "False"));
}
