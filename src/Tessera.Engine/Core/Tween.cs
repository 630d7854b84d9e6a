using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A running tween: advances with the game's frame delta after the routines of each frame, and ends at its
/// target value. <see cref="Kill"/> stops it where it is (or, asked to complete, jumps to the end and calls
/// back). Handles are never reused, so a kept handle stays truthful after its tween ended.
/// </summary>
public abstract class Tweener
{
    private Action? onComplete;

    internal Tweener(Transform target, float duration)
    {
        this.target = target;
        this.duration = MathF.Max(0f, duration);
    }

    public Transform target { get; }
    public float duration { get; }
    public float elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Sets the call made once the tween has reached its end (not when it is killed).</summary>
    public Tweener OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !target.IsDestroyed)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by dt seconds; ends the tween (and calls back) when its time is up.</summary>
    internal void Advance(float dt)
    {
        elapsed = MathF.Min(elapsed + dt, duration);
        // Frame deltas summed in floats fall a hair short of the duration; that is the end all the same.
        if (elapsed >= duration - 1e-5f) Complete();
        else Apply(elapsed / duration);
    }

    /// <summary>Stops without touching the target (it is gone).</summary>
    internal void Abandon() => IsActive = false;

    private void Complete()
    {
        elapsed = duration;
        ApplyEnd();
        IsActive = false;
        if (onComplete is null) return;
        try { onComplete(); }
        catch (Exception e) { Debug.LogError("Tween: the completion call of a tween on " + target + " failed: " + e); }
    }

    /// <summary>Sets the target for progress in (0, 1).</summary>
    internal abstract void Apply(float progress);

    /// <summary>Sets the exact end value.</summary>
    internal abstract void ApplyEnd();
}

/// <summary>Moves a transform's world position to a target, eased out (quadratic).</summary>
internal sealed class MoveTween : Tweener
{
    private readonly Vector3 from;
    private readonly Vector3 to;

    public MoveTween(Transform target, Vector3 to, float duration) : base(target, duration)
    {
        from = target.position;
        this.to = to;
    }

    internal override void Apply(float progress) => target.position = Vector3.Lerp(from, to, Tween.EaseOutQuad(progress));

    internal override void ApplyEnd() => target.position = to;
}

/// <summary>
/// Shakes a transform's scale around its original value: it moves in straight lines through a series of random
/// offsets, vibrato of them per second, each heading roughly back the way the last came (turned by up to
/// randomness degrees), and returns to the original scale exactly at the end. With fade-out the offsets shrink
/// linearly to nothing; the strength scales each axis.
/// </summary>
internal sealed class ShakeScaleTween : Tweener
{
    private readonly Vector3 original;
    private readonly Vector3[] points;

    public ShakeScaleTween(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(target, duration)
    {
        original = target.localScale;
        int segments = Math.Max(2, (int)(vibrato * duration));
        points = new Vector3[segments + 1];
        float angle = Random.Range(0f, 360f);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1) angle = angle - 180f + Random.Range(-randomness, randomness);
            float a = angle * Mathf.Deg2Rad;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Range(-randomness, randomness) * Mathf.Deg2Rad);
            var direction = Vector3.Transform(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f), tilt);
            float fade = fadeOut ? 1f - (i - 1) / (float)(segments - 1) : 1f;
            points[i] = direction * strength * fade;
        }
    }

    internal override void Apply(float progress)
    {
        float s = progress * (points.Length - 1);
        int i = Math.Min((int)s, points.Length - 2);
        target.localScale = original + Vector3.Lerp(points[i], points[i + 1], s - i);
    }

    internal override void ApplyEnd() => target.localScale = original;
}

