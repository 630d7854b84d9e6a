using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Runs a long load on a worker thread and shows a progress bar over the screen while it runs: from the start,
/// or once it has taken <see cref="ShowAfter"/> seconds, so that a quick load does not flash a bar. The result
/// is handed over on the main thread, in the frame after the load ends. A load that fails is logged, and
/// <c>then</c> receives the fallback.
/// </summary>
public sealed class LoadProgress : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public int running;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The bar's panel, hidden while nothing loads.</summary>
    public GameObject? Panel;
    /// <summary>The bar's filled part: its width follows the share done.</summary>
    public RectTransform? Fill;
    public Text? Label;
    /// <summary>The text's id; "{0}" is the share done in per cent.</summary>
    public string TextLocaId = "Editor.LOADING";
    public float ShowAfter = 0.5f;

    private float fullWidth;
    private Task? task;
    private Action? handOver;
    private float startedAt, showAfter;
    private int permille;

    public bool IsLoading => task is not null;

    /// <summary>How many loads run now, in all progress bars (a scripted run waits for them).</summary>
    public static int Running => Volatile.Read(ref Ctx.running);

    private static int running { get => Ctx.running; set => Ctx.running = value; }

    /// <summary>The share done, 0 to 1, as the load last reported it.</summary>
    public float Fraction => Volatile.Read(ref permille) / 1000f;

    protected override void Awake()
    {
        if (Fill is not null) fullWidth = Fill.sizeDelta.X;
        Panel?.SetActive(false);
    }

    /// <param name="load">Runs on a worker; reports the share done (0 to 1) through its argument.</param>
    /// <param name="showAfter">Seconds before the bar shows; null for <see cref="ShowAfter"/>.</param>
    public void Run<T>(Func<Action<float>, T> load, Action<T> then, T fallback, float? showAfter = null)
    {
        Volatile.Write(ref permille, 0);
        startedAt = Time.realtimeSinceStartup;
        this.showAfter = showAfter ?? ShowAfter;
        var work = Task.Run(() => load(f => Volatile.Write(ref permille, (int)(Math.Clamp(f, 0f, 1f) * 1000f))));
        if (task is null) Interlocked.Increment(ref Ctx.running);
        task = work;
        handOver = () =>
        {
            if (work.IsCompletedSuccessfully)
            {
                then(work.Result);
                return;
            }
            Debug.LogError("loading failed: " + work.Exception?.GetBaseException().Message);
            then(fallback);
        };
        Draw();
    }

    protected override void Update()
    {
        if (task is null) return;
        if (!task.IsCompleted)
        {
            Draw();
            return;
        }
        Panel?.SetActive(false);
        var done = handOver!;
        Finish();
        done();
    }

    private void Finish()
    {
        if (task is null) return;
        task = null;
        handOver = null;
        Interlocked.Decrement(ref Ctx.running);
    }

    /// <summary>A bar destroyed while its load runs no longer counts it (the load's result is dropped).</summary>
    protected override void OnDestroy() => Finish();

    private void Draw()
    {
        bool show = Time.realtimeSinceStartup - startedAt >= showAfter;
        if (Panel is not null && Panel.activeSelf != show) Panel.SetActive(show);
        if (!show) return;
        float f = Fraction;
        if (Fill is not null) Fill.sizeDelta = Fill.sizeDelta with { X = fullWidth * f };
        if (Label is not null) Label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocaManager.GetString(TextLocaId), (int)(f * 100));
    }
}
