using System.Globalization;
using BrellochTools;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Chooses the language, loads its file into the library manager and looks texts up by id. An id without a
/// "." belongs to the group "Default"; a text the language lacks (its file damaged or behind) shows in English
/// (the content folder's English file, then the English built into the program, so that a damaged or missing
/// English file still gives readable screens), and only a text the built-in English lacks too shows
/// "UNKNOWN_LOCA_" and the id; "%BREAK%" becomes a line break and "[b]"/"[/b]" the UI's bold tags.
/// </summary>
public sealed class LocaManager : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public string baseFileName = LanguageFiles.BaseFileName;
        public string? LaunchLocale;
        public LocaManager? instance;
        public ILocaManager? locaMgr;
        public BrellochTools.LocaManager? english;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public string locale = "en";
    /// <summary>A language to force; on the desktop the one given at launch with --lang.</summary>
    public string editorLocale = "";
    public string[] supportedLocales = Array.Empty<string>();
    public LocaMapping[] mappings = Array.Empty<LocaMapping>();

    public static string baseFileName { get => Ctx.baseFileName; set => Ctx.baseFileName = value; }

    /// <summary>The language asked for on the command line (--lang CODE), or null.</summary>
    public static string? LaunchLocale { get => Ctx.LaunchLocale; set => Ctx.LaunchLocale = value; }

    public static LocaManager? instance { get => Ctx.instance; private set => Ctx.instance = value; }
    public static ILocaManager? locaMgr { get => Ctx.locaMgr; private set => Ctx.locaMgr = value; }

    /// <summary>The English texts, asked for every id the chosen language lacks; null while English is chosen.</summary>
    private static BrellochTools.LocaManager? english { get => Ctx.english; set => Ctx.english = value; }

    protected override void Awake()
    {
        instance = this;
        Setup();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Setup()
    {
        // The game's texts are its own: two games in one process load theirs side by side.
        locaMgr = ILocaManager.Create();
        locale = CodeForLanguage(SystemLocaleWrapper.GetPreferredLocale());
        // --lang first, then the language chosen in the options, then the system's.
        string forced = !string.IsNullOrEmpty(LaunchLocale) ? LaunchLocale : GameState.Language ?? editorLocale;
        SetLocale(string.IsNullOrEmpty(forced) ? locale : forced);
    }

    /// <summary>The game's code for a system language: Chinese of any kind is "ch"; unknown languages are "en".</summary>
    public static string CodeForLanguage(string isoLanguage) => isoLanguage.ToLowerInvariant() switch
    {
        "zh" => "ch",
        "fr" => "fr",
        "de" => "de",
        "ja" => "ja",
        "ko" => "ko",
        "pt" => "pt",
        "es" => "es",
        _ => "en",
    };

    /// <summary>The game's code for a culture (zh-Hans, zh-Hant and zh all give "ch").</summary>
    public static string CodeForCulture(CultureInfo culture) => CodeForLanguage(culture.TwoLetterISOLanguageName);

    /// <summary>
    /// Parses a small language document once and drops it, so that the first real language file does not wait
    /// for the parser's code to be compiled: the desktop host runs it on another thread while its window opens.
    /// Touches nothing the game keeps.
    /// </summary>
    public static void WarmUpParser() =>
        new BrellochTools.LocaManager().LoadFromText(System.Text.Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?><language id=\"en\"><Default><A>a</A></Default></language>"));

    /// <summary>Runs the set-up of the existing instance again.</summary>
    public static void InitForEditor() => instance?.Setup();

    /// <summary>
    /// Switches the shown language at once: loads its texts and gives every localised text in the scene, shown or
    /// not, its new wording (the switches' on and off too); texts that screens make in code follow the next time
    /// they are made.
    /// </summary>
    public static void ChangeLanguage(string code)
    {
        SetLocale(code);
        foreach (var t in GameObject.FindObjectsOfType<LocaText>(includeInactive: true)) t.Refresh();
        foreach (var t in GameObject.FindObjectsOfType<AdvancedLocaText>(includeInactive: true)) t.Refresh();
        foreach (var t in GameObject.FindObjectsOfType<RadioToggle>(includeInactive: true)) t.SetSelected(t.selected);
    }

    public static void SetLocale(string _locale)
    {
        var m = instance;
        if (m is null)
        {
            Debug.LogError("LocaManager.SetLocale: no LocaManager in the scene");
            return;
        }
        string code = _locale;
        foreach (var map in m.mappings)
        {
            if (map.requestedLoca != code) continue;
            Debug.Log("loca mapping triggered: " + map.requestedLoca + " -> " + map.usedLoca);
            code = map.usedLoca;
            break;
        }
        if (Array.IndexOf(m.supportedLocales, code) >= 0) m.locale = code;
        m.Load();
    }

    private void Load()
    {
        locaMgr ??= ILocaManager.Create();
        english = null;
        string file = Path.Combine(Application.dataPath, baseFileName + locale + ".xml");
        var asset = TextResources.Load(baseFileName + locale);
        if (asset is null)
        {
            Debug.LogError("LocaManager: language file " + file + " not found or not readable");
            // Without its file a language shows English rather than only markers.
            if (locale != "en" && TextResources.Load(baseFileName + "en") is { } englishFile)
            {
                locale = "en";
                locaMgr.LoadFromText(englishFile.bytes);
            }
            return;
        }
        if (!locaMgr.LoadFromText(asset.bytes))
            Debug.LogError("LocaManager: language file " + file + " is damaged; the texts it lacks are shown in English");
        if (locale != "en") LoadFallback(file);
    }

    /// <summary>Loads English for the ids the chosen language lacks and names those ids once.</summary>
    private static void LoadFallback(string file)
    {
        var asset = TextResources.Load(baseFileName + "en");
        var fallback = new BrellochTools.LocaManager();
        if (asset is null || !fallback.LoadFromText(asset.bytes)) return;
        english = fallback;
        var missing = fallback.Keys.Where(k => locaMgr![k] is null).ToList();
        if (missing.Count == 0) return;
        Debug.LogWarning($"LocaManager: {file} lacks {missing.Count} text{(missing.Count == 1 ? "" : "s")}, shown in English: " +
                         string.Join(", ", missing));
    }

    public static string GetLocale() => instance?.locale ?? "en";

    public static string GetString(string _id) => GetString(_id, out _);

    public static string GetString(string _id, out bool _found)
    {
        _found = false;
        if (string.IsNullOrEmpty(_id))
        {
            Debug.LogError("empty loca id");
            return "ERROR";
        }
        string id = _id.Contains('.') ? _id : "Default." + _id;
        string? text = locaMgr?[id] ?? english?[id] ?? BuiltInEnglish.Texts[id];
        if (text is null) return "UNKNOWN_LOCA_" + id;
        _found = true;
        return text.Replace("%BREAK%", "\n").Replace("[b]", "<b>").Replace("[/b]", "</b>");
    }

    public static bool Exists(string _id)
    {
        if (string.IsNullOrEmpty(_id)) return false;
        string id = _id.Contains('.') ? _id : "Default." + _id;
        return (locaMgr?[id] ?? english?[id] ?? BuiltInEnglish.Texts[id]) is not null;
    }
}
