using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the ranking.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerHighScoreMenu BuildRanking(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerHighScoreMenu>(parent, "MultiplayerLadderScreen", ScreenID.multiplayerLadder, ScreenID.multiplayerGame);
        s.PlayerRank = UiKit.Label(ui, "Subject", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        var head = UIFactory.Create("Columns", ui, Top, Top, new Vector2(0, -360), new Vector2(RowWidth, 70));
        ColumnTexts(head, Theme.TextMuted, "Multiplayer.COLUMN_RANK", "Multiplayer.COLUMN_NAME", "Multiplayer.COLUMN_GEMS", "Multiplayer.COLUMN_RATING");
        UiKit.LocaLabel(ui, "ProvisionalNote", "Multiplayer.PROVISIONAL_NOTE", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Bottom,
            new Vector2(0, 250), new Vector2(960, 60));
        var list = UIFactory.Create("Ranks", ui, Top, Top, new Vector2(0, -420), new Vector2(RowWidth, 1150));
        list.pivot = new Vector2(0.5f, 1f);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        s.Ranks = list;
        s.RankItemTemplate = BuildRankRow;
        s.OwnRowColor = Theme.Accent;
        s.OwnRowTextColor = Theme.TextOnAccent;
        s.UpButton = UiKit.LocaButton(ui, "UpButton", "Multiplayer.PAGE_UP", Theme.PanelLight, Theme.Text, Bottom, new Vector2(-225, 150),
            new Vector2(430, Theme.ButtonHeight), () => s.RankListUpdate(true));
        s.DownButton = UiKit.LocaButton(ui, "DownButton", "Multiplayer.PAGE_DOWN", Theme.PanelLight, Theme.Text, Bottom, new Vector2(225, 150),
            new Vector2(430, Theme.ButtonHeight), () => s.RankListUpdate(false));
        s.WaitText = WaitDots(ui, Center, new Vector2(0, 0));
        BuildRatingChart(ui);
        return s;
    }

    /// <summary>Rank, name, gems and rating (with its deviation), across a row.</summary>
    /// <summary>The rating history over the list, and the button that shows and hides it.</summary>
    private static RatingChart BuildRatingChart(Transform ui)
    {
        var chart = ui.gameObject.AddComponent<RatingChart>();
        var panel = UiKit.Panel(ui, "RatingChartPanel", Theme.Panel, Top, new Vector2(0, -900), new Vector2(RowWidth, 960));
        var p = panel.transform;
        chart.Heading = UiKit.Label(p, "RatingChartHeading", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -60),
            new Vector2(940, 90), bold: true);
        chart.Heading.resizeTextForBestFit = true;
        chart.Heading.resizeTextMinSize = 26;
        chart.Plot = UIFactory.Create("RatingPlot", p, Center, Center, new Vector2(40, -30), new Vector2(800, 640));
        chart.HighText = UiKit.Label(p, "RatingHigh", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, Center, new Vector2(-420, 270),
            new Vector2(120, 50));
        chart.LowText = UiKit.Label(p, "RatingLow", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, Center, new Vector2(-420, -330),
            new Vector2(120, 50));
        chart.EmptyText = UiKit.LocaLabel(p, "RatingChartEmpty", "Multiplayer.NO_RATED_DUELS", Theme.BodySize - 4, Theme.TextMuted,
            TextAnchor.MiddleCenter, Center, new Vector2(0, 0), new Vector2(900, 200));
        chart.DotColor = Theme.Accent;
        chart.LineColor = Theme.TextMuted;
        chart.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        // On the top bar at the right, the return button's mirror image, leaving the title its row to itself; wide
        // enough for its caption at full size, also where the canvas is drawn small in a low wide window.
        const float width = 440;
        var right = new Vector2(1f, 1f);
        UiKit.LocaButton(ui, "RatingHistoryButton", "Multiplayer.RATING_HISTORY", Theme.PanelLight, Theme.Text, right,
            new Vector2(-(UiKit.ReturnButtonPosition.X - UiKit.ReturnButtonSize.X / 2 + width / 2), UiKit.ReturnButtonPosition.Y),
            new Vector2(width, UiKit.ReturnButtonSize.Y), chart.Toggle);
        return chart;
    }

    private static Text[] ColumnTexts(Transform row, Color color, params string[] texts)
    {
        var positions = new[]
        {
            (-420f, 120f, TextAnchor.MiddleCenter), (-140f, 420f, TextAnchor.MiddleLeft), (140f, 140f, TextAnchor.MiddleRight),
            (370f, 240f, TextAnchor.MiddleRight),
        };
        var result = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var (x, w, align) = positions[i];
            result[i] = UiKit.Label(row, new[] { "Rank", "Name", "Score", "Rating" }[i], "", Theme.BodySize - 4, color, align, Center, new Vector2(x, 0),
                new Vector2(w, 70), bold: i == 1);
            result[i].resizeTextForBestFit = true;
            result[i].resizeTextMinSize = 24;
            if (texts.Length > i) result[i].gameObject.AddComponent<LocaText>().id = texts[i];
        }
        return result;
    }

    public static RankItem BuildRankRow(Transform list)
    {
        var panel = UiKit.Panel(list, "RankRow", Theme.Panel, Center, Vector2.Zero, new Vector2(RowWidth, 100));
        panel.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var item = panel.gameObject.AddComponent<RankItem>();
        item.Background = panel;
        var t = ColumnTexts(panel.transform, Theme.Text);
        item.Rank = t[0];
        item.Name = t[1];
        item.Score = t[2];
        item.Rating = t[3];
        return item;
    }
}
