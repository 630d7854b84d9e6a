using Tessera.Engine;

namespace Tessera;

/// <summary>Fills the text element next to it from a localisation id once, then switches itself off.</summary>
public sealed class LocaText : Behaviour
{
    public string id = "";

    protected override void Awake()
    {
        Refresh();
        enabled = false;
    }

    /// <summary>Shows the text of <see cref="id"/> in the current language.</summary>
    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text is null) Debug.LogError("LocaText " + id + " no Text-Component found!");
        else text.text = LocaManager.GetString(id);
    }
}
