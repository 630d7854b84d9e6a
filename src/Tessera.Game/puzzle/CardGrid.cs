using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The root of one card's squares: grows them in one after another when the card is set up, and shrinks them away
/// and removes itself when the card is hidden.
/// </summary>
public sealed class CardGrid : Behaviour
{
    public EasingFunctions.EaseType EaseMethod = EasingFunctions.EaseType.Linear;
    public Vector3 posOff;
    public Vector3 posOn;
    public float animationTime = 0.25f;
    public float maxDelay = 0.3f;

    /// <summary>Where this card's cells lie on the board.</summary>
    public BoardGeometry Geometry { get; internal set; }

    private bool showState;
    private FloatEaser[] SquareScaleEasers = Array.Empty<FloatEaser>();
    private float[] delays = Array.Empty<float>();
    private readonly List<GameObject> actSqares = new();

    /// <summary>
    /// Setting this only stores the flag without restarting; a running routine reads it again when
    /// it ends.
    /// </summary>
    public bool show
    {
        get => showState;
        set => showState = value;
    }

    public IReadOnlyList<GameObject> Squares => actSqares;

    protected override void Awake() => transform.position = posOff;

    public void AddSquare(GameObject square)
    {
        actSqares.Add(square);
        square.transform.SetParent(transform, true);
        square.transform.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Call after the last AddSquare: a square added later has no easer and stays at scale zero.
    /// </summary>
    public void OnSetupFinished()
    {
        int n = actSqares.Count;
        SquareScaleEasers = new FloatEaser[n];
        delays = new float[n];
        for (int i = 0; i < n; i++)
        {
            // With 5 squares and maxDelay 0.3, square 2 waits 2 / 4 * 0.3 = 0.15, plus the
            // epsilon.
            SquareScaleEasers[i] = new FloatEaser(EaseMethod);
            // A card of one square has no spread to share out: its square starts at once.
            delays[i] = (n > 1 ? i / (float)(n - 1) * maxDelay : 0f) + Mathf.Epsilon;
        }
        showState = true;
        Restart();
    }

    public void Show()
    {
        showState = true;
        Restart();
    }

    public void Hide()
    {
        showState = false;
        Restart();
    }

    public void OnSuicide() => Hide();

    private void Restart()
    {
        // Two routines at once would write the same scales.
        StopAllRoutines();
        // An inactive grid cannot animate, so hiding destroys it immediately.
        if (isActiveAndEnabled) StartRoutine(GridAnimationRoutine());
        else if (!showState) GameObject.Destroy(gameObject);
    }

    private IEnumerator GridAnimationRoutine()
    {
        for (int i = 0; i < SquareScaleEasers.Length; i++)
        {
            if (showState) SquareScaleEasers[i].Start(0f, 1f, animationTime, delays[i]);
            else SquareScaleEasers[i].Start(1f, 0f, animationTime, delays[i]);
        }
        while (true)
        {
            // Stays true with no squares, so an empty grid finishes on its first pass.
            bool allDone = true;
            for (int i = 0; i < SquareScaleEasers.Length; i++)
            {
                float s = SquareScaleEasers[i].GetCurrentValue();
                actSqares[i].transform.localScale = new Vector3(s);
                allDone &= SquareScaleEasers[i].Finished;
            }
            if (allDone)
            {
                if (!showState) GameObject.Destroy(gameObject);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