/// <summary>Advances every tween once per frame, after the routines.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tweener> running = new();
    private Tweener[] buffer = new Tweener[16];

    public int Count => running.Count;

    public void Add(Tweener t) => running.Add(t);

    public void Clear() => running.Clear();

    public int KillAll(Transform target, bool complete)
    {
        int killed = 0;
        foreach (var t in running.ToArray())
        {
            if (t.target != target || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void Tick()
    {
        int n = running.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Tweener[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        float dt = Time.deltaTime;
        for (int i = 0; i < n; i++)
        {
            var t = buffer[i];
            buffer[i] = null!;
            if (!t.IsActive) continue;
            if (t.target.IsDestroyed)
            {
                t.Abandon();
                if (!Tween.safeMode && !Tween.logErrorsOnly)
                    Debug.LogWarning("Tween: the target of a tween was destroyed; the tween stops");
                continue;
            }
            t.Advance(dt);
        }
        running.RemoveAll(static t => !t.IsActive);
    }
}

/// <summary>
/// The two tweens the game uses, as a tweening library offers them: a move of a transform's world position,
/// eased out along the quadratic curve 1 - (1 - t)², and a shake of its scale. Tweens advance by
/// <see cref="Time.deltaTime"/> in the frame step after the routines. A tween whose object is destroyed stops
/// (quietly in safe mode, with a warning otherwise).
/// </summary>
/// <summary>The player's wish for less motion: animations end at once, and shakes and pulses stay still.</summary>
public static class Motion
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public bool reduced;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static bool reduced { get => Ctx.reduced; set => Ctx.reduced = value; }
}

public static class Tween
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly TweenSystem system = new();
        public bool recycle;
        public bool safeMode = true;
        public bool logErrorsOnly;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static TweenSystem system => Ctx.system;

    /// <summary>Accepted for the library's start-up call; tweens are small and never pooled, so handles stay valid.</summary>
    public static bool recycle { get => Ctx.recycle; private set => Ctx.recycle = value; }

    /// <summary>A tween whose target is destroyed stops quietly (otherwise it stops with a warning).</summary>
    public static bool safeMode { get => Ctx.safeMode; private set => Ctx.safeMode = value; }

    /// <summary>Only errors are logged, no warnings.</summary>
    public static bool logErrorsOnly { get => Ctx.logErrorsOnly; private set => Ctx.logErrorsOnly = value; }

    /// <summary>Tweens not yet completed or killed (killed ones leave at the next frame).</summary>
    public static int ActiveCount => system.Count;

    public static void Init(bool recycle, bool safeMode, bool logErrorsOnly)
    {
        Tween.recycle = recycle;
        Tween.safeMode = safeMode;
        Tween.logErrorsOnly = logErrorsOnly;
        EngineLoop.AddAfterRoutines(system);
    }

    /// <summary>Moves the transform's world position from where it is now to the target in the given seconds.</summary>
    public static Tweener Move(Transform t, Vector3 target, float duration) => Start(new MoveTween(t, target, Motion.reduced ? 0f : duration));

    /// <summary>Shakes the transform's scale for the given seconds and brings it back exactly to where it was.</summary>
    /// <param name="strength">Largest offset of the scale on each axis.</param>
    /// <param name="vibrato">Offsets per second.</param>
    /// <param name="randomness">Degrees by which each new direction may stray (0 shakes back and forth on a line).</param>
    /// <param name="fadeOut">Offsets shrink to nothing over the shake.</param>
    public static Tweener ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Start(new ShakeScaleTween(t, Motion.reduced ? 0f : duration, strength, vibrato, randomness, fadeOut));

    public static Tweener ShakeScale(Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Kills every tween on the transform; returns how many there were.</summary>
    public static int Kill(Transform target, bool complete = false) => system.KillAll(target, complete);

    /// <summary>Forgets every tween and the settings (a fresh engine state).</summary>
    public static void Reset()
    {
        system.Clear();
        recycle = false;
        safeMode = true;
        logErrorsOnly = false;
        Motion.reduced = false;
    }

    /// <summary>The out-quad curve: fast at first, slowing to rest at 1.</summary>
    public static float EaseOutQuad(float t) => t * (2f - t);

    private static Tweener Start(Tweener t)
    {
        EngineLoop.AddAfterRoutines(system);
        system.Add(t);
        return t;
    }
}
