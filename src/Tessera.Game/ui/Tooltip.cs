/*
 * Writes a localised line into a text on pointer enter and hides it on exit or when the element is
 * disabled.
 */
using Tessera.Engine;

namespace Tessera;

/// <summary>Shows a localised line in <see cref="TipText"/> while the pointer rests on this element.</summary>
public sealed class Tooltip : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public string TextId = "";
    public Text? TipText;

    public void OnPointerEnter(PointerEventData e)
    {
        if (TipText is null) return;
        TipText.text = LocaManager.GetString(TextId);
        TipText.gameObject.SetActive(true);
    }

    public void OnPointerExit(PointerEventData e)
    {
        // Several elements may share one text. Comparing it with this element's own line avoids
        // hiding a tip that another has written since.
        if (TipText is not null && TipText.text == LocaManager.GetString(TextId))
            TipText.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (TipText is not null && TipText.text == LocaManager.GetString(TextId))
            TipText.gameObject.SetActive(false);
    }
}
