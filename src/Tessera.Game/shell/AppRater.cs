using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Asks the player, after enough days or enough solved puzzles, to rate the game. The answer "remind me later"
/// starts the count again; "rate now" and "no, thanks" end the prompt for good. A prompt that falls due waits
/// until the main menu has settled (shown, its fade gone, for <see cref="settleSeconds"/>), so that it never
/// catches a click meant for the title screen or a puzzle.
/// </summary>
public sealed class AppRater : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public AppRater? instance;
        public int days;
        public int gameplays;
        public bool isDone;
        public Func<DateTime> Today = () => DateTime.Now.Date;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const string DateKey = "Rating_Date";
    public const string PlaysKey = "Rating_Plays";
    public const string DoneKey = "Rating_Done";
    private const string DatePattern = "yyyy-MM-dd";

    public int daysTillPopup = 5;
    public int gameplaysTillPopup = 15;
    /// <summary>The store's page of this application; {0} is the application identifier. Empty: the game never asks.</summary>
    public string StoreLinkFormat = "";
    /// <summary>How long the main menu stands still before a prompt that fell due is shown.</summary>
    public float settleSeconds = 1f;

    /// <summary>The prompt is due and waits for the main menu.</summary>
    public bool IsPending => pending;

    private bool pending;
    private float settledFor;

    public static AppRater? instance { get => Ctx.instance; private set => Ctx.instance = value; }
    public static int days { get => Ctx.days; set => Ctx.days = value; }
    public static int gameplays { get => Ctx.gameplays; set => Ctx.gameplays = value; }
    public static bool isDone { get => Ctx.isDone; set => Ctx.isDone = value; }

    static AppRater() => SingletonRegistry.Register(() =>
    {
        instance = null;
        days = gameplays = 0;
        isDone = false;
    });

    /// <summary>Today's date (tests set another clock).</summary>
    public static Func<DateTime> Today { get => Ctx.Today; set => Ctx.Today = value; }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            GameObject.Destroy(this);
            return;
        }
        instance = this;
        GameState.OnPuzzleCounted = AddGameplay;
        Init();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (GameState.OnPuzzleCounted == AddGameplay) GameState.OnPuzzleCounted = null;
    }

    private void Init()
    {
        isDone = PlayerPrefs.HasKey(DoneKey);
        days = 0;
        if (!isDone)
        {
            if (PlayerPrefs.HasKey(DateKey))
            {
                string stored = PlayerPrefs.GetString(DateKey);
                if (DateTime.TryParseExact(stored, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var since))
                {
                    days = (int)Math.Floor((Today() - since).TotalDays);
                    if (days >= daysTillPopup) ShowWhenSettled();
                }
                else
                {
                    Debug.LogWarning("AppRater: unreadable " + DateKey + " '" + stored + "', counting from today");
                    StoreToday();
                }
            }
            else StoreToday();
        }
        gameplays = PlayerPrefs.GetInt(PlaysKey, 0);
        PlayerPrefs.Save();
    }

    private static void StoreToday() =>
        PlayerPrefs.SetString(DateKey, Today().ToString(DatePattern, CultureInfo.InvariantCulture));

    /// <summary>Counts one solved puzzle; enough of them show the prompt.</summary>
    public static void AddGameplay()
    {
        if (isDone || instance is null) return;
        gameplays++;
        if (gameplays >= instance.gameplaysTillPopup)
        {
            instance.ShowWhenSettled();
            return;
        }
        PlayerPrefs.SetInt(PlaysKey, gameplays);
        PlayerPrefs.Save();
    }

    /// <summary>Asks once the main menu has settled; counting stops for this run.</summary>
    private void ShowWhenSettled()
    {
        pending = StoreLinkFormat.Length > 0;
        settledFor = 0f;
        isDone = true;
    }

    protected override void Update()
    {
        if (!pending) return;
        settledFor = MainMenuSettled() ? settledFor + Time.unscaledDeltaTime : 0f;
        if (settledFor < settleSeconds) return;
        pending = false;
        Show();
    }

    private static bool MainMenuSettled()
    {
        var screen = Game.actScreen;
        if (screen is null || screen.id != ScreenID.mainmenu || !screen.gameObject.activeInHierarchy) return false;
        if (Game.nextScreen is not null && Game.nextScreen != screen) return false;
        return screen.overlay is not { } fade || (!fade.show && fade.alpha <= 0f);
    }

    /// <summary>Shows the prompt now.</summary>
    public static void Show()
    {
        var rater = instance;
        if (rater is null || rater.StoreLinkFormat.Length == 0) return;
        RateMyAppWrapper.SetITunesURL(string.Format(CultureInfo.InvariantCulture, rater.StoreLinkFormat, Application.identifier));
        RateMyAppWrapper.SetLocalizedStrings(
            LocaManager.GetString("RATEMYAPP_TITLE"),
            LocaManager.GetString("RATEMYAPP_MESSAGE"),
            LocaManager.GetString("RATEMYAPP_BTN_REMIND"),
            LocaManager.GetString("RATEMYAPP_BTN_RATENOW"),
            LocaManager.GetString("RATEMYAPP_BTN_IGNORE"));
        RateMyAppWrapper.AskForReview(rater.gameObject.name);
        isDone = true;
    }

    /// <summary>For a button: shows the prompt.</summary>
    public void Btn_Trigger() => Show();

    /// <summary>The dialog's answer: 0 remind me later, 1 rate now, 2 no thanks.</summary>
    public void OnRateMyAppButtonResult(string message)
    {
        Debug.Log("rate my app button result: " + message);
        int result = int.TryParse(message, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : -1;
        switch (result)
        {
            case 0:
                StoreToday();
                PlayerPrefs.SetInt(PlaysKey, 0);
                PlayerPrefs.Save();
                gameplays = 0;
                days = 0;
                isDone = true;
                break;
            case 1:
            case 2:
                PlayerPrefs.DeleteKey(PlaysKey);
                PlayerPrefs.DeleteKey(DateKey);
                PlayerPrefs.SetInt(DoneKey, 1);
                PlayerPrefs.Save();
                break;
            default:
                isDone = true;
                break;
        }
    }
}
