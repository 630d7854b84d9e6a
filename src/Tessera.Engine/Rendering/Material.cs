namespace Tessera.Engine;

public enum ShaderKind
{
    /// <summary>Shaded by the scene's light.</summary>
    Lit,
    /// <summary>Drawn in its colour as it is.</summary>
    Unlit,
}

/// <summary>How a renderer is drawn: colour (with alpha), texture, shading and the render queue.</summary>
public sealed class Material : IAsset
{
    /// <summary>Opaque geometry draws in this queue; a higher queue draws later, over a lower one.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    public string name { get; set; } = "Material";
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    public ShaderKind shader { get; set; } = ShaderKind.Lit;
    public int renderQueue { get; set; } = GeometryQueue;

    public Material() { }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        shader = source.shader;
        renderQueue = source.renderQueue;
    }
}
