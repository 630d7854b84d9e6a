using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The result of a solved round: the player's time at once, "waiting for your opponent" while the other player
/// has not finished, then the outcome with both times. It asks the server for the match now and then while it
/// waits, so an outcome decided while the player looks at it shows up by itself.
/// </summary>
public sealed class MultiplayerRoundResult : IScreen
{
    public Text? YourTimeText, StatusText, TimesText;
    public string YourTimeLocaId = "Multiplayer.YOUR_TIME", WaitingLocaId = "Multiplayer.WAITING_FOR_OPPONENT",
        WonLocaId = "Multiplayer.WON", LostLocaId = "Multiplayer.LOST", TimesLocaId = "Multiplayer.BOTH_TIMES",
        ForfeitLocaId = "Multiplayer.FORFEIT", CancelledLocaId = "Multiplayer.CANCELLED";
    public Color WaitingColor = Color.white, WonColor = Color.green, LostColor = Color.red;
    /// <summary>Seconds between two looks at the match while the opponent has not finished.</summary>
    public float PollSeconds = 5f;

    /// <summary>The match shown and the player's time as the game measured it.</summary>
    public int MatchID { get; private set; }
    public float LocalSeconds { get; private set; }
    /// <summary>The match's entry from the server, once one has come.</summary>
    public MatchListItem? Match { get; private set; }
    public bool IsDecided => Match is { WinnerId: not 0 };

    private float nextLook;

    /// <summary>Called as the round is solved, before its report goes out.</summary>
    public void Prepare(int matchId, float seconds)
    {
        MatchID = matchId;
        LocalSeconds = seconds;
        Match = null;
    }

    public override void Show()
    {
        base.Show();
        ShowTexts();
        nextLook = 0f;
    }

    protected override void Update()
    {
        if (StatusText is not null && !IsDecided) StatusText.text = LocaManager.GetString(WaitingLocaId) + ServerWait.Dots();
        if (IsDecided || MatchID == 0 || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes)) return;
        float now = Time.realtimeSinceStartup;
        if (now < nextLook) return;
        nextLook = now + PollSeconds;
        MatchList.Instance?.Send();
    }

    /// <summary>The match list has come while this screen is shown: the entry of this match, when it holds one.</summary>
    public void OnMatchList(List<MatchListItem> items)
    {
        var item = items.Find(m => m.Id == MatchID);
        if (item is null) return;
        Match = item;
        ShowTexts();
    }

    private void ShowTexts()
    {
        float mine = Match?.MyTime ?? LocalSeconds;
        if (YourTimeText is not null) YourTimeText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(YourTimeLocaId), Seconds(mine));
        if (Match is not { WinnerId: not 0 } m)
        {
            if (StatusText is not null)
            {
                StatusText.text = LocaManager.GetString(WaitingLocaId);
                StatusText.color = WaitingColor;
            }
            TimesText?.gameObject.SetActive(false);
            return;
        }
        bool won = m.WinnerId == UserController.Instance?.UserID;
        if (StatusText is not null)
        {
            StatusText.text = LocaManager.GetString(m.Cancelled ? CancelledLocaId : won ? WonLocaId : LostLocaId);
            StatusText.color = won ? WonColor : LostColor;
        }
        if (TimesText is null) return;
        TimesText.gameObject.SetActive(true);
        TimesText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimesLocaId), Seconds(m.MyTime), m.OpponentName,
            Seconds(m.OpponentTime));
    }

    /// <summary>A time as the result shows it: seconds with two decimals, a given-up round as such.</summary>
    private string Seconds(float seconds) =>
        seconds * 1000f >= MatchData.ForfeitTimeMs ? LocaManager.GetString(ForfeitLocaId) : MultiplayerGameStatus.FormatTime(seconds) + " s";

    public void BackToList()
    {
        Game.SetNextScreen(ScreenID.multiplayerGame);
        Game.PlaySound(SoundType.button);
    }
}
