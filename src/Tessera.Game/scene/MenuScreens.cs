using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the main menu, the options screen, the credits and the screens that stand in for modes to come.</summary>
public static class MenuScreens
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The mode buttons: localisation id, click id.</summary>
    private static readonly (string Loca, string Click)[] ModeButtons =
    {
        ("Menu.PLAY_SOLO", "playSolo"),
        ("Menu.DAILY", "daily"),
        ("Menu.TIME_ATTACK", "timeAttack"),
        ("Menu.FREE_GAME", "freeMode"),
        ("Menu.MULTIPLAYER", "Multiplayer"),
        ("Menu.ACHIEVEMENTS", "Achievements"),
    };

    /// <summary>The other buttons, two by two under the modes; the last one leaves the game.</summary>
    private static readonly (string Loca, string Click)[] SmallButtons =
    {
        ("Menu.TUTORIAL", "tutorial"), ("Menu.OPTIONS", "options"), ("Stats.MENU_BUTTON", "stats"), ("History.MENU_BUTTON", "history"),
        ("Menu.CREDITS", "credits"), ("Menu.QUIT", "Quit"),
    };

    /// <summary>The modes the main menu leads to, with the title their stand-in screen shows.</summary>
    public static readonly (ScreenID Id, string TitleLoca)[] ModeScreens =
    {
        (ScreenID.SoloGameLevels, "Menu.PLAY_SOLO"),
        (ScreenID.TimeAttackGame, "Menu.TIME_ATTACK"),
        (ScreenID.FreeGameMenu, "Menu.FREE_GAME"),
        (ScreenID.multiplayer, "Menu.MULTIPLAYER"),
        (ScreenID.AchievementMenu, "Menu.ACHIEVEMENTS"),
    };

    public static MainMenu BuildMainMenu(Transform parent, AudioSource music)
    {
        var go = new GameObject("MainMenuScreen", parent);
        var menu = go.AddComponent<MainMenu>();
        menu.id = ScreenID.mainmenu;
        menu.ReturnId = ScreenID.undef; // back quits, in the menu's own update
        menu.HasReturnButton = false;
        menu.mAudio = music;

        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        ShellScreens.BuildMosaic(canvas.transform, new Vector2(0, 770), 0.55f);
        UiKit.LocaLabel(canvas.transform, "Title", "Start.TITLE", Theme.TitleSize - 20, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 580), new Vector2(1000, 170), bold: true);

        // Six modes and three rows of small buttons: a little lower than the other screens' buttons, so that all
        // of them fit above the version line.
        const float columnTop = 450f;
        const float modeH = Theme.ButtonHeight - 10;
        float columnHeight = ModeButtons.Length * modeH + (ModeButtons.Length - 1) * Theme.Space;
        var column = UIFactory.Create("Modes", canvas.transform, Center, Center, new Vector2(0, columnTop - columnHeight / 2),
            new Vector2(Theme.ColumnWidth, columnHeight));
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = Theme.Space;
        for (int i = 0; i < ModeButtons.Length; i++)
        {
            var (loca, click) = ModeButtons[i];
            var size = new Vector2(Theme.ColumnWidth, modeH);
            // The daily's caption says today's state, set by the menu each time it shows.
            var b = click == "daily"
                ? UiKit.Button(column, "Button_" + click, "", Theme.PanelLight, Theme.Text, Center, Vector2.Zero, size, () => menu.OnClick(click))
                : UiKit.LocaButton(column, "Button_" + click, loca, i == 0 ? Theme.Primary : Theme.PanelLight, Theme.Text,
                    Center, Vector2.Zero, size, () => menu.OnClick(click));
            if (click == "daily") menu.DailyCaption = UiKit.Caption(b);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = modeH;
            b.navigationDefault = i == 0;
        }

        float halfW = (Theme.ColumnWidth - Theme.Space) / 2f;
        float smallH = Theme.ButtonHeight - 40;
        float gridTop = columnTop - columnHeight - 3 * Theme.Space;
        for (int i = 0; i < SmallButtons.Length; i++)
        {
            var (loca, click) = SmallButtons[i];
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * (halfW + Theme.Space) / 2f, gridTop - smallH / 2 - (i / 2) * (smallH + Theme.Space));
            UiKit.LocaButton(canvas.transform, "Button_" + click, loca, click == "Quit" ? Theme.Danger : Theme.Panel, Theme.Text,
                Center, pos, new Vector2(halfW, smallH), () => menu.OnClick(click));
        }
        // The version runs along the bottom edge on one line, below the last row of buttons: it shrinks rather
        // than wrap, so that a long build string or a large text size never climbs into the Quit button.
        var version = UiKit.Label(canvas.transform, "Version", "v" + BuildVersion.Shown, Theme.SmallSize - 6, Theme.TextMuted,
            TextAnchor.LowerRight, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(0, 80));
        version.rectTransform.anchorMin = new Vector2(0f, 0f);
        version.rectTransform.anchorMax = new Vector2(1f, 0f);
        version.rectTransform.pivot = new Vector2(0.5f, 0f);
        version.rectTransform.sizeDelta = new Vector2(-40, 80);
        version.horizontalOverflow = HorizontalWrapMode.Overflow;
        version.resizeTextForBestFit = true;
        return menu;
    }

    /// <summary>The distance between the options' rows, and a row's height.</summary>
    private const float OptionPitch = 100f, OptionHeight = 92f;

    public static OptionsMenu BuildOptions(Transform parent, MainMenu menu, AppRater rater, LinkSettings links)
    {
        var go = new GameObject("OptionsScreen", parent);
        var screen = go.AddComponent<OptionsMenu>();
        screen.id = ScreenID.options;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        UiKit.Icon(canvas.transform, "Gear", GamePictures.Gear, Theme.Accent, Top, new Vector2(-300, -260), new Vector2(110, 110));
        OneLine(UiKit.LocaLabel(canvas.transform, "Title", "Options.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, new Vector2(0, -260), new Vector2(560, 120), bold: true));
        // Under the title; shown only when there is no sound device.
        screen.NoSoundNotice = UiKit.LocaLabel(canvas.transform, "NoSoundDevice", "Options.NO_SOUND_DEVICE", Theme.SmallSize,
            Theme.TextWarning, TextAnchor.MiddleCenter, Top, new Vector2(0, -350), new Vector2(960, 60)).gameObject;
        screen.NoSoundNotice.SetActive(false);

        const float top = 520f;
        // Behind the rows; sized to them once they are made.
        var panel = UiKit.Panel(canvas.transform, "Switches", Theme.Panel, Center, Vector2.Zero, Vector2.Zero);
        var t = canvas.transform;
        float y = top;
        float Next() { float at = y; y -= OptionPitch; return at; }

        menu.SFXToggle = BuildSwitch(t, "SFX", "Options.SFX", "sfx", Next(), menu);
        menu.MenuMusicToggle = BuildSwitch(t, "Music", "Options.MUSIC", "sound", Next(), menu);
        screen.SoundSwitches = new[] { menu.SFXToggle, menu.MenuMusicToggle };
        screen.Volumes = new[]
        {
            BuildVolume(t, "MasterVolume", "Options.VOLUME_MASTER", GameState.MasterVolumeKey, Next()),
            BuildVolume(t, "EffectsVolume", "Options.VOLUME_EFFECTS", GameState.EffectsVolumeKey, Next()),
            BuildVolume(t, "MusicVolume", "Options.VOLUME_MUSIC", GameState.MusicVolumeKey, Next()),
        };
        screen.LanguageValue = BuildChoice(t, "Language", "Options.LANGUAGE", Next(), screen.NextLanguage);
        screen.TextSizeValue = BuildChoice(t, "TextSize", "Options.TEXT_SIZE", Next(), screen.NextTextSize);
        screen.ReducedMotionToggle = BuildSwitch(t, "ReducedMotion", "Options.REDUCED_MOTION", "motion", Next(), screen);
        screen.TileMarksValue = BuildChoice(t, "TileMarks", "Options.TILE_MARKS", Next(), screen.NextTileMarks);
        screen.HighContrastToggle = BuildSwitch(t, "HighContrast", "Options.HIGH_CONTRAST", "contrast", Next(), screen);

        UiKit.LocaButton(t, "ControlsButton", "Options.CONTROLS", Theme.PanelLight, Theme.Text, Center,
            new Vector2(0, Next()), new Vector2(Theme.ColumnWidth, OptionHeight - 16), () =>
            {
                Game.PlaySound(SoundType.button);
                Game.SetNextScreen(ScreenID.controls);
            });

        // Where the player's data lies, and a button that shows it.
        float folderY = Next();
        OneLine(UiKit.LocaLabel(t, "SaveFolderCaption", "Options.SAVE_FOLDER", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-200, folderY), new Vector2(440, OptionHeight)));
        UiKit.LocaButton(t, "SaveFolderButton", "Options.OPEN_FOLDER", Theme.PanelLight, Theme.Text, Center,
            new Vector2(230, folderY), new Vector2(400, OptionHeight - 16), screen.OpenSaveFolder);
        var path = UiKit.Label(t, "SaveFolderPath", "", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.MiddleLeft, Center,
            new Vector2(0, Next() + 10), new Vector2(Theme.ColumnWidth, OptionHeight));
        path.horizontalOverflow = HorizontalWrapMode.Wrap;
        path.resizeTextForBestFit = true;
        path.resizeTextMinSize = 20;
        screen.SaveFolderText = path;

        float rowsHeight = top - y;
        panel.rectTransform.anchoredPosition = new Vector2(0, top + OptionPitch / 2 - rowsHeight / 2);
        panel.rectTransform.sizeDelta = new Vector2(Theme.ColumnWidth + 2 * Theme.Space, rowsHeight + Theme.Space);

        // Without a rating address there is nothing to rate at: no button, and reset takes the whole row.
        float buttonsY = y - OptionPitch / 2 - 2 * Theme.Space;
        float half = (Theme.ColumnWidth - Theme.Space) / 2;
        if (links.HasRating)
            UiKit.LocaButton(t, "RateButton", "Options.RATE", Theme.PanelLight, Theme.Text, Center,
                new Vector2(-(half + Theme.Space) / 2, buttonsY), new Vector2(half, Theme.ButtonHeight - 20), rater.Btn_Trigger);
        UiKit.LocaButton(t, "ResetButton", "Options.RESET", Theme.Danger, Theme.Text, Center,
            new Vector2(links.HasRating ? (half + Theme.Space) / 2 : 0, buttonsY),
            new Vector2(links.HasRating ? half : Theme.ColumnWidth, Theme.ButtonHeight - 20), ProgressReset.Ask);
        return screen;
    }

    /// <summary>Keeps a text on one line: a long one, or one made large by the text size, shrinks to its box.</summary>
    private static Text OneLine(Text text)
    {
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        return text;
    }

    /// <summary>A row with a caption on the left and an on/off switch on the right that reports to the receiver.</summary>
    private static RadioToggle BuildSwitch(Transform parent, string name, string captionLoca, string id, float y, IClickReciever receiver)
    {
        OneLine(UiKit.LocaLabel(parent, name + "Caption", captionLoca, Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-130, y), new Vector2(580, OptionHeight)));
        var b = UiKit.Button(parent, name + "Toggle", "", Theme.Primary, Theme.Text, Center, new Vector2(320, y),
            new Vector2(220, OptionHeight - 16), () => { });
        b.onClick.RemoveAllListeners();
        var toggle = b.gameObject.AddComponent<RadioToggle>();
        toggle.id = id;
        toggle.clickReciever = receiver;
        toggle.textField = UiKit.Caption(b);
        toggle.ToggleOnLocaId = "ON";
        toggle.ToggleOffLocaId = "OFF";
        toggle.stateImage = (Image)b.targetGraphic!;
        toggle.onColor = Theme.Primary;
        toggle.offColor = Theme.PanelLight;
        b.gameObject.AddComponent<ScaleButtonAnimation>();
        return toggle;
    }

    /// <summary>A row with its caption (which shows the value) over the left and a 0 to 100 slider on the right.</summary>
    private static (Slider, Text, string, string) BuildVolume(Transform parent, string name, string captionLoca, string key, float y)
    {
        var caption = UiKit.Label(parent, name + "Caption", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-200, y), new Vector2(440, OptionHeight));
        OneLine(caption);
        // The slider's box is the whole right half of the row, so that it is easy to hit; the track is thinner.
        var area = UIFactory.Create(name + "Slider", parent, Center, Center, new Vector2(230, y), new Vector2(400, OptionHeight));
        var hit = area.gameObject.AddComponent<RaycastArea>();
        var track = UiKit.Panel(area, "Track", Theme.PanelLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 22));
        track.raycastTarget = false;
        var fill = UIFactory.Create("Fill", track.transform, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        fill.pivot = new Vector2(0, 0.5f);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = Sprites.RoundedRect;
        fillImage.type = ImageType.Sliced;
        fillImage.color = Theme.Accent;
        fillImage.raycastTarget = false;
        var handle = UiKit.Panel(area, "Handle", Theme.Text, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 64));
        handle.raycastTarget = false;
        var slider = area.gameObject.AddComponent<Slider>();
        slider.targetGraphic = hit;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.keyStep = 5;
        slider.fillRect = fill;
        slider.handleRect = handle.rectTransform;
        return (slider, caption, captionLoca, key);
    }

    /// <summary>A row with a caption and a button that shows the current choice and steps to the next one.</summary>
    private static Text BuildChoice(Transform parent, string name, string captionLoca, float y, Action next)
    {
        OneLine(UiKit.LocaLabel(parent, name + "Caption", captionLoca, Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-200, y), new Vector2(440, OptionHeight)));
        var b = UiKit.Button(parent, name + "Choice", "", Theme.PanelLight, Theme.Text, Center, new Vector2(230, y),
            new Vector2(400, OptionHeight - 16), next);
        b.gameObject.AddComponent<ScaleButtonAnimation>();
        return UiKit.Caption(b);
    }

    public static Credits BuildCredits(Transform parent, LinkSettings links)
    {
        var go = new GameObject("CreditsScreen", parent);
        var screen = go.AddComponent<Credits>();
        screen.id = ScreenID.credits;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 30;
        screen.PrivacyLink = links.Privacy;
        screen.SupportLink = links.Support;
        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.LocaLabel(t, "Title", "Credits.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -300), new Vector2(960, 120), bold: true);
        var version = UiKit.Label(t, "Version", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -390), new Vector2(960, 70));
        version.gameObject.AddComponent<AdvancedLocaText>().id = "Credits.VERSION";

        (string Head, string Line)[] blocks = { ("Credits.MADE_BY_HEAD", "Credits.MADE_BY"), ("Credits.SOUND_HEAD", "Credits.SOUND") };
        float y = 420;
        foreach (var (head, line) in blocks)
        {
            UiKit.LocaLabel(t, head, head, Theme.BodySize - 4, Theme.Accent, TextAnchor.MiddleCenter, Center,
                new Vector2(0, y), new Vector2(960, 70), bold: true);
            UiKit.LocaLabel(t, line, line, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center,
                new Vector2(0, y - 70), new Vector2(960, 70));
            y -= 220;
        }
        for (int i = 0; i < GamePictures.ProfilePictureCount; i++)
            UiKit.Icon(t, "Friend" + i, GamePictures.ProfilePicture(i), Color.white, Center,
                new Vector2((i - 3.5f) * 118, -40), new Vector2(104, 104));
        UiKit.LocaLabel(t, "Thanks", "Credits.THANKS", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -190), new Vector2(960, 80), bold: true);
        // A link whose address is not set has no button; the others close up.
        float linkY = -400;
        if (links.HasPrivacy)
        {
            UiKit.LocaButton(t, "PrivacyButton", "Credits.PRIVACY", Theme.PanelLight, Theme.Text, Center,
                new Vector2(0, linkY), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), screen.OpenPrivacyLink);
            linkY -= Theme.ButtonHeight + Theme.Space;
        }
        if (links.HasSupport)
            UiKit.LocaButton(t, "SupportButton", "Credits.SUPPORT", Theme.PanelLight, Theme.Text, Center,
                new Vector2(0, linkY), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), screen.OpenSupportLink);
        return screen;
    }

    /// <summary>Stand-ins for the modes not built yet: for each id no screen in the list has, one that says so.</summary>
    public static IEnumerable<IScreen> BuildMissingModes(Transform parent, IReadOnlyList<IScreen> existing)
    {
        // An iterator, so nothing is checked or built until the result is enumerated, and
        // enumerating it twice would build the placeholders twice.
        foreach (var (id, title) in ModeScreens)
        {
            // The list is searched anew for each mode, at the moment the caller asks for the next
            // screen. If it holds a screen with the id SoloGameLevels, for instance, that entry is
            // skipped and no second screen with the same id appears.
            if (existing.Any(s => s.id == id)) continue;
            yield return ShellScreens.BuildPlaceholder(parent, id, title, "Placeholder.TEXT");
        }
    }
}
