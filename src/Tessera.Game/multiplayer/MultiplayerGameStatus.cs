using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// One row of the match list: both players with picture, name and time, the result, the levels won, and while the
/// opponent has not played an animated waiting notice. A decided row claims its reward when pressed; so does a
/// cancelled one, which has none and leaves the list.
/// </summary>
public sealed class MultiplayerGameStatus : Behaviour
{
    public enum OnlineGameStatus
    {
        WaitEnemyResponse = 0,
        WaitPlayerResponse = 1,
        Won = 2,
        Lost = 3,
        Draw = 4,
        TimeOut = 5,
        Unplayed = 6,
        Cancelled = 7,
    }

    /// <summary>
    /// Read by CloseGame: only DestroyOnRefresh lets a row be destroyed when the list is left.
    /// </summary>
    public enum ListManageMode { KeepOnRefresh = 0, DestroyOnRefresh = 1 }

    public delegate void EntryCallback(MultiplayerGameStatus entry);

    public const float WaitingRowHeight = 180f;

    public int MatchID;
    public int WaitingDotCount;
    public bool IsWaiting;
    public bool IsWin;
    public bool IsCancelled;
    public OnlineGameStatus CurrentGameStatus = OnlineGameStatus.WaitEnemyResponse;
    public ListManageMode ManageMode;
    public MatchData? GameMatchData;
    public ProfileData? OpponentProfileData;
    public bool IsGameActive;
    /// <summary>
    /// Set when the player asks for deletion, so that CloseGame treats the row as given up.
    /// </summary>
    public bool userDeleted;
    public event EntryCallback? onPlayMatch;
    public event EntryCallback? onDeleteMatch;
    public Transform? ListParent;

    // The row's parts, set by its builder.
    public Image? UserIcon, OpponentIcon, RowImage;
    public ProfileImageSelector? ImageMgr;
    public Text? MyNameText, MyTimeText, OpponentNameText, OpponentTimeText, MatchResultText, resultTimeRecord;
    public GameObject? IconBackground, MatchLostResultIcon, OpponentInfo;
    public List<GameObject> LevelIndicator = new();
    public PulseButtonAnimation? PulseAnimator;
    public Button? RowButton, DetailsButton;
    public LayoutElement? RowLayout;
    public string WaitForOpponent = "Multiplayer.WAIT_FOR_OPPONENT", WonLocaId = "Multiplayer.WON", LostLocaId = "Multiplayer.LOST";
    public string CancelledLocaId = "Multiplayer.CANCELLED";
    public string RewardLocaId = "REWARD_SEC", ForfeitLocaId = "Multiplayer.FORFEIT";
    public float PointFlightSeconds = 1.5f;
    public Color WaitingRowTint = Color.FromBytes(255, 255, 225, 140);
    public Color WonColor = new(0.35f, 0.85f, 0.4f, 1f), LostColor = new(0.95f, 0.3f, 0.3f, 1f);
    public Vector2 WaitingNameSize = new(700, 70), WaitingNamePosition = new(30, -25);


    /// <summary>A server time in seconds as the row shows it: two decimals, "X" for none.</summary>
    public static string FormatTime(float seconds)
    {
        // The test runs on the rounded text, so 0.004 also gives "X"; 1234.5 gives "1,234.50" in
        // every locale.
        string s = seconds.ToString("N2", CultureInfo.InvariantCulture);
        return s == "0.00" ? "X" : s;
    }

    /// <summary>As <see cref="FormatTime"/>, but a forfeited round shows the forfeit text instead of its 1000 s.</summary>
    private string RowTime(float seconds) =>
        seconds * 1000f >= MatchData.ForfeitTimeMs ? LocaManager.GetString(ForfeitLocaId) : FormatTime(seconds);

