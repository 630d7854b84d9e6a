using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A chart on the UI canvas: a plot area with its axes, value lines with their labels on the left, labels along
/// the bottom, and either bars (a histogram) or a line through points (a value over time, with gaps where a point
/// has no value). The builder makes the frame (<see cref="Plot"/>, the axes, the title); the marks are made here
/// from the data each time it is shown, and reused. Values are plain numbers; <see cref="ValueFormat"/> writes them
/// (as times, as ratings).
/// </summary>
public sealed class ChartView : Behaviour
{
    /// <summary>The area inside the axes; the marks go into it.</summary>
    public RectTransform? Plot;

    /// <summary>Shown over the plot when there is nothing to draw.</summary>
    public Text? EmptyText;

    public Color BarColor = Color.white, LineColor = Color.white, GridColor = new(1f, 1f, 1f, 0.12f), LabelColor = Color.white;
    public int LabelSize = 28;
    public float LineWidth = 6f, DotSize = 16f;
    public float LabelGap = 12f, LeftLabelWidth = 110f, BottomLabelHeight = 44f;

    /// <summary>How many value lines (besides zero) the value axis aims for.</summary>
    public int ValueLines = 4;

    /// <summary>Writes a value of the value axis (and a bar's own count).</summary>
    public Func<float, string> ValueFormat = v => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Whether the value axis starts at zero; else at a round number at or below the smallest value of a
    /// line (for values far from zero, such as ratings).</summary>
    public bool FromZero = true;

    /// <summary>Whether a bar shows its value above it.</summary>
    public bool BarValues = true;

    private RectTransform? marks;
    private readonly List<GameObject> used = new();

    /// <summary>The value axis's top after the last show (a round number at or above the largest value).</summary>
    public float AxisMax { get; private set; }

    /// <summary>The value axis's bottom after the last show: zero, or (see <see cref="FromZero"/>) a round number at
    /// or below the smallest value.</summary>
    public float AxisMin { get; private set; }

    /// <summary>
    /// Bars of <paramref name="values"/>, side by side across the plot; <paramref name="edgeLabels"/> name the
    /// boundaries between them (one more than the bars), written under the plot as room allows.
    /// </summary>
    public void ShowBars(IReadOnlyList<float> values, IReadOnlyList<string> edgeLabels)
    {
        if (!Begin(values.Count == 0 || values.All(v => v <= 0f), 0f, values.DefaultIfEmpty(0f).Max(), out Vector2 size)) return;
        float slot = size.X / values.Count;
        for (int i = 0; i < values.Count; i++)
        {
            float h = values[i] / AxisMax * size.Y;
            Mark("Bar" + i, BarColor, new Vector2(slot * (i + 0.5f), h / 2f), new Vector2(slot * 0.78f, MathF.Max(h, 0f)));
            if (BarValues && values[i] > 0f)
                Label("BarValue" + i, ValueFormat(values[i]), new Vector2(slot * (i + 0.5f), h + LabelSize * 0.7f), slot, TextAnchor.MiddleCenter);
        }
        BottomLabels(edgeLabels, i => slot * i);
    }

    /// <summary>
    /// A line through <paramref name="values"/> at even steps across the plot, with a dot at each point; a point
    /// without a value leaves a gap. <paramref name="labels"/> name the points, written under them as room allows.
    /// </summary>
    public void ShowLine(IReadOnlyList<float?> values, IReadOnlyList<string> labels)
    {
        var known = values.Where(v => v is not null).Select(v => v!.Value).ToList();
        if (!Begin(known.Count == 0, FromZero ? 0f : known.DefaultIfEmpty(0f).Min(), known.DefaultIfEmpty(0f).Max(), out Vector2 size)) return;
        float step = values.Count > 1 ? size.X / (values.Count - 1) : 0f;
        Vector2 At(int i) => new(values.Count > 1 ? step * i : size.X / 2f, (values[i]!.Value - AxisMin) / (AxisMax - AxisMin) * size.Y);
        for (int i = 0; i + 1 < values.Count; i++)
        {
            if (values[i] is null || values[i + 1] is null) continue;
            Vector2 a = At(i), b = At(i + 1), d = b - a;
            RectTransform seg = Mark("Segment" + i, LineColor, (a + b) / 2f, new Vector2(d.Length(), LineWidth));
            seg.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        }
        for (int i = 0; i < values.Count; i++)
            if (values[i] is not null)
                Mark("Dot" + i, LineColor, At(i), new Vector2(DotSize, DotSize), Sprites.Circle);
        BottomLabels(labels, i => values.Count > 1 ? step * i : size.X / 2f);
    }

