using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>One row of the ranking: rank, name and score, on its background.</summary>
public sealed class RankItem : Behaviour
{
    public Text? Rank, Name, Score, Rating;
    public Image? Background;
}

/// <summary>
/// The ranking: one page of the server's list per request, paged up and down; the signed-in player's row stands
/// out on a highlight. An empty page puts the page number back and keeps the rows shown. Previous shows only
/// after the first page and Next only under a full page, so a ranking of one page has neither.
/// </summary>
public sealed class MultiplayerHighScoreMenu : IScreen
{
    public int Page;
    public int BeforePage;
    public Text? PlayerRank, WaitText;
    public string MultiplaySubjectLocaId = "Multiplayer.RANKING";
    public Transform? Ranks;
    /// <summary>Makes one ranking row under the given list.</summary>
    public Func<Transform, RankItem>? RankItemTemplate;
    public Button? UpButton, DownButton;
    /// <summary>The signed-in player's row: its background and its texts.</summary>
    public Color OwnRowColor = new(0.95f, 0.72f, 0.29f, 1f), OwnRowTextColor = Color.black;
    /// <summary>The rows of a full page as the server sends them; a shorter page is the last.</summary>
    public int RowsPerPage = 10;

    private int shownRows;

    public override void Show()
    {
        base.Show();
        if (PacketDispatcher.Instance is { } d) d.MultiplayerHighScoreMenu = this;
        Page = 0;
        BeforePage = 0;
        shownRows = 0;
        SendPage();
        if (SocketController.Instance is { } link)
        {
            link.LinkRestored -= OnLinkRestored;
            link.LinkRestored += OnLinkRestored;
        }
        if (PlayerRank is not null) PlayerRank.text = LocaManager.GetString(MultiplaySubjectLocaId);
    }

    public void RankListUpdate(bool isUp)
    {
        BeforePage = Page;
        Page += isUp ? -1 : 1;
        SendPage();
        Game.PlaySound(SoundType.button);
    }

    private void SendPage()
    {
        SetPaging(false);
        ServerWait.Send(() => Tessera.Rank.Instance?.Send(Page) == true, SendPage, () => SetPaging(true));
    }

    private void OnLinkRestored()
    {
        if (Game.actScreen == this) SendPage();
    }

    private void SetPaging(bool usable)
    {
        if (UpButton is not null)
        {
            UpButton.interactable = usable;
            UpButton.gameObject.SetActive(Page > 0);
        }
        if (DownButton is not null)
        {
            DownButton.interactable = usable;
            DownButton.gameObject.SetActive(shownRows >= RowsPerPage);
        }
    }

    public void UpdateInfo() { }

    protected override void Update()
    {
        bool waiting = PacketDispatcher.IsWaiting(PacketKey.PacketKeyRankRes);
        if (WaitText is not null)
        {
            WaitText.gameObject.SetActive(waiting);
            if (waiting) WaitText.text = ServerWait.Dots();
        }
        if (ServerWait.Overdue(PacketKey.PacketKeyRankRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, SendPage, () => SetPaging(true));
    }

    /// <summary>A page of the ranking has come.</summary>
    /// <summary>A rating as the ranking shows it: the rating and its deviation, "?" after a provisional one; nothing
    /// from a server that sends no ratings.</summary>
    public static string RatingText(RankListItem r)
    {
        if (r.Rating <= 0) return "";
        var provisional = new Glicko2Rating(r.Rating, r.Deviation, Glicko2.InitialVolatility).IsProvisional ? "?" : "";
        return string.Format(CultureInfo.InvariantCulture, "{0:0}{1} ±{2:0}", r.Rating, provisional, r.Deviation);
    }

    public void OnRankPage(List<RankListItem> ranks)
    {
        if (ranks.Count == 0)
        {
            // Past the last page: the page before stays, and it was the last.
            Page = BeforePage;
            shownRows = Math.Min(shownRows, RowsPerPage - 1);
            SetPaging(true);
            return;
        }
        shownRows = ranks.Count;
        SetPaging(true);
        if (Ranks is null || RankItemTemplate is null) return;
        for (int i = Ranks.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(Ranks.GetChild(i).gameObject);
        string me = UserController.Instance?.UserName ?? "";
        foreach (var r in ranks)
        {
            var row = RankItemTemplate(Ranks);
            Set(row.Rank, r.Rank.ToString(CultureInfo.InvariantCulture));
            Set(row.Name, r.Name);
            Set(row.Score, r.Score.ToString(CultureInfo.InvariantCulture));
            Set(row.Rating, RatingText(r));
            if (r.Name != me) continue;
            if (row.Background is not null) row.Background.color = OwnRowColor;
            foreach (var t in new[] { row.Rank, row.Name, row.Score, row.Rating })
                if (t is not null) t.color = OwnRowTextColor;
        }
    }

    private static void Set(Text? t, string value)
    {
        if (t is not null) t.text = value;
    }
}
