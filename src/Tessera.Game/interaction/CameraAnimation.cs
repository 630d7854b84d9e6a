/*
 * Scales the camera's orthographic size by an eased factor on top of a base size. Init sets that
 * base and stops a running zoom, then ZoomIn or ZoomOut picks the two factors and starts the Zoom
 * routine, which writes the size at the end of each frame. With a base of 5 and the default
 * factors, the size moves between 5.5 and 5.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>Eases the orthographic size of the camera on its object between a zoomed-out and a zoomed-in factor.</summary>
public sealed class CameraAnimation : Behaviour
{
    public enum ZoomState { ZoomedOut = 0, ZoomedIn = 1, Undef = 2 }

    public EasingFunctions.EaseType ZoomEaseMethod = EasingFunctions.EaseType.Linear;
    public float ZoomOutVal = 1.1f;
    public float ZoomInVal = 1f;
    public float ZoomDuration = 0.5f;
    public float Delay = 0.2f;

    private FloatEaser zoomEaser = new(EasingFunctions.EaseType.Linear);
    private float start;
    private float end;
    private float defaultVal = 1f;
    private Camera? camRef;
    private bool delay;
    private Routine? zoomRoutine;

    public ZoomState CurrentZoomState { get; set; } = ZoomState.Undef;

    protected override void Awake()
    {
        CurrentZoomState = ZoomState.Undef;
        camRef = GetComponent<Camera>();
    }

    public void Init(float defaultZoomVal)
    {
        if (zoomRoutine is { IsRunning: true }) StopAllRoutines();
        // A base of 0 would make every scaled size 0, so 1 replaces it.
        defaultVal = defaultZoomVal == 0f ? 1f : defaultZoomVal;
        zoomEaser = new FloatEaser(ZoomEaseMethod);
    }

    public void ZoomIn()
    {
        if (CurrentZoomState == ZoomState.ZoomedIn) return;
        start = ZoomOutVal;
        end = ZoomInVal;
        CurrentZoomState = ZoomState.ZoomedOut;
        delay = true;
        zoomRoutine = StartRoutine(Zoom());
    }

    public void ZoomOut()
    {
        // A finished zoom out leaves this state behind, so repeating it does nothing until ZoomIn
        // has run.
        if (CurrentZoomState == ZoomState.ZoomedOut) return;
        start = ZoomInVal;
        end = ZoomOutVal;
        CurrentZoomState = ZoomState.ZoomedIn;
        delay = false;
        zoomRoutine = StartRoutine(Zoom());
    }

    private IEnumerator Zoom()
    {
        if (camRef is null) yield break;
        // Applied ahead of the easing, so the view already has its starting size during the delay.
        camRef.orthographicSize = start * defaultVal;
        zoomEaser.Start(start, end, ZoomDuration, delay ? Delay : 0f);
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float v = zoomEaser.GetCurrentValue();
            camRef.orthographicSize = defaultVal * v;
            // Tested after the size is written, so the last eased value still reaches the camera.
            if (zoomEaser.Finished) break;
        }
        CurrentZoomState = CurrentZoomState switch
        {
            ZoomState.ZoomedOut => ZoomState.Undef,
            ZoomState.ZoomedIn => ZoomState.ZoomedOut,
            var other => other,
        };
    }
}
