using Tessera.Engine;

namespace Tessera;

/// <summary>Shows a localised line in <see cref="TipText"/> while the pointer rests on this element.</summary>
public sealed class Tooltip : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public string TextId = "";
    public Text? TipText;

    /// <summary>Fills the {0} of the text, if it has one.</summary>
    public object? FormatArg;

    private string Tip => FormatArg is null ? LocaManager.GetString(TextId)
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, LocaManager.GetString(TextId), FormatArg);

    public void OnPointerEnter(PointerEventData e)
    {
        if (TipText is null) return;
        TipText.text = Tip;
        TipText.gameObject.SetActive(true);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (TipText is not null && TipText.text == Tip)
            TipText.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (TipText is not null && TipText.text == Tip)
            TipText.gameObject.SetActive(false);
    }
}
