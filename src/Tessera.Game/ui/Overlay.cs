using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The full-screen black fade that hides a screen switch: fading in it reports each step to the active
/// screen and, when opaque, its fade-out-complete step; fading out it reports the steps to the new screen
/// and switches itself off when transparent. It holds the pointer back while the old screen fades away and
/// while it is still mostly opaque over the new one; once the new screen shows through, clicks reach it.
/// </summary>
public sealed class Overlay : Behaviour
{
    public float fadeTime = 0.6f;
    public Image? image;
    /// <summary>Above this opacity, while clearing, the overlay still takes the pointer.</summary>
    public float blockingAlpha = 0.5f;

    private float fadeSpeed;

    public bool show { get; private set; }
    public float alpha { get; private set; }

    protected override void Awake()
    {
        fadeSpeed = 1f / fadeTime;
        image ??= GetComponent<Image>();
    }

    public void Show(bool value)
    {
        show = value;
        if (value) gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (show && alpha < 1f)
        {
            alpha = Motion.reduced ? 1f : alpha + fadeSpeed * Time.deltaTime;
            if (alpha >= 1f)
            {
                alpha = 1f;
                Game.actScreen?.OnFadeOutComplete();
            }
            else
            {
                Game.actScreen?.OnFade(alpha);
            }
        }
        else if (!show && alpha > 0f)
        {
            alpha = Motion.reduced ? 0f : alpha - fadeSpeed * Time.deltaTime;
            Game.actScreen?.OnFade(alpha);
        }
        if (image is not null)
        {
            image.color = new Color(0f, 0f, 0f, Mathf.Clamp01(alpha));
            image.raycastTarget = show || alpha > blockingAlpha;
        }
        if (!show && alpha <= 0f) gameObject.SetActive(false);
    }
}