    public void UpdateInfo(MatchListItem item)
    {
        MatchID = item.Id;
        var user = UserController.Instance;
        ImageMgr?.SetImage(item.MyImageId);
        if (UserIcon is not null && ImageMgr?.ProfileImage is { } own) UserIcon.sprite = own.sprite;
        if (MyNameText is not null) MyNameText.text = user?.UserName ?? "";
        if (MyTimeText is not null) MyTimeText.text = RowTime(item.MyTime);
        if (OpponentIcon is not null && ImageMgr is not null) OpponentIcon.sprite = ImageMgr.SpriteFor(item.OpponentImageId);
        if (OpponentNameText is not null) OpponentNameText.text = item.OpponentName;
        if (OpponentTimeText is not null) OpponentTimeText.text = RowTime(item.OpponentTime);

        PulseAnimator?.Pulse(false);
        if (RowButton is not null) RowButton.interactable = true;
        MatchLostResultIcon?.SetActive(false);
        foreach (var l in LevelIndicator) l.SetActive(false);

        GameMatchData = new MatchData(item.Id, MatchType.Ranked);
        if (item.Cancelled) ShowCancelled();
        else if (item.WinnerId != 0 && item.WinnerId == user?.UserID) ShowWon(item.Level);
        else if (item.WinnerId != 0) ShowLost();
        else ShowWaiting();
        if (item.WinnerId != 0 && !item.Cancelled)
        {
            // One round, decided: both times in milliseconds, so that the detail screen shows the result.
            GameMatchData.round = 1;
            int mine = ToMs(item.MyTime), theirs = ToMs(item.OpponentTime);
            // Equal times are decided by who finished first; the round shows the server's decision, not a draw.
            if (mine == theirs)
            {
                if (IsWin) theirs++;
                else mine++;
            }
            GameMatchData.times = new[] { mine };
            GameMatchData.opponentTimes = new[] { theirs };
        }
        OpponentProfileData = new ProfileData(0);
        OpponentProfileData.SetProfile(item.OpponentName, item.OpponentImageId, 0);
        GameMatchData.opponentProfile = OpponentProfileData;
        ManageMode = ListManageMode.DestroyOnRefresh;
    }

    /// <summary>
    /// Rounds because a plain cast would cut off: 0.29 as a float is slightly less and would become
    /// 289 instead of 290. Huge times are capped at the largest int.
    /// </summary>
    private static int ToMs(float seconds) => (int)Math.Min(int.MaxValue, Math.Round(seconds * 1000.0));

    private void ShowWon(int level)
    {
        IsWin = true;
        CurrentGameStatus = OnlineGameStatus.Won;
        PulseAnimator?.Pulse(true);
        if (MatchResultText is not null) MatchResultText.text = LocaManager.GetString(WonLocaId);
        // Lights the first indicators up to the level, limited to those present; level 3 of 5
        // lights indexes 0 to 2. _DoReward later reads which ones are lit.
        for (int i = 0; i < LevelIndicator.Count && i < level; i++) LevelIndicator[i].SetActive(true);
    }

    private void ShowLost()
    {
        CurrentGameStatus = OnlineGameStatus.Lost;
        if (MatchResultText is not null) MatchResultText.text = LocaManager.GetString(LostLocaId);
        MatchLostResultIcon?.SetActive(true);
    }

    private void ShowWaiting()
    {
        IsGameActive = true;
        CurrentGameStatus = OnlineGameStatus.WaitEnemyResponse;
        // The notice text must be set before the routine starts, as the routine appends its dots
        // to it.
        ShowNotice(WaitForOpponent);
        StartRoutine(WaitingNotice(0.5f));
        IsWaiting = true;
    }

    /// <summary>Nobody joined in time: a plain notice in the waiting row's layout, without result, gems or rounds.</summary>
    private void ShowCancelled()
    {
        // IsWaiting stays false, so the row can still be pressed; this flag then sends DoReword
        // down the path without a reward.
        IsCancelled = true;
        CurrentGameStatus = OnlineGameStatus.Cancelled;
        ShowNotice(CancelledLocaId);
        DetailsButton?.gameObject.SetActive(false);
    }

