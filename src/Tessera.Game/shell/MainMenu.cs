using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The main menu: routes to the modes, holds the sound switches (also for the options screen) and plays the
/// menu music, fading it in over half a second when the menu opens and out when a mode is chosen.
/// </summary>
public sealed class MainMenu : IScreen
{
    /// <summary>The player of the menu music; the menu's own one when not set. It may live on an object that
    /// stays active, so that the music goes on under the screens the menu does not fade it for.</summary>
    public AudioSource? mAudio;
    public RadioToggle? SFXToggle;
    public RadioToggle? MenuMusicToggle;

    /// <summary>The daily puzzle's button caption: its title and today's state (new, or solved in 0:47).</summary>
    public Text? DailyCaption;

    private float musicCounter;
    private bool playMusic;

    public override void Show()
    {
        base.Show();
        if (DailyCaption is not null) DailyCaption.text = DailyLine();
    }

    /// <summary>"Daily Tessera · new" or "Daily Tessera · solved in 0:47", from the history when it exists: the
    /// menu opens no history file of its own.</summary>
    public static string DailyLine()
    {
        DateOnly today = DailyCatalog.Today;
        bool hasHistory = PlayerPrefs.Store.FilePath is null
            || File.Exists(Path.Combine(Application.persistentDataPath, HistoryStore.FileName));
        DailyDay day = hasHistory ? DailyRecords.FromHistory(PlayerHistory.Store, today).Day(today) : new DailyDay(today, DailyDayState.Open, null, 0);
        return day.TimeMs is { } ms
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, LocaManager.GetString("Menu.DAILY_SOLVED"), ResultShare.Time(ms))
            : LocaManager.GetString("Menu.DAILY_NEW");
    }

    public float MusicVolume => musicCounter;
    public bool PlayMusic => playMusic;

    protected override void Awake()
    {
        mAudio ??= GetComponent<AudioSource>();
        SFXToggle?.SetSelected(GameState.SFXEnabled);
        MenuMusicToggle?.SetSelected(GameState.MenuMusicEnabled);
    }

    protected override void OnEnable()
    {
        // Only when shown as the active screen (not while the scene is being built).
        if (Game.actScreen != this || !GameState.MenuMusicEnabled) return;
        playMusic = true;
        // The music may still play from an earlier visit (options, tutorial): then it just goes on.
        if (mAudio is null || mAudio.isPlaying) return;
        mAudio.volume = 0f;
        mAudio.loop = true;
        mAudio.Play();
        musicCounter = 0f;
    }

    protected override void OnDisable()
    {
        // A fade-out that the screen switch cut short ends in silence rather than at some volume.
        if (!playMusic) StopMusic();
    }

    protected override void Update()
    {
        if (!GameState.MenuMusicEnabled || mAudio is null) return;
        float dt = Time.deltaTime;
        if (playMusic && musicCounter < 1f)
        {
            musicCounter = Mathf.Clamp01(musicCounter + 2f * dt);
            mAudio.SetVolume(musicCounter);
        }
        if (!playMusic && musicCounter > 0f)
        {
            musicCounter -= 2f * dt;
            if (musicCounter <= 0f) StopMusic();
            else mAudio.SetVolume(musicCounter);
        }
    }

    public string QuitQuestionLocaId = "Menu.QUIT_QUESTION";
    public string QuitLocaId = "Menu.QUIT";
    public string KeepLocaId = "CANCEL";

    /// <summary>The back key on the main menu asks before the game closes.</summary>
    public override void Return()
    {
        if (Game.actScreen != this || MessageWindowHandler.IsShown) return;
        MessageWindowHandler.SetQuestion(LocaManager.GetString(QuitQuestionLocaId), LocaManager.GetString(QuitLocaId),
            LocaManager.GetString(KeepLocaId), quit =>
            {
                if (quit) Application.Quit();
            });
    }

    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        switch (_id)
        {
            case "playSolo": Go(ScreenID.SoloGameLevels, fadeMusic: true); break;
            case "timeAttack": Go(ScreenID.TimeAttackGame, fadeMusic: true); break;
            case "freeMode": Go(ScreenID.FreeGameMenu, fadeMusic: true); break;
            case "daily": Go(ScreenID.DailyMenu, fadeMusic: true); break;
            case "Achievements": Go(ScreenID.AchievementMenu, fadeMusic: true); break;
            case "credits": Go(ScreenID.credits, fadeMusic: true); break;
            case "Multiplayer": Go(ScreenID.multiplayer, fadeMusic: false); break;
            case "options": Go(ScreenID.options, fadeMusic: false); break;
            case "tutorial": Go(ScreenID.Tutorial, fadeMusic: false); break;
            case "stats": Go(ScreenID.Stats, fadeMusic: false); break;
            case "history": Go(ScreenID.History, fadeMusic: false); break;
            case "sfx0": GameState.SetSFXStatus(false); break;
            case "sfx1": GameState.SetSFXStatus(true); break;
            case "sound0":
                GameState.SetMenuMusicStatus(false);
                playMusic = false;
                StopMusic();
                break;
            case "sound1":
                GameState.SetMenuMusicStatus(true);
                StartMusic();
                break;
            case "Quit": Application.Quit(); break;
        }
    }

    private void Go(ScreenID id, bool fadeMusic)
    {
        if (fadeMusic) playMusic = false;
        Game.SetNextScreen(id);
    }

    private void StartMusic()
    {
        playMusic = true;
        if (mAudio is null || mAudio.isPlaying) return;
        // In the menu it fades in; switched on from the options screen it starts at once.
        bool fadeIn = isActiveAndEnabled;
        musicCounter = fadeIn ? 0f : 1f;
        mAudio.volume = musicCounter;
        mAudio.loop = true;
        mAudio.Play();
    }

    private void StopMusic()
    {
        musicCounter = 0f;
        if (mAudio is not null && mAudio.isPlaying) mAudio.Stop();
    }
}
