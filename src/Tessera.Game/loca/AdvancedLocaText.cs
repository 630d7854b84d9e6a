using Tessera.Engine;

namespace Tessera;

/// <summary>Like <see cref="LocaText"/>, and a found text has every "&lt;version&gt;" replaced by the version.</summary>
public sealed class AdvancedLocaText : Behaviour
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
        if (text is null)
        {
            Debug.LogError("LocaText " + id + " no Text-Component found!");
        }
        else
        {
            string s = LocaManager.GetString(id, out bool found);
            if (found) s = s.Replace("<version>", Application.version);
            text.text = s;
        }
    }
}
