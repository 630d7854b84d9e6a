using Tessera.Engine;

namespace Tessera;

/// <summary>A full-screen picture drawn over everything that fades in or out.</summary>
public sealed class ScreenOverlay : Behaviour, IGuiDrawer
{
    public float fadeTime = 1f;
    public Texture2D? texture;
    /// <summary>Drawing depth of the immediate-mode pass; lower draws on top.</summary>
    public int guiDepth;
    /// <summary>Its alpha is the opacity the overlay starts with.</summary>
    public Color color = Color.white;
    public bool fadeOut = true;

    private float alpha;
    private float speed = 1f;

    protected override void Awake()
    {
        alpha = color.a;
        speed = fadeTime > 0 ? 1f / fadeTime : 1f;
    }

    protected override void OnEnable() => UiSystem.AddGuiDrawer(this);
    protected override void OnDisable() => UiSystem.RemoveGuiDrawer(this);

    public void FadeOut(bool _fadeOut) => fadeOut = _fadeOut;

    public float GetAlpha() => alpha;

    public bool IsVisible() => alpha > 0f;

    protected override void Update()
    {
        if (fadeOut && alpha > 0f) alpha -= Time.deltaTime * speed;
        else if (!fadeOut && alpha < 1f) alpha = MathF.Min(1f, alpha + Time.deltaTime * speed);
    }

    public void OnGUI()
    {
        if (alpha <= 0f || texture is null) return;
        GUI.depth = guiDepth;
        GUI.color = new Color(1f, 1f, 1f, alpha);
        GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), texture);
        GUI.color = Color.white;
    }
}
