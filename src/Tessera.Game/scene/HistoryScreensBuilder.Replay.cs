using System.Numerics;
using Tessera.Engine;

namespace Tessera;

public static partial class HistoryScreensBuilder
{
    public const float RowHeight = 150f, ListWidth = 1000f;

    /// <summary>The history list: a title and a scrolling column of the last solves, each a row that opens its replay.</summary>
    public static HistoryListScreen BuildList(Transform parent, ReplayScreen replay)
    {
        var go = new GameObject("HistoryScreen", parent);
        var screen = go.AddComponent<HistoryListScreen>();
        screen.id = ScreenID.History;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.Replay = replay;

        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", H + "TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));

        const float listTop = 220f, listBottom = 40f;
        var view = UIFactory.Create("List", t, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
            new Vector2(0, (listBottom - listTop) / 2), new Vector2(ListWidth, -(listTop + listBottom)));
        view.gameObject.AddComponent<RaycastArea>(); // drags and the wheel anywhere on the list scroll it
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create("Rows", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero,
            new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = Theme.Space / 2;
        group.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        screen.ListScroll = scroll;
        screen.RowContainer = content;

        screen.EmptyText = UiKit.LocaLabel(t, "Empty", H + "EMPTY", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter,
            Center, Vector2.Zero, new Vector2(900, 300));
        screen.EmptyText.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.ProblemText = UiKit.Label(t, "HistoryProblem", "", Theme.SmallSize - 6, Theme.TextWarning, TextAnchor.MiddleCenter,
            Bottom, new Vector2(0, 80), new Vector2(ListWidth, 90));
        screen.ProblemText.gameObject.SetActive(false);

        var holder = new GameObject("RowTemplate", go.transform);
        holder.SetActive(false);
        screen.RowTemplate = BuildRow(holder.transform);
        return screen;
    }

    private static HistoryRow BuildRow(Transform holder)
    {
        var panel = UiKit.Panel(holder, "HistoryRow", Theme.Panel, Center, Vector2.Zero, new Vector2(ListWidth, RowHeight));
        panel.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var button = panel.gameObject.AddComponent<Button>();
        button.targetGraphic = panel;
        var row = panel.gameObject.AddComponent<HistoryRow>();
        row.Button = button;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var t = panel.transform;
        row.ModeText = UiKit.Label(t, "Mode", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, left,
            new Vector2(Theme.Space + 260, 30), new Vector2(520, 60), bold: true);
        row.IdText = UiKit.Label(t, "Id", "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft, left,
            new Vector2(Theme.Space + 520 + 140, 30), new Vector2(260, 60), bold: true);
        row.TimeText = UiKit.Label(t, "Time", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleRight, right,
            new Vector2(-Theme.Space - 110, 30), new Vector2(220, 60), bold: true);
        row.DetailText = UiKit.Label(t, "Details", "", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.MiddleLeft, left,
            new Vector2(Theme.Space + 450, -32), new Vector2(900, 56));
        foreach (Text text in new[] { row.ModeText, row.IdText, row.TimeText, row.DetailText })
        {
            text.raycastTarget = false;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 24;
        }
        return row;
    }

    public const float ReplayArea = 1000f;

    /// <summary>The replay: the solve's name and figures, the card, the move shown, the scrub bar and the controls.</summary>
    public static ReplayScreen BuildReplay(Transform parent, FreeGameManager freeGame)
    {
        var go = new GameObject("ReplayScreen", parent);
        var screen = go.AddComponent<ReplayScreen>();
        screen.id = ScreenID.Replay;
        screen.ReturnId = ScreenID.History;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 60;
        screen.FreeGame = freeGame;

        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", H + "REPLAY_TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));
        screen.HeaderText = UiKit.Label(t, "Header", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -230), new Vector2(ListWidth, 70), bold: true);
        screen.DetailText = UiKit.Label(t, "Details", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -300), new Vector2(ListWidth, 60));

        var area = UiKit.Panel(t, "ReplayArea", Theme.Panel, Top, new Vector2(0, -340 - ReplayArea / 2), new Vector2(ListWidth, ReplayArea));
        area.raycastTarget = false;
        area.gameObject.AddComponent<RectMask2D>(); // a tile left off the card far away stays inside the area
        var view = area.gameObject.AddComponent<ReplayView>();
        var inner = UIFactory.Create("Inside", area.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * Theme.Space, -2 * Theme.Space));
        view.Area = inner;
        view.CardCellColor = Theme.FaceDark;
        view.RingColor = Theme.Accent;
        screen.NoReplayText = UiKit.Label(area.transform, "NoReplay", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter,
            Center, Vector2.Zero, new Vector2(ListWidth - 100, 400));
        screen.NoReplayText.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.NoReplayText.gameObject.SetActive(false);

        var controls = UIFactory.Create("Controls", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        screen.Controls = controls.gameObject;
        float y = -340 - ReplayArea - 60;
        screen.MoveText = UiKit.Label(controls, "Move", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, y), new Vector2(ListWidth, 60), bold: true);
        screen.Replay = BuildReplayControls(go, controls, view, Top, y - 80, ListWidth, screen.OnClick);
        screen.Replay.Changed += screen.ShowMove;

        UiKit.LocaButton(t, "PlayAgain", H + "PLAY_AGAIN", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 100),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight - 20), () => screen.OnClick("again"));
        return screen;
    }

    /// <summary>
    /// The controls of a replay (the history's and the duel's ghost): the scrub bar centred at <paramref name="y"/>
    /// from <paramref name="anchor"/>, and under it step back, play and pause, step on and the speed. A press goes
    /// to <paramref name="press"/> ("back", "play", "forward", "speed"), which plays its sound and hands it on.
    /// </summary>
    public static ReplayControls BuildReplayControls(GameObject owner, Transform parent, ReplayView view, Vector2 anchor, float y, float width,
        Action<string> press)
    {
        var controls = owner.AddComponent<ReplayControls>();
        controls.View = view;
        controls.Scrub = BuildScrubBar(parent, anchor, new Vector2(0, y), new Vector2(width - 40, 56));
        controls.Scrub.onValueChanged.AddListener(controls.OnScrub);
        y -= 60 + Theme.ButtonHeight / 2;
        float bw = (width - 3 * Theme.Space) / 4f;
        Button Control(int i, string name, string label, string click) =>
            UiKit.Button(parent, name, label, i == 1 ? Theme.Primary : Theme.PanelLight, Theme.Text, anchor,
                new Vector2(-width / 2 + bw / 2 + i * (bw + Theme.Space), y), new Vector2(bw, Theme.ButtonHeight - 20), () => press(click));
        Control(0, "StepBack", "«", "back");
        Button playPause = Control(1, "PlayPause", "", "play");
        playPause.navigationDefault = true;
        controls.PlayCaption = UiKit.Caption(playPause);
        Control(2, "StepForward", "»", "forward");
        controls.SpeedCaption = UiKit.Caption(Control(3, "Speed", "×1", "speed"));
        return controls;
    }

    /// <summary>The replay's scrub bar: a thin track with the part played filled and a handle, on a taller area that
    /// takes the presses and drags.</summary>
    private static Slider BuildScrubBar(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var area = UIFactory.Create("ScrubBar", parent, anchor, anchor, position, size);
        var hit = area.gameObject.AddComponent<RaycastArea>();
        var track = UiKit.Panel(area, "Track", Theme.PanelLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, size.Y * 0.4f));
        track.raycastTarget = false;
        var fill = UIFactory.Create("Fill", track.transform, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = Sprites.RoundedRect;
        fillImage.type = ImageType.Sliced;
        fillImage.color = Theme.Accent;
        fillImage.raycastTarget = false;
        var handle = UIFactory.Create("Handle", track.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y));
        var handleImage = handle.gameObject.AddComponent<Image>();
        handleImage.sprite = Sprites.Circle;
        handleImage.color = Theme.Text;
        handleImage.raycastTarget = false;
        var slider = area.gameObject.AddComponent<Slider>();
        slider.targetGraphic = hit;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.keyStep = 0.05f;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }
}
