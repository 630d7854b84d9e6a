using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A strip over every screen that says when the player's progress cannot be read or saved, or was reset because
/// its file was damaged, and where the file is. It follows the preference store: it appears when the trouble
/// starts or changes, goes when saving works again, and a tap hides it until the next change.
/// </summary>
public sealed class ProgressNotice : Behaviour
{
    public GameObject? Strip;
    public Text? NoticeText;
    public string UnreadableLocaId = "Default.PROGRESS_UNREADABLE";
    public string UnwritableLocaId = "Default.PROGRESS_UNWRITABLE";
    public string SetAsideLocaId = "Default.PROGRESS_SET_ASIDE";

    private (PreferenceStore Store, PreferenceStore.StoreTrouble Trouble)? shown;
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
        var now = (store, store.Trouble);
        if (shown == now) return;
        shown = now;
        dismissed = false;
        string? text = TextFor(store);
        if (NoticeText is not null && text is not null) NoticeText.text = text;
        Strip?.SetActive(text is not null && !dismissed);
    }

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
