/*
 * Slides an element from outside its holder to endPosition. Enabling it starts MoveIn, which on
 * its first run waits for the end of the frame, computes the start from the sizes and then lets
 * the easer drive the anchored position. UIMoveTarget works out the end x before handing over to
 * the same routine. The protected easer and isInit are shared between the two classes.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

public enum UIMoveSide { left = 0, right = 1, top = 2, bottom = 3 }

/// <summary>Slides an element in from just outside one edge of the rectangle that holds it.</summary>
public class UIMoveIn : Behaviour
{
    public RectTransform? HoldingCanvas;
    public UIMoveSide Side = UIMoveSide.left;
    public float AnimationTime = 0.4f;
    public float DelayTime;
    public EasingFunctions.EaseType MoveInEaseType = EasingFunctions.EaseType.CubicEaseOut;
    /// <summary>Anchored positions (x and y used); the start's coordinate along <see cref="Side"/> is computed.</summary>
    public Vector3 startPosition, endPosition;
    public bool MoveInOnEnable = true;
    /// <summary>
    /// Setting it replays the slide, provided MoveInOnEnable is on. Inside this class the name
    /// hides the engine's Debug class, so logging here needs the qualified name.
    /// </summary>
    public bool Debug;

    protected bool isInit;
    protected Vector3Easer? easer;

    protected RectTransform rect => (RectTransform)transform;

    protected override void OnEnable()
    {
        if (!MoveInOnEnable) return;
        StopAllRoutines();
        StartRoutine(MoveIn());
    }

    protected override void Update()
    {
        if (!Debug) return;
        Debug = false;
        StopAllRoutines();
        // Makes MoveIn measure again, so the replay follows changes of size or side. Ordinary
        // enabling reuses the start computed first.
        isInit = false;
        OnEnable();
    }

    /// <summary>
    /// Without a HoldingCanvas the parent's rectangle counts, and the size is zero if the parent
    /// has none.
    /// </summary>
    protected Vector2 HolderSize => HoldingCanvas?.Size ?? rect.ParentRectSize();

    private IEnumerator MoveIn()
    {
        if (!isInit)
        {
            yield return WaitForEndOfFrame.Instance;
            // Keeps an easer that UIMoveTarget has already created.
            easer ??= new Vector3Easer(MoveInEaseType);
            ComputeStart();
            isInit = true;
        }
        // Set on each run, so a changed ease type applies even though the easer is reused.
        easer!.EasingMethodType = MoveInEaseType;
        easer.Start(startPosition, endPosition, AnimationTime, DelayTime);
        while (true)
        {
            var v = easer.GetCurrentValue();
            rect.anchoredPosition = new Vector2(v.X, v.Y);
            if (easer.Finished) yield break;
            yield return null;
        }
    }

    /// <summary>Just outside the holder's edge, whatever the element's anchors and pivot.</summary>
    private void ComputeStart()
    {
        var holder = HolderSize;
        var size = rect.Size;
        switch (Side)
        {
            // Anchored positions count from the anchor. With a holder 800 wide, anchor 0.5, width
            // 200 and pivot 0.5 this gives -400 - 100 = -500: the right edge of the element
            // touches the holder's left edge.
            case UIMoveSide.left: startPosition.X = -(holder.X * rect.anchorMin.X) - size.X * rect.pivot.X; break;
            case UIMoveSide.right: startPosition.X = holder.X * rect.anchorMax.X + size.X * rect.pivot.X; break;
            case UIMoveSide.top: startPosition.Y = holder.Y * rect.anchorMax.Y + size.Y * rect.pivot.Y; break;
            case UIMoveSide.bottom: startPosition.Y = -(holder.Y * rect.anchorMin.Y) - size.Y * rect.pivot.Y; break;
        }
    }
}

/// <summary>Slides in towards the middle of a target rectangle (the end x is computed from it).</summary>
public sealed class UIMoveTarget : UIMoveIn
{
    public RectTransform? Target;

    protected override void OnEnable()
    {
        // A missing easer marks the first enabling, so the end x is computed once, before the base
        // class starts the slide.
        if (easer is null)
        {
            easer = new Vector3Easer(MoveInEaseType);
            // Half the target's width, made relative to the anchor: target 400, holder 800 and
            // anchor 0.5 give 200 - 400 = -200. Without a Target the configured end x stands.
            if (Target is not null) endPosition.X = Target.Size.X * 0.5f - HolderSize.X * rect.anchorMin.X;
        }
        base.OnEnable();
    }
}

internal static class RectSizeExtensions
{
    internal static Vector2 ParentRectSize(this RectTransform rt) => (rt.parent as RectTransform)?.Size ?? Vector2.Zero;
}
