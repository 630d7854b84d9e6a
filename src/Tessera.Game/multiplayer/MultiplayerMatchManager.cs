/*
 * Draws one duel round by round. MultiplayerMatchManager holds the status entry of the chosen
 * match, reads each round's result from its match data and has one MatchManager row show it.
 * Setting the entry, showing the screen and a status update with the same match id all end in
 * Refresh, which redraws the rows and decides whether the play button is usable. Choosing to play
 * hands the match to the play screen and switches to it; returning drops the entry.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>One round's row on the match screen: both times, the result gems and whose turn it is.</summary>
public sealed class MatchManager : Behaviour
{
    public Text? PlayerTime, OpponentTime, MatchOutcome;
    public Image? PlayerStatusGem, OpponentStatusGem;
    public Sprite? WinSprite, LooseSprite, UnplayedSprite, DrawSprite;
    public PulseButtonAnimation? PlayerNotification, OpponentNotification;
    public string UnplayedLocaId = "Multiplayer.ROUND_UNPLAYED", WonLocaId = "Multiplayer.WON", LostLocaId = "Multiplayer.LOST",
        DrawLocaId = "Multiplayer.DRAW", WaitEnemyLocaId = "Multiplayer.WAIT_ENEMY", WaitPlayerLocaId = "Multiplayer.WAIT_PLAYER",
        ForfeitLocaId = "Multiplayer.FORFEIT";
    /// <summary>
    /// Whose marker pulses: -1 the player's, 1 the opponent's, 0 neither. UpdateStatus sets it
    /// afresh on each call.
    /// </summary>
    public int pulse;

    /// <summary>
    /// iWin is the number of rounds won before this one, or -1 to start no gem animation. When
    /// isAlive is false, the waiting states read as unplayed and neither marker pulses. A status
    /// without a case below keeps the sprites and text of the previous call.
    /// </summary>
    public void UpdateStatus(int pTime, int oTime, MultiplayerGameStatus.OnlineGameStatus gStatus, int iWin, bool isAlive)
    {
        SetTime(PlayerTime, pTime);
        SetTime(OpponentTime, oTime);
        pulse = 0;
        switch (gStatus)
        {
            case MultiplayerGameStatus.OnlineGameStatus.WaitEnemyResponse:
                Show(UnplayedSprite, UnplayedSprite, isAlive ? WaitEnemyLocaId : UnplayedLocaId);
                pulse = 1;
                break;
            case MultiplayerGameStatus.OnlineGameStatus.WaitPlayerResponse:
                Show(UnplayedSprite, UnplayedSprite, isAlive ? WaitPlayerLocaId : UnplayedLocaId);
                pulse = -1;
                break;
            case MultiplayerGameStatus.OnlineGameStatus.Won:
                Show(WinSprite, LooseSprite, WonLocaId);
                break;
            case MultiplayerGameStatus.OnlineGameStatus.Lost:
                Show(LooseSprite, WinSprite, LostLocaId);
                break;
            // A timed-out round shares the sprites and text of a draw.
            case MultiplayerGameStatus.OnlineGameStatus.Draw:
            case MultiplayerGameStatus.OnlineGameStatus.TimeOut:
                Show(DrawSprite, DrawSprite, DrawLocaId);
                break;
            case MultiplayerGameStatus.OnlineGameStatus.Unplayed:
                Show(UnplayedSprite, UnplayedSprite, UnplayedLocaId);
                break;
        }
        // Each further win passes a value 0.8 higher: 0.25 for the first won round, 1.05 for the
        // second, 1.85 for the third.
        if (iWin >= 0) PlayerStatusGem?.GetComponent<MpGemAnimation>()?.StartAnimation(iWin * 0.8f + 0.25f);
        PlayerNotification?.Pulse(isAlive && pulse == -1);
        OpponentNotification?.Pulse(isAlive && pulse == 1);
    }

    private void Show(Sprite? player, Sprite? opponent, string outcomeLocaId)
    {
        if (PlayerStatusGem is not null) PlayerStatusGem.sprite = player;
        if (OpponentStatusGem is not null) OpponentStatusGem.sprite = opponent;
        if (MatchOutcome is not null) MatchOutcome.text = LocaManager.GetString(outcomeLocaId);
    }

    public void SetTime(Text? text, int timeInMs)
    {
        if (text is null) return;
        text.text = FormatTime(timeInMs, ForfeitLocaId);
    }

    /// <summary>"seconds,millisecondss" (65,432s), or the forfeit text for a forfeited round.</summary>
    public static string FormatTime(int timeInMs, string forfeitLocaId)
    {
        // Times from the forfeit value upwards are a marker, not a duration, so they are caught
        // before the conversion.
        if (timeInMs >= MatchData.ForfeitTimeMs) return LocaManager.GetString(forfeitLocaId);
        var t = TimeSpan.FromMilliseconds(timeInMs);
        // Minutes are folded into the seconds and the milliseconds padded to three digits: 65432
        // ms gives 1 * 60 + 5 and 432, while 5007 ms gives 5,007s and not 5,7s.
        return string.Format(CultureInfo.InvariantCulture, "{0},{1}s", t.Minutes * 60 + t.Seconds, t.Milliseconds.ToString("000", CultureInfo.InvariantCulture));
    }
}

/// <summary>The match screen: one row per round with both results, and the play button when it is the player's turn.</summary>
public sealed class MultiplayerMatchManager : IScreen
{
    public MultiplayerGameStatus? CurrentMPGameStatus;
    public MultiplayerPlayMatch? PlayMatchScreen;
    public Button? PlayButton;
    /// <summary>
    /// Row i shows round i, so the array must be in round order.
    /// </summary>
    public MatchManager[] MatchInfos = Array.Empty<MatchManager>();
    public Text? OpponentName;
    public string WaitTurnLocaId = "Multiplayer.WAIT_TURN", FinishedLocaId = "Multiplayer.MATCH_FINISHED";

    public void InitMatch(MultiplayerGameStatus MPGameStatus)
    {
        CurrentMPGameStatus = MPGameStatus;
        Refresh();
    }

    public override void Show()
    {
        base.Show();
        Refresh();
    }

    public override void Return()
    {
        CurrentMPGameStatus = null;
        base.Return();
    }

    public void UpdateStatus(int matchId)
    {
        // With no entry or no match data the left side is null, which equals no id, so the update
        // is dropped.
        if (CurrentMPGameStatus?.GameMatchData?.matchId == matchId) Refresh();
    }

    private void Refresh()
    {
        // Without a live entry and its match data there is nothing to draw. The screen then leaves
        // only if it is the active one, because InitMatch can also refresh it while another screen
        // is up.
        if (CurrentMPGameStatus is not { IsDestroyed: false } entry || entry.GameMatchData is not { } match)
        {
            if (Game.actScreen == this) Return();
            return;
        }
        if (OpponentName is not null) OpponentName.text = match.opponentProfile?.UserName ?? "";
        int won = 0;
        for (int i = 0; i < MatchInfos.Length; i++)
        {
            var status = match.GetRoundResult(i, out int time, out int opponentTime);
            // The count is passed before this round is added: wins in rounds 0 and 2 pass 0 and 1,
            // and a round not won passes -1.
            MatchInfos[i].UpdateStatus(time, opponentTime, status, status == MultiplayerGameStatus.OnlineGameStatus.Won ? won : -1, entry.IsGameActive);
            if (status == MultiplayerGameStatus.OnlineGameStatus.Won) won++;
        }
        if (PlayButton is not null)
            PlayButton.interactable = match.IsPlayerTurn && match.CurrentRound is { IsPlayed: false } && entry.IsGameActive;
    }

    /// <summary>
    /// The turn is tested first, so a missing match also gets the wait hint, and the finished
    /// message appears only while IsPlayerTurn holds.
    /// </summary>
    public void OnMatchSelected(int roundId)
    {
        var match = CurrentMPGameStatus?.GameMatchData;
        if (match is null || !match.IsPlayerTurn)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(WaitTurnLocaId), MessageWindowHandler.MessageType.Hint);
            return;
        }
        if (match.IsFinished)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(FinishedLocaId), MessageWindowHandler.MessageType.Message);
            return;
        }
        PlayMatchScreen?.InitPlayMatch(match);
        Game.SetNextScreen(ScreenID.multiplayerPlay);
        Game.PlaySound(SoundType.button);
    }
}
