using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A column of list rows that sways left and right on a sine wave as its scroll view moves. It stacks every
/// child from the top down (inactive ones too, so that rows switched off out of view keep their places) and
/// sizes itself to hold them.
/// </summary>
public sealed class LevelVerticalLayout : Behaviour
{
    public float paddingTop;
    public float paddingBottom;
    public float spacing;

    /// <summary>How far the rows swing to each side, in canvas units.</summary>
    public float SwayAmplitude = 90f;

    /// <summary>Radians of the wave per row.</summary>
    public float SwayStep = 0.4f;

    /// <summary>Rows the wave moves on per unit of normalised scroll position, per row of the list.</summary>
    public float SwayPerRow = 2.5f;

    public float xstartPos;
    public float offset;

    private ScrollRect? scroll;
    private int laidOut = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void OnEnable() => Arrange();

    /// <summary>
    /// Stacks the children down the middle of the column and notes where the first one starts the wave. The rows
    /// are placed afresh each time: read back, a row's swayed x would move the wave's centre on every arrangement
    /// (every visit of the screen), and the list would drift to one side.
    /// </summary>
    public void Arrange()
    {
        var t = transform;
        int n = t.childCount;
        laidOut = n;
        if (n == 0) return;
        scroll = t.parent?.gameObject.GetComponentInParent<ScrollRect>();
        offset = 0f;
        float y = paddingTop;
        for (int i = 0; i < n; i++)
        {
            var row = (RectTransform)t.GetChild(i);
            float h = row.Size.Y;
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
            row.anchoredPosition = new Vector2(0f, -(y + h * (1f - row.pivot.Y)));
            y += h + spacing;
        }
        xstartPos = ((RectTransform)t.GetChild(0)).anchoredPosition.X;
        float height = y - spacing + paddingBottom;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(1, height);
    }

    protected override void LateUpdate()
    {
        var t = transform;
        int n = t.childCount;
        if (n != laidOut) Arrange();
        if (n == 0) return;
        if (scroll is null || scroll.IsDestroyed)
        {
            scroll = t.parent?.gameObject.GetComponentInParent<ScrollRect>();
            return;
        }
        offset = scroll.verticalNormalizedPosition * n * SwayPerRow;
        for (int i = 0; i < n; i++)
        {
            var row = (RectTransform)t.GetChild(i);
            var p = row.anchoredPosition;
            row.anchoredPosition = new Vector2(xstartPos - SwayAmplitude * MathF.Sin((offset + i) * SwayStep), p.Y);
        }
    }
}
