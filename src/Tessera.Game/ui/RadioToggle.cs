using Tessera.Engine;

namespace Tessera;

/// <summary>
/// An on/off switch with localised captions: a click inverts it and reports its id followed by "1" (now on)
/// or "0" (now off) to the click receiver.
/// </summary>
public sealed class RadioToggle : Behaviour
{
    public string id = "";
    public IClickReciever? clickReciever;
    public bool selected = true;
    public Text? textField;
    public string ToggleOnLocaId = "", ToggleOffLocaId = "";

    /// <summary>Optional look of the state: this image takes the on or the off colour.</summary>
    public Image? stateImage;
    public Color onColor = Color.white, offColor = Color.gray;

    protected override void Awake()
    {
        SetSelected(selected);
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    public void SetSelected(bool _selected)
    {
        selected = _selected;
        if (textField is not null) textField.text = LocaManager.GetString(selected ? ToggleOnLocaId : ToggleOffLocaId);
        if (stateImage is not null) stateImage.color = selected ? onColor : offColor;
    }

    /// <summary>
    /// Greys the switch out and makes it deaf to clicks while what it switches cannot work (no sound device); it keeps
    /// showing the stored state, which holds again once it can.
    /// </summary>
    public void SetAvailable(bool available)
    {
        if (GetComponent<Button>() is { } b) b.interactable = available;
        if (textField is not null) textField.color = textField.color.WithAlpha(available ? 1f : 0.45f);
    }

    public void OnClick()
    {
        SetSelected(!selected);
        clickReciever?.OnClick(id + (selected ? "1" : "0"));
    }
}
