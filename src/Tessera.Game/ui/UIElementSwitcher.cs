using Tessera.Engine;

namespace Tessera;

/// <summary>Activates a set of objects when created (the pieces shown in the full layout).</summary>
public sealed class UIElementSwitcher : Behaviour
{
    public GameObject?[] objectsForFull = Array.Empty<GameObject?>();

    protected override void Awake()
    {
        foreach (var o in objectsForFull) o?.SetActive(true);
    }
}

/// <summary>Sizes its rectangle, keeping the anchors, to one and a half screen widths by one screen height.</summary>
public sealed class ScaleToDisplaySize : Behaviour
{
    protected override void Awake()
    {
        if (transform is not RectTransform rt) return;
        rt.SetSizeWithCurrentAnchors(0, 1.5f * Screen.width);
        rt.SetSizeWithCurrentAnchors(1, Screen.height);
    }
}