    /// <summary>The lower one-line layout of a row that has no opponent: only the notice shows.</summary>
    private void ShowNotice(string locaId)
    {
        if (RowLayout is not null) RowLayout.preferredHeight = WaitingRowHeight;
        OpponentInfo?.SetActive(false);
        UserIcon?.gameObject.SetActive(false);
        MyTimeText?.gameObject.SetActive(false);
        MatchResultText?.gameObject.SetActive(false);
        if (IconBackground?.GetComponent<Image>() is { } bg)
        {
            bg.enabled = false;
            bg.color = Color.gray;
        }
        if (MyNameText is not null)
        {
            MyNameText.text = LocaManager.GetString(locaId);
            MyNameText.rectTransform.sizeDelta = WaitingNameSize;
            MyNameText.rectTransform.anchoredPosition = WaitingNamePosition;
        }
        // Multiplies the present colour, so a second call on the same row would tint it further.
        if (RowImage is not null) RowImage.color *= WaitingRowTint;
    }

    private IEnumerator WaitingNotice(float delay)
    {
        // The dots go from one to three, one step each half second, and then the text is reset to
        // the plain notice: a cycle of 1.5 s. WaitingDotCount carries the position between runs,
        // because each run adds one dot and starts the next.
        if (WaitingDotCount > 2)
        {
            WaitingDotCount = 0;
            if (MyNameText is not null) MyNameText.text = LocaManager.GetString(WaitForOpponent);
        }
        if (MyNameText is not null) MyNameText.text += ".";
        WaitingDotCount++;
        yield return new WaitForSeconds(delay);
        StartRoutine(WaitingNotice(0.5f));
    }

    /// <summary>The row's press: a decided row claims its reward; a waiting one ignores it.</summary>
    public void DoMatchReward()
    {
        if (IsWaiting) return;
        var dispatcher = PacketDispatcher.Instance;
        // The dispatcher gets the row before the claim is sent, so the row is known when the
        // answer arrives.
        if (dispatcher is not null) dispatcher.MultiplayerGameStatus = this;
        // The whole list is locked, so no second claim can be pressed while this one is out.
        dispatcher?.MultiplayerGame?.SetListsInteractable(false);
        UIVisible(false);
        MatchReward.Instance?.Send(MatchID);
        Game.PlaySound(SoundType.button);
    }

    public void DoReword(MultiplayerGame game, float Time)
    {
        if (IsCancelled) LeaveList(game);
        else StartRoutine(_DoReward(game, Time));
    }

    /// <summary>A cancelled match's claim went through: nothing to show, the list comes fresh from the server.</summary>
    private static void LeaveList(MultiplayerGame game)
    {
        // The refresh comes last: it destroys all rows at once, including the one this was called
        // for.
        game.SetListsInteractable(true);
        game.UIUpdate();
        game.RefreshGameList();
    }

    public IEnumerator _DoReward(MultiplayerGame game, float Time)
    {
        string s = Time.ToString("N2", CultureInfo.InvariantCulture);
        string unit = LocaManager.GetString(RewardLocaId);
        if (resultTimeRecord is not null)
        {
            resultTimeRecord.gameObject.SetActive(true);
            resultTimeRecord.color = IsWin ? WonColor : LostColor;
            resultTimeRecord.text = (IsWin ? "+" : "-") + s + " " + unit;
        }
        if (IsWin)
        {
            for (int i = 0; i < game.Points.Count; i++)
            {
                // A point flies only for a lit indicator with the same index, so a win at level 2
                // sends off at most two.
                if (i >= LevelIndicator.Count || !LevelIndicator[i].activeSelf) continue;
                var point = game.Points[i];
                point.SetActive(true);
                if (game.pointsTarget is RectTransform target)
                    StartRoutine(FlyPoint((RectTransform)point.transform, (RectTransform)LevelIndicator[i].transform, target, PointFlightSeconds));
            }
        }
        if (resultTimeRecord is not null) Tween.ShakeScale(resultTimeRecord.transform, 0.7f, 1f, 10, 90f, true);
        // A fixed wait: the points are hidden and the row removed after it, whatever
        // PointFlightSeconds says, so a longer flight would be cut short.
        yield return new WaitForSeconds(1.5f);
        resultTimeRecord?.gameObject.SetActive(false);
        game.SetListsInteractable(true);
        game.UIUpdate();
        foreach (var p in game.Points) p.SetActive(false);
        // Rows are matched by id, hidden ones included, so any other row of the same match goes
        // too. Without a parent nothing is removed.
        if (ListParent is not null)
            foreach (var row in ListParent.GetComponentsInChildren<MultiplayerGameStatus>(true))
                if (row.MatchID == MatchID) GameObject.Destroy(row.gameObject);
    }

