using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the difficulty choice.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerDifficultyChooseScreen BuildDifficulty(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerDifficultyChooseScreen>(parent, "MultiplayerDifficultyScreen", ScreenID.multiplayerDifficulty,
            ScreenID.multiplayerGame);
        s.Subject = UiKit.Label(ui, "Subject", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        var (_, gems, rankLabel, rank) = StatusLine(ui, -370);
        s.totalGemCount = gems;
        s.RankText = rankLabel;
        s.Rank = rank;
        UiKit.LocaLabel(ui, "Hint", "Multiplayer.DIFFICULTY_HINT", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -470), new Vector2(960, 100));
        for (int level = MultiplayerDifficultyChooseScreen.LowestLevel; level <= MultiplayerDifficultyChooseScreen.HighestLevel; level++)
        {
            int l = level;
            var b = UiKit.LocaButton(ui, "Level" + l, "Multiplayer.LEVEL_" + l, l == 2 ? Theme.Primary : Theme.PanelLight, Theme.Text,
                Center, new Vector2(0, 380 - (l - 1) * (Theme.ButtonHeight + Theme.Space)), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight),
                () => s.OnModeCLick(l));
            // The caption keeps clear of the level's gems on the right.
            var caption = UiKit.Caption(b).rectTransform;
            caption.anchoredPosition = new Vector2(-90, 0);
            caption.sizeDelta = new Vector2(Theme.ColumnWidth - 2 * Theme.Space - 220, caption.sizeDelta.Y);
            for (int g = 0; g < l; g++)
                UiKit.Icon(b.transform, "Gem" + g, GamePictures.Gem(1), Color.white, new Vector2(1f, 0.5f), new Vector2(-50 - g * 36, 0),
                    new Vector2(40, 40));
            s.LevelButtons.Add(b);
        }
        UiKit.LocaButton(ui, "RankingButton", "Multiplayer.RANKING", Theme.Panel, Theme.Text, Bottom, new Vector2(0, 170),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.GoRank);
        s.WaitText = WaitDots(ui, Center, new Vector2(0, -460));
        return s;
    }
}
