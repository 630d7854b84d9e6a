using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// One button of a <see cref="RadionButtonGroup"/>: shows itself selected by a sprite, a text colour and/or a
/// scale. Its click reports to the group.
/// </summary>
public sealed class RadioButton : Behaviour
{
    /// <summary>
    /// Becomes the end of the reported id. It need not match the button's place in the group's
    /// list, which follows the order of registration.
    /// </summary>
    public int index;
    public RadionButtonGroup? group;
    public bool changeSprite = true;
    public Sprite? spriteSelected;
    public bool changeTextColor;
    public Color textColorSelected = Color.white;
    public bool changeScaling;
    public Vector3 scalingSelected = Vector3.One;
    /// <summary>Also tells the object's own behaviours: the message "OnSelectedChanged" with the state.</summary>
    public bool useAnimator;

    private Sprite? normalSprite;
    private Color normalTextColor = Color.white;
    private Vector3 normalScale = Vector3.One;
    private Image? image;
    private Text? childText;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        // The normal look is recorded here, before any selection changes it, and just for the
        // features switched on. Set the change flags before Awake; a text colour or scale enabled
        // later would fall back to white or to scale one.
        if (changeSprite) normalSprite = image?.sprite;
        if (changeTextColor)
        {
            childText = GetComponentInChildren<Text>(true);
            if (childText is not null) normalTextColor = childText.color;
        }
        if (changeScaling) normalScale = transform.localScale;
        group?.AddButton(this, index);
        // The group is read at each click, but registration above happens once, so the group must
        // be assigned before Awake for its buttons to be matched.
        GetComponent<Button>()?.onClick.AddListener(() => group?.OnClick(gameObject));
    }

    /// <summary>
    /// Changes the look alone: it neither reports to the receiver nor deselects the other buttons,
    /// which is the work of the group's OnClick.
    /// </summary>
    public void SetSelected(bool selected)
    {
        if (changeSprite && spriteSelected is not null && image is not null) image.sprite = selected ? spriteSelected : normalSprite;
        if (changeTextColor && childText is not null) childText.color = selected ? textColorSelected : normalTextColor;
        if (changeScaling) transform.localScale = selected ? scalingSelected : normalScale;
        if (useAnimator) gameObject.SendMessage("OnSelectedChanged", selected);
    }
}

public sealed class RadionButtonInfo
{
    public int index;
    public RadioButton? btn;
    public GameObject? gObj;
}

/// <summary>A group of radio buttons: exactly the clicked one is shown selected and reported as id + index.</summary>
public sealed class RadionButtonGroup : Behaviour
{
    public string id = "";
    public IClickReciever? clickReciever;
    public List<RadionButtonInfo>? buttons;

    public void AddButton(RadioButton btn, int index)
    {
        buttons ??= new List<RadionButtonInfo>();
        buttons.Add(new RadionButtonInfo { index = index, btn = btn, gObj = btn.gameObject });
    }

    public void OnClick(GameObject obj)
    {
        bool matched = false;
        foreach (var info in buttons ?? new List<RadionButtonInfo>())
        {
            if (info.gObj == obj)
            {
                clickReciever?.OnClick(id + info.index);
                info.btn?.SetSelected(true);
                Debug.LogDetail("RadionButtonGroup " + id + " clicked" + info.index);
                matched = true;
            }
            else info.btn?.SetSelected(false);
        }
        if (!matched) Debug.LogDetail("RadionButtonGroup " + id + " clicked undef");
    }
}
