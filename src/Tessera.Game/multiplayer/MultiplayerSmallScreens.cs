/*
 * Leads the player from the first notice through the choice of duel type to the request for a new
 * ranked or friend match. The mode screen sets the match type before it opens the game screen, and
 * going back from it closes the connection. The difficulty screen sends one request at a time and
 * polls PacketDispatcher each frame to lock its buttons, show the dots and offer a retry.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>A notice shown before the first duel.</summary>
public sealed class MultiplayerFirstStart : IScreen
{
    public void OnContinuePressed() => Game.SetNextScreen(ScreenID.multiplayerChooseMode);
}

/// <summary>The choice between ranked duels and duels with friends.</summary>
public sealed class MultiplayerModeChooseScreen : IScreen
{
    public MultiplayerGame? MpGameManager;

    /// <summary>
    /// True chooses duels with friends, false ranked ones.
    /// </summary>
    public void OnModeCLick(bool mode)
    {
        // The friends live in the session service: its client signs in with the account as the hub opens.
        if (mode) NetworkTools.EnsureSession();
        if (MpGameManager is not null) MpGameManager.CurrentMatchType = mode ? MatchType.Friend : MatchType.Ranked;
        Game.SetNextScreen(ScreenID.multiplayerGame);
        Game.PlaySound(SoundType.button);
    }

    public override void Return()
    {
        base.Return();
        // The receiver is cleared before the link is closed.
        NetworkTools.Multiplayer = null;
        NetworkTools.Disconnect();
    }
}

/// <summary>Asks the server for a new match at one of five difficulty levels; the answer opens the round.</summary>
public sealed class MultiplayerDifficultyChooseScreen : IScreen
{
    public const int LowestLevel = 1, HighestLevel = 5;

    public Text? Subject, totalGemCount, RankText, Rank, WaitText;
    public string SubjectLocaId = "Multiplayer.DIFFICULTY", MultiplayRankLocaId = "Multiplayer.RANK";
    public List<Button> LevelButtons = new();
    /// <summary>
    /// The level last asked for, kept so that a retry after an overdue answer repeats the same
    /// request.
    /// </summary>
    private int lastLevel = LowestLevel;

    public override void Show()
    {
        base.Show();
        // Drops a request left from an earlier visit, which would otherwise keep the buttons
        // locked or bring up its overdue message here.
        PacketDispatcher.Forget(PacketKey.PacketKeyNewGameRes);
        var user = UserController.Instance;
        if (Subject is not null) Subject.text = LocaManager.GetString(SubjectLocaId);
        if (totalGemCount is not null) totalGemCount.text = (user?.TotalGemCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (RankText is not null) RankText.text = LocaManager.GetString(MultiplayRankLocaId);
        if (Rank is not null) Rank.text = (user?.Rank ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnModeCLick(int Level)
    {
        // A second press while an answer is pending is ignored.
        if (PacketDispatcher.IsWaiting(PacketKey.PacketKeyNewGameRes)) return;
        lastLevel = Level;
        // A missing NewGame instance compares as not true, so it offers the retry just as a failed
        // send does.
        ServerWait.Send(() => NewGame.Instance?.Send(Level) == true, () => OnModeCLick(Level));
        Game.PlaySound(SoundType.button);
    }

    protected override void Update()
    {
        bool waiting = PacketDispatcher.IsWaiting(PacketKey.PacketKeyNewGameRes);
        foreach (var b in LevelButtons) b.interactable = !waiting;
        if (WaitText is not null)
        {
            WaitText.gameObject.SetActive(waiting);
            if (waiting) WaitText.text = ServerWait.Dots();
        }
        // Overdue forgets the request before it returns true, so the retry passes the waiting
        // check in OnModeCLick. Declining needs no action, since the next frame unlocks the
        // buttons.
        if (ServerWait.Overdue(PacketKey.PacketKeyNewGameRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, () => OnModeCLick(lastLevel));
    }

    public void GoRank()
    {
        Game.SetNextScreen(ScreenID.multiplayerLadder);
        Game.PlaySound(SoundType.button);
    }
}
