using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds a chart in the game's look: a panel with a title, the plot area inside it with room for the value labels
/// on the left and the axis labels below, the two axes, and the text shown when there is nothing to plot. The
/// returned <see cref="ChartView"/> draws bars (<see cref="ChartView.ShowBars"/>) or a line (<see cref="ChartView.ShowLine"/>).
/// </summary>
public static class ChartBuilder
{
    public const float TitleHeight = 64f, LeftRoom = 130f, BottomRoom = 70f, RightRoom = 40f, TopRoom = 40f;

    public static ChartView Build(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        out Text title, string emptyLocaId, Color markColor)
    {
        Image panel = UiKit.Panel(parent, name, Theme.Panel, anchor, position, size);
        panel.raycastTarget = false;
        title = UiKit.Label(panel.transform, "Title", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft,
            new Vector2(0f, 1f), new Vector2(size.X / 2f, -TitleHeight / 2f - Theme.Space / 2f), new Vector2(size.X - 2 * Theme.Space, TitleHeight), bold: true);
        title.rectTransform.anchoredPosition = new Vector2(size.X / 2f, -TitleHeight / 2f - Theme.Space / 2f);

        Vector2 plotSize = new(size.X - LeftRoom - RightRoom, size.Y - TitleHeight - Theme.Space / 2f - TopRoom - BottomRoom);
        RectTransform plot = UIFactory.Create("Plot", panel.transform, Vector2.Zero, Vector2.Zero,
            new Vector2(LeftRoom + plotSize.X / 2f, BottomRoom + plotSize.Y / 2f), plotSize);

        var axisColor = Theme.TextMuted;
        Line(plot, "AxisX", axisColor, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 3f));
        Line(plot, "AxisY", axisColor, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(3f, 0f));

        Text empty = UiKit.LocaLabel(plot, "Empty", emptyLocaId, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, plotSize);
        empty.horizontalOverflow = HorizontalWrapMode.Wrap;
        empty.gameObject.SetActive(false);

        var chart = panel.gameObject.AddComponent<ChartView>();
        chart.Plot = plot;
        chart.EmptyText = empty;
        chart.BarColor = markColor;
        chart.LineColor = markColor;
        chart.LabelColor = Theme.TextMuted;
        chart.GridColor = new Color(Theme.TextMuted.r, Theme.TextMuted.g, Theme.TextMuted.b, 0.18f);
        chart.LabelSize = Theme.SmallSize - 8;
        chart.LeftLabelWidth = LeftRoom - 20f;
        chart.BottomLabelHeight = BottomRoom - 30f;
        return chart;
    }

    /// <summary>A line along one edge of the plot, from anchor <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Line(RectTransform plot, string name, Color color, Vector2 from, Vector2 to, Vector2 thickness)
    {
        RectTransform rt = UIFactory.Create(name, plot, from, to, Vector2.Zero, thickness);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprites.White;
        img.color = color;
        img.raycastTarget = false;
    }
}