    /// <summary>Clears the old marks and draws the value lines; false (with the empty text shown) when there is nothing to plot.</summary>
    private bool Begin(bool empty, float min, float max, out Vector2 size)
    {
        size = Plot?.Size ?? Vector2.Zero;
        if (Plot is null) return false;
        marks ??= MakeLayer();
        foreach (GameObject g in used) g.SetActive(false);
        used.Clear();
        EmptyText?.gameObject.SetActive(empty);
        if (empty) { AxisMin = AxisMax = 0f; return false; }
        float step = NiceStep(MathF.Max(max - min, max == min ? MathF.Abs(max) / 10f : 0f) / Math.Max(1, ValueLines));
        AxisMin = min <= 0f ? 0f : MathF.Floor(min / step + 1e-4f) * step;
        AxisMax = MathF.Max(AxisMin + step, MathF.Ceiling(max / step - 1e-4f) * step);
        for (int k = 0; AxisMin + k * step <= AxisMax + step * 1e-3f; k++)
        {
            float y = k * step / (AxisMax - AxisMin) * size.Y;
            if (k > 0) Mark("Grid" + k, GridColor, new Vector2(size.X / 2f, y), new Vector2(size.X, 2f));
            Label("Value" + k, ValueFormat(AxisMin + k * step), new Vector2(-LabelGap - LeftLabelWidth / 2f, y), LeftLabelWidth, TextAnchor.MiddleRight);
        }
        return true;
    }

    /// <summary>1, 2 or 5 times a power of ten, at or above <paramref name="raw"/>.</summary>
    public static float NiceStep(float raw)
    {
        if (raw <= 0f || !float.IsFinite(raw)) return 1f;
        float p = MathF.Pow(10f, MathF.Floor(MathF.Log10(raw)));
        foreach (float m in new[] { 1f, 2f, 5f, 10f })
            if (m * p >= raw * 0.999f) return m * p;
        return 10f * p;
    }

    /// <summary>Labels under the plot, every k-th so that neighbours do not run into each other.</summary>
    private void BottomLabels(IReadOnlyList<string> labels, Func<int, float> x)
    {
        if (labels.Count == 0 || Plot is null) return;
        float width = labels.Max(l => l.Length) * LabelSize * 0.6f + LabelGap;
        float spacing = labels.Count > 1 ? MathF.Abs(x(1) - x(0)) : width;
        int every = Math.Max(1, (int)MathF.Ceiling(width / MathF.Max(spacing, 1f)));
        for (int i = 0; i < labels.Count; i += every)
            Label("Axis" + i, labels[i], new Vector2(x(i), -LabelGap - BottomLabelHeight / 2f), width, TextAnchor.MiddleCenter);
    }

    private RectTransform MakeLayer()
    {
        RectTransform layer = UIFactory.CreateStretched("Marks", Plot!);
        return layer;
    }

    /// <summary>A plain rectangle centred at <paramref name="centre"/>, from the plot's bottom-left corner.</summary>
    private RectTransform Mark(string name, Color color, Vector2 centre, Vector2 size, Sprite? sprite = null)
    {
        RectTransform rt = Reuse(name, out GameObject go);
        Image img = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite ?? Sprites.White;
        img.raycastTarget = false;
        Place(rt, centre, size);
        rt.localEulerAngles = Vector3.Zero;
        return rt;
    }

    private void Label(string name, string text, Vector2 centre, float width, TextAnchor align)
    {
        RectTransform rt = Reuse(name, out GameObject go);
        Text t = go.GetComponent<Text>() ?? go.AddComponent<Text>();
        t.text = text;
        t.fontSize = LabelSize;
        t.color = LabelColor;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        Place(rt, centre, new Vector2(width, LabelSize * 1.4f));
    }

    private static void Place(RectTransform rt, Vector2 centre, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = centre;
        rt.sizeDelta = size;
    }

    private RectTransform Reuse(string name, out GameObject go)
    {
        Transform? found = marks!.Find(name);
        RectTransform rt = found as RectTransform ?? UIFactory.Create(name, marks);
        go = rt.gameObject;
        go.SetActive(true);
        used.Add(go);
        return rt;
    }
}