    /// <summary>Tints the row's parts white, or grey while its claim is out.</summary>
    /// <summary>Moves a reward point from one element's place to another's, on the point's own canvas.</summary>
    private static IEnumerator FlyPoint(RectTransform point, RectTransform from, RectTransform to, float seconds)
    {
        var easer = new FloatEaser(EasingFunctions.EaseType.QuadEaseOut);
        easer.Start(0f, 1f, seconds);
        // Both ends are worked out once, before the point moves; a target that moves during the
        // flight isn't followed.
        Vector2 a = CanvasPosition(point, from), b = CanvasPosition(point, to);
        point.anchoredPosition = a;
        while (!easer.Finished)
        {
            point.anchoredPosition = Vector2.Lerp(a, b, easer.GetCurrentValue());
            yield return null;
        }
        // The loop may end before the easer's last value was drawn, so the point is put exactly on
        // the target.
        point.anchoredPosition = b;
    }

    /// <summary>The anchored position that puts a centre-anchored <paramref name="point"/> over <paramref name="over"/>.</summary>
    private static Vector2 CanvasPosition(RectTransform point, RectTransform over)
    {
        var own = point.GetScreenRect();
        // Screen pixels per canvas unit, taken from the point's own size. A point 50 wide that
        // covers 100 pixels gives 2, so a target 300 pixels from the parent's centre lies at 150.
        // Without a width, 1 is used to avoid dividing by zero.
        float scale = point.sizeDelta.X > 0 ? own.width / point.sizeDelta.X : 1f;
        var parent = point.parent is RectTransform p ? p.GetScreenRect().center : own.center;
        return (over.GetScreenRect().center - parent) / (scale > 0 ? scale : 1f);
    }

    /// <summary>
    /// Nothing is hidden: false greys the parts and true restores them. It sets tint rather than
    /// color, so each part keeps its own colour.
    /// </summary>
    public void UIVisible(bool isVisible)
    {
        var c = isVisible ? Color.white : Color.gray;
        Graphic?[] parts =
        {
            MatchResultText, MatchLostResultIcon?.GetComponent<Image>(), IconBackground?.GetComponent<Image>(), UserIcon,
            MyNameText, MyTimeText, OpponentInfo?.GetComponent<Image>(), OpponentIcon, OpponentNameText, OpponentTimeText,
        };
        foreach (var g in parts)
            if (g is not null) g.tint = c;
    }

    public void PlayMatch() => onPlayMatch?.Invoke(this);

    public void DeleteMatch()
    {
        // Set before the event, so subscribers already see the row as deleted.
        userDeleted = true;
        onDeleteMatch?.Invoke(this);
    }

    /// <summary>Run when the list is left; true when the row destroyed itself.</summary>
    public bool CloseGame(bool tryDelete)
    {
        // With tryDelete true, as the hub calls it, a DestroyOnRefresh row is destroyed and a
        // KeepOnRefresh row stays as it is. With false and no deletion by the player, a running
        // match becomes a forfeit instead.
        if (ManageMode == ListManageMode.DestroyOnRefresh)
        {
            if (userDeleted || tryDelete)
            {
                GameObject.Destroy(gameObject);
                return true;
            }
            OpponentForfeit();
            return false;
        }
        if (!(userDeleted || tryDelete)) OpponentForfeit();
        return false;
    }

    public void OpponentForfeit()
    {
        // Only an active match with a running status changes; a repeated call stops here because
        // IsGameActive is then false.
        if (!IsGameActive || !MatchData.IsRunning(CurrentGameStatus)) return;
        IsGameActive = false;
        PulseAnimator?.Pulse(false);
        CurrentGameStatus = OnlineGameStatus.Won;
        // Keeps the row, now shown as won, from being destroyed by a later CloseGame.
        ManageMode = ListManageMode.KeepOnRefresh;
    }
}
