using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the match detail.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerMatchManager BuildMatchDetail(Transform parent, MultiplayerPlayMatch play)
    {
        var (s, ui) = NewScreen<MultiplayerMatchManager>(parent, "MultiplayerMatchScreen", ScreenID.multiplayerMatch, ScreenID.multiplayerGame);
        s.PlayMatchScreen = play;
        Heading(ui, "Multiplayer.MATCH");
        s.OpponentName = UiKit.Label(ui, "OpponentName", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -350), new Vector2(960, 80), bold: true);
        UiKit.LocaLabel(ui, "YouCaption", "Multiplayer.YOU", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(-260, -430), new Vector2(300, 60));
        UiKit.LocaLabel(ui, "OpponentCaption", "Multiplayer.OPPONENT", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(260, -430), new Vector2(300, 60));
        var rows = new List<MatchManager>();
        for (int i = 0; i < MatchData.RoundCount; i++)
        {
            var panel = UiKit.Panel(ui, "Round" + i, Theme.Panel, Top, new Vector2(0, -560 - i * 200), new Vector2(RowWidth, 180));
            var m = panel.gameObject.AddComponent<MatchManager>();
            var p = panel.transform;
            m.PlayerTime = UiKit.Label(p, "PlayerTime", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center, new Vector2(-380, 0),
                new Vector2(220, 70));
            m.PlayerStatusGem = UiKit.Icon(p, "PlayerGem", GamePictures.GemUnearned, Color.white, Center, new Vector2(-200, 0), new Vector2(100, 100));
            m.PlayerStatusGem.gameObject.AddComponent<MpGemAnimation>();
            m.MatchOutcome = UiKit.Label(p, "Outcome", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Center, Vector2.Zero,
                new Vector2(280, 120));
            m.OpponentStatusGem = UiKit.Icon(p, "OpponentGem", GamePictures.GemUnearned, Color.white, Center, new Vector2(200, 0), new Vector2(100, 100));
            m.OpponentTime = UiKit.Label(p, "OpponentTime", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center, new Vector2(380, 0),
                new Vector2(220, 70));
            m.WinSprite = GamePictures.Gem(0);
            m.LooseSprite = GamePictures.Cross;
            m.UnplayedSprite = GamePictures.GemUnearned;
            m.DrawSprite = GamePictures.Gem(1);
            m.PlayerNotification = m.PlayerStatusGem.gameObject.AddComponent<PulseButtonAnimation>();
            m.OpponentNotification = m.OpponentStatusGem.gameObject.AddComponent<PulseButtonAnimation>();
            rows.Add(m);
        }
        s.MatchInfos = rows.ToArray();
        s.PlayButton = UiKit.LocaButton(ui, "PlayButton", "Multiplayer.PLAY_ROUND", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 150),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), () => s.OnMatchSelected(0));
        return s;
    }
}
