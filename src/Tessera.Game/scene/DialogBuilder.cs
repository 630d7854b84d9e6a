using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the modal windows: the message window and the rating dialog, each on its own canvas.</summary>
public static class DialogBuilder
{
    /// <summary>
    /// Used as the anchor throughout, so positions count from the middle of the parent with y
    /// upwards. In the 780 high message panel the edges are at 390 and -390, and the header at y =
    /// 300 with height 110 spans 245 to 355.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public const int MessageWindowOrder = 80;
    /// <summary>Over the screens and their fixed return button, under the message window (Leave asks there).</summary>
    public const int PauseCoverOrder = 70;
    public const int RateDialogOrder = 85;
    public const int UnsavedChangesOrder = 82;
    public const int LoadProgressOrder = 84;

    /// <summary>
    /// Two half buttons take 760 of the panel's 920, which leaves 160 for the gap between them and
    /// both side margins. Check that sum before widening either.
    /// </summary>
    private const float PanelWidth = 920f;
    private const float WideButton = 400f;
    private const float HalfButton = 380f;

    /// <summary>The pause cover: opaque over the whole window, "Paused" and its three buttons.</summary>
    public static PauseCover BuildPauseCover(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("Pause", PauseCoverOrder);
        canvas.transform.SetParent(parent, false);
        var pause = canvas.gameObject.AddComponent<PauseCover>();
        var cover = UIFactory.CreateStretched("PauseCover", canvas.transform);
        var back = cover.gameObject.AddComponent<Image>();
        back.color = Theme.Background;
        var t = cover.transform;
        UiKit.LocaLabel(t, "PausedTitle", "Pause.TITLE", Theme.TitleSize - 40, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 420), new Vector2(1000, 180), bold: true);
        var size = new Vector2(Theme.ColumnWidth, Theme.ButtonHeight);
        UiKit.LocaButton(t, "ResumeButton", "Pause.RESUME", Theme.Primary, Theme.Text, Center, new Vector2(0, 120), size,
            pause.Resume).navigationDefault = true;
        UiKit.LocaButton(t, "RestartButton", "Pause.RESTART", Theme.PanelLight, Theme.Text, Center,
            new Vector2(0, 120 - Theme.ButtonHeight - Theme.Space), size, pause.Restart);
        UiKit.LocaButton(t, "LeaveButton", "Pause.LEAVE", Theme.Danger, Theme.Text, Center,
            new Vector2(0, 120 - 2 * (Theme.ButtonHeight + Theme.Space)), size, pause.Leave);
        UiKit.LocaLabel(t, "PauseKeys", "Pause.KEYS", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -420), new Vector2(1000, 100));
        pause.Cover = cover.gameObject;
        return pause;
    }

    public static MessageWindowHandler BuildMessageWindow(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("MessageWindow", MessageWindowOrder);
        canvas.transform.SetParent(parent, false);
        var w = canvas.gameObject.AddComponent<MessageWindowHandler>();
        w.OkButtonLocaId = "OK";
        w.CancelButtonLocaId = "CANCEL";
        w.ErrorLocaId = "ERROR_TITLE";
        w.WarningLocaId = "WARNING_TITLE";
        w.HideOnAnswer = true;

        UiKit.ModalShade(canvas.transform);
        var panel = UiKit.Panel(canvas.transform, "Panel", Theme.Panel, Center, Vector2.Zero, new Vector2(PanelWidth, 780));
        var p = panel.transform;
        w.HeaderText = UiKit.Label(p, "HeaderText", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 300), new Vector2(PanelWidth - 4 * Theme.Space, 110), bold: true);
        // The text and the input field share the middle: without the field the text takes all of it.
        var middle = UIFactory.Create("Body", p, Center, Center, new Vector2(0, 10), new Vector2(PanelWidth - 4 * Theme.Space, 420));
        var stack = middle.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = Theme.Space;
        w.MessageText = UiKit.Label(middle, "MessageText", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter,
            Center, Vector2.Zero, new Vector2(PanelWidth - 4 * Theme.Space, 300));
        w.MessageText.resizeTextForBestFit = true;
        w.MessageText.resizeTextMinSize = 28;
        var textLayout = w.MessageText.gameObject.AddComponent<LayoutElement>();
        textLayout.preferredHeight = 0;
        textLayout.flexibleHeight = 1;

        w.MessageInput = UiKit.TextField(middle, Vector2.Zero, out var placeholder, PanelWidth - 4 * Theme.Space);
        w.MessageInput.gameObject.AddComponent<LayoutElement>().preferredHeight = 120;
        w.MessageInputPlaceholder = placeholder;
        w.MessageInput.onSubmit.AddListener(_ => w.OnOkClicked());

        float y = -290;
        var single = UiKit.Button(p, "SingleButton", "", Theme.Primary, Theme.Text, Center, new Vector2(0, y),
            new Vector2(WideButton, Theme.ButtonHeight - 10), w.OnOkClicked);
        var yes = UiKit.Button(p, "YesButton", "", Theme.Primary, Theme.Text, Center,
            new Vector2(HalfButton / 2 + Theme.Space / 2, y), new Vector2(HalfButton, Theme.ButtonHeight - 10), w.OnOkClicked);
        var no = UiKit.Button(p, "NoButton", "", Theme.PanelLight, Theme.Text, Center,
            new Vector2(-HalfButton / 2 - Theme.Space / 2, y), new Vector2(HalfButton, Theme.ButtonHeight - 10), w.OnCancelClicked);
        foreach (var b in new[] { single, yes, no }) b.gameObject.AddComponent<ScaleButtonAnimation>();
        // The keys start on the answer that changes nothing.
        single.navigationDefault = no.navigationDefault = true;
        w.YesButtonImage = yes.GetComponent<Image>();
        w.NoButtonImage = no.GetComponent<Image>();
        w.PrimaryColor = Theme.Primary;
        w.SecondaryColor = Theme.PanelLight;
        w.DestructiveColor = Theme.Danger;
        w.SingleButton = single.gameObject;
        w.YesButton = yes.gameObject;
        w.NoButton = no.gameObject;
        w.SingleButtonText = UiKit.Caption(single);
        w.YesButtonText = UiKit.Caption(yes);
        w.NoButtonText = UiKit.Caption(no);
        return w;
    }

    /// <summary>"Save, Discard or Cancel": the question, then the three buttons in a row, Save first.</summary>
    public static UnsavedChangesDialog BuildUnsavedChangesDialog(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("UnsavedChangesDialog", UnsavedChangesOrder);
        canvas.transform.SetParent(parent, false);
        var d = canvas.gameObject.AddComponent<UnsavedChangesDialog>();
        UiKit.ModalShade(canvas.transform);
        var panel = UiKit.Panel(canvas.transform, "Panel", Theme.Panel, Center, Vector2.Zero, new Vector2(PanelWidth, 560));
        var p = panel.transform;
        var message = UiKit.LocaLabel(p, "Message", UnsavedChangesDialog.MessageLocaId, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 90), new Vector2(PanelWidth - 4 * Theme.Space, 300));
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 28;
        float w = (PanelWidth - 4 * Theme.Space) / 3f, y = -170;
        var save = UiKit.LocaButton(p, "SaveButton", UnsavedChangesDialog.SaveLocaId, Theme.Primary, Theme.Text, Center,
            new Vector2(-(w + Theme.Space), y), new Vector2(w, Theme.ButtonHeight - 10), d.OnSave);
        var discard = UiKit.LocaButton(p, "DiscardButton", UnsavedChangesDialog.DiscardLocaId, Theme.Danger, Theme.Text, Center,
            new Vector2(0, y), new Vector2(w, Theme.ButtonHeight - 10), d.OnDiscard);
        var cancel = UiKit.LocaButton(p, "CancelButton", UnsavedChangesDialog.CancelLocaId, Theme.PanelLight, Theme.Text, Center,
            new Vector2(w + Theme.Space, y), new Vector2(w, Theme.ButtonHeight - 10), d.OnCancel);
        foreach (var b in new[] { save, discard, cancel }) b.gameObject.AddComponent<ScaleButtonAnimation>();
        return d;
    }

    /// <summary>A progress bar over a shaded screen: the text above, the bar filling from the left below it.</summary>
    public static LoadProgress BuildLoadProgress(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("LoadProgress", LoadProgressOrder);
        canvas.transform.SetParent(parent, false);
        var panelRoot = UIFactory.CreateStretched("Panel", canvas.transform);
        UiKit.ModalShade(panelRoot);
        var box = UiKit.Panel(panelRoot, "Box", Theme.Panel, Center, Vector2.Zero, new Vector2(PanelWidth, 300));
        var label = UiKit.Label(box.transform, "Label", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 60), new Vector2(PanelWidth - 4 * Theme.Space, 90));
        float trackWidth = PanelWidth - 4 * Theme.Space;
        var track = UiKit.Panel(box.transform, "Track", Theme.Background, Center, new Vector2(0, -50), new Vector2(trackWidth, 56));
        var fill = UIFactory.Create("Fill", track.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(trackWidth, 56), new Vector2(0, 0.5f));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = Sprites.RoundedRect;
        fillImage.type = ImageType.Sliced;
        fillImage.color = Theme.Accent;
        var progress = canvas.gameObject.AddComponent<LoadProgress>();
        progress.Panel = panelRoot.gameObject;
        progress.Fill = fill;
        progress.Label = label;
        return progress;
    }

    /// <summary>
    /// Differs from the message window in having fixed positions instead of a layout stack: gems at
    /// the top, then title and message, then three stacked buttons.
    /// </summary>
    public static RateMyAppDialog BuildRateDialog(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("RateDialog", RateDialogOrder);
        canvas.transform.SetParent(parent, false);
        var d = canvas.gameObject.AddComponent<RateMyAppDialog>();
        d.answerDelay = 0.5f;
        UiKit.ModalShade(canvas.transform);
        var panel = UiKit.Panel(canvas.transform, "Panel", Theme.Panel, Center, Vector2.Zero, new Vector2(PanelWidth, 1040));
        var p = panel.transform;
        // Taking k - 1 centres the row on the second gem: k = 0, 1, 2 gives x = -150, 0, 150, with
        // 20 between the 130 wide pictures. Another number of kinds needs another offset to stay
        // centred.
        for (int k = 0; k < GamePictures.GemKinds; k++)
            UiKit.Icon(p, "Gem" + k, GamePictures.Gem(k), Color.white, Center, new Vector2((k - 1) * 150, 400), new Vector2(130, 130));
        d.TitleText = UiKit.Label(p, "Title", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 250), new Vector2(PanelWidth - 4 * Theme.Space, 110), bold: true);
        d.MessageText = UiKit.Label(p, "Message", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 80), new Vector2(PanelWidth - 4 * Theme.Space, 220));
        d.MessageText.resizeTextForBestFit = true;
        d.MessageText.resizeTextMinSize = 28;
        var size = new Vector2(PanelWidth - 6 * Theme.Space, Theme.ButtonHeight - 20);
        // One button height plus one Theme.Space, so the gap stays the same if the height changes.
        // The stack grows downwards from y = -110 towards the panel's lower edge at -520.
        float step = size.Y + Theme.Space;
        // The numbers passed to OnButton are answer codes and do not follow the order on screen: 1
        // is rate, 0 is remind and 2 is ignore. Reordering the buttons must leave each code with
        // its button.
        var rate = UiKit.Button(p, "RateNowButton", "", Theme.Primary, Theme.Text, Center, new Vector2(0, -110), size, () => d.OnButton(1));
        var remind = UiKit.Button(p, "RemindButton", "", Theme.PanelLight, Theme.Text, Center, new Vector2(0, -110 - step), size, () => d.OnButton(0));
        var ignore = UiKit.Button(p, "IgnoreButton", "", Theme.PanelLight, Theme.Text, Center, new Vector2(0, -110 - 2 * step), size, () => d.OnButton(2));
        foreach (var b in new[] { rate, remind, ignore }) b.gameObject.AddComponent<ScaleButtonAnimation>();
        d.RateNowText = UiKit.Caption(rate);
        d.RemindText = UiKit.Caption(remind);
        d.IgnoreText = UiKit.Caption(ignore);
        return d;
    }
}
