using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A strip at the foot of the title screen and the main menu that says when the player's progress cannot be read
/// or saved, or was reset because its file was damaged, and where the file is (and, when the progress is fine,
/// the same of the history of solves) (on the other screens it would cover
/// their buttons). It follows the preference store: it appears when the trouble starts or changes, goes when
/// saving works again, and a tap hides it until the next change.
/// </summary>
public sealed class ProgressNotice : Behaviour
{
    public GameObject? Strip;
    public Text? NoticeText;
    public string UnreadableLocaId = "Default.PROGRESS_UNREADABLE";
    public string UnwritableLocaId = "Default.PROGRESS_UNWRITABLE";
    public string SetAsideLocaId = "Default.PROGRESS_SET_ASIDE";

    /// <summary>The screens whose foot is free for the strip.</summary>
    public ScreenID[] ShownOn = { ScreenID.start, ScreenID.mainmenu };

    private (PreferenceStore Store, PreferenceStore.StoreTrouble Trouble)? shown;
    private (HistoryStore? Store, HistoryStore.StoreTrouble Trouble)? shownHistory;
    private bool dismissed;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The tap on the strip: hidden until the trouble changes.</summary>
    public void Dismiss()
    {
        dismissed = true;
        Strip?.SetActive(false);
    }

    private void Refresh()
    {
        PreferenceStore store = PlayerPrefs.Store;
        HistoryStore? history = PlayerHistory.IfOpen;
        var now = (store, store.Trouble);
        var historyNow = (history, history?.Trouble ?? HistoryStore.StoreTrouble.None);
        if (shown != now || shownHistory != historyNow)
        {
            shown = now;
            shownHistory = historyNow;
            dismissed = false;
            // The preferences come first: the history's trouble is told once they are fine.
            text = TextFor(store) ?? (history is null ? null : HistoryTexts.Trouble(history));
            if (NoticeText is not null && text is not null) NoticeText.text = text;
        }
        bool visible = text is not null && !dismissed && Game.actScreen is { } screen && Array.IndexOf(ShownOn, screen.id) >= 0;
        if (Strip is not null && Strip.activeSelf != visible) Strip.SetActive(visible);
    }

    private string? text;

    /// <summary>What the strip says about a store, or null when there is nothing to say.</summary>
    public string? TextFor(PreferenceStore store)
    {
        string? id = store.Trouble switch
        {
            PreferenceStore.StoreTrouble.Unreadable => UnreadableLocaId,
            PreferenceStore.StoreTrouble.Unwritable => UnwritableLocaId,
            PreferenceStore.StoreTrouble.SetAside => SetAsideLocaId,
            _ => null,
        };
        if (id is null) return null;
        string? where = store.Trouble == PreferenceStore.StoreTrouble.SetAside ? store.SetAsidePath : store.FilePath;
        return string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(id), where ?? "");
    }
}
