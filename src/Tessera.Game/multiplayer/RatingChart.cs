using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The signed-in player's duel rating over time, over the ranking's list: a dot for the rating after each rated
/// match, joined by lines, the highest and lowest marked; the heading says the rating now with its deviation (and
/// that it is provisional). The ranking's button shows and hides it; it asks the server for the history each time.
/// </summary>
public sealed class RatingChart : Behaviour
{
    public GameObject? Panel;
    public RectTransform? Plot;
    public Text? Heading, HighText, LowText, EmptyText;
    public Color DotColor = Color.white, LineColor = Color.gray;
    public string HeadingLocaId = "Multiplayer.YOUR_RATING", ProvisionalLocaId = "Multiplayer.YOUR_RATING_PROVISIONAL";

    private static readonly ContextLocal<Holder> shown = new(() => new Holder());

    private sealed class Holder
    {
        public RatingChart? Chart;
    }

    /// <summary>The ranking's chart of the running game.</summary>
    public static RatingChart? Shown => shown.Value.Chart;

    /// <summary>The points drawn: the rating after each rated match, oldest first.</summary>
    public IReadOnlyList<RatingPointItem> Points { get; private set; } = [];

    public bool IsOpen => Panel is { activeSelf: true };

    protected override void Awake() => shown.Value.Chart = this;

    public void Toggle()
    {
        Game.PlaySound(SoundType.button);
        if (Panel is null) return;
        if (IsOpen)
        {
            Panel.SetActive(false);
            return;
        }
        Panel.SetActive(true);
        Draw(new RatingHistoryRes());
        PacketDispatcher.Sent(PacketKey.PacketKeyRatingHistoryRes,
            SocketController.Instance?.SendPacket(NetJson.Write(new RatingHistoryReq())) == true);
    }

    public void Close() => Panel?.SetActive(false);

    public static void OnHistory(RatingHistoryRes res)
    {
        if (res.Result && Shown is { IsOpen: true } chart) chart.Draw(res);
    }

    private void Draw(RatingHistoryRes res)
    {
        if (Plot is null) return;
        for (int i = Plot.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(Plot.GetChild(i).gameObject);
        Points = res.Points;
        if (Heading is not null)
            Heading.text = res.Rating <= 0 ? "" : string.Format(CultureInfo.InvariantCulture,
                LocaManager.GetString(new Glicko2Rating(res.Rating, res.Deviation, Glicko2.InitialVolatility).IsProvisional ? ProvisionalLocaId : HeadingLocaId),
                res.Rating.ToString("0", CultureInfo.InvariantCulture), res.Deviation.ToString("0", CultureInfo.InvariantCulture));
        EmptyText?.gameObject.SetActive(res.Result && Points.Count == 0);
        HighText?.gameObject.SetActive(Points.Count > 0);
        LowText?.gameObject.SetActive(Points.Count > 0);
        if (Points.Count == 0) return;
        double high = Points.Max(p => p.Rating), low = Points.Min(p => p.Rating);
        double top = high + 25, bottom = low - 25;
        var size = Plot.sizeDelta;
        System.Numerics.Vector2 At(int i, double rating) => new(
            Points.Count == 1 ? 0 : (float)(i * (double)size.X / (Points.Count - 1) - size.X / 2),
            (float)((rating - bottom) / (top - bottom) * size.Y - size.Y / 2));
        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        for (int i = 1; i < Points.Count; i++)
        {
            var a = At(i - 1, Points[i - 1].Rating);
            var b = At(i, Points[i].Rating);
            var d = b - a;
            var line = UiKit.Panel(Plot, "RatingLine", LineColor, centre, (a + b) / 2, new System.Numerics.Vector2(d.Length(), 6));
            line.rectTransform.localEulerAngles = new System.Numerics.Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        }
        for (int i = 0; i < Points.Count; i++)
            UiKit.Panel(Plot, "RatingDot", DotColor, centre, At(i, Points[i].Rating), new System.Numerics.Vector2(36, 36));
        if (HighText is not null) HighText.text = high.ToString("0", CultureInfo.InvariantCulture);
        if (LowText is not null) LowText.text = low.ToString("0", CultureInfo.InvariantCulture);
    }
}
