/*
 * Builds a fixed scene whose objects exercise different parts of drawing, UI and sound, so a fault
 * shows as something missing, misplaced or hidden. Build is the entry point: it sets up the
 * camera, the meshes and a looping AudioSource, then hands that source to BuildUi so the button
 * can beep through it. The cube meshes, the tones and the panel picture are computed in code
 * rather than loaded. The class keeps only constant colours, so a second call to Build makes a
 * second set of objects.
 */
using System.Numerics;
using Tessera.Engine;
using EngineMesh = Tessera.Engine.Mesh;
using Color = Tessera.Engine.Color;

namespace Tessera.Desktop;

/// <summary>
/// The host's own picture for checking the renderer (the hidden --host-selftest option): a camera looking down
/// as the game's does, a blue cube in the middle, a red one to the right (+x), a green one above (+z), a yellow
/// square in a higher render queue lying below the blue cube yet drawn over its corner, a text with accents
/// on a nine-sliced bar, a radial fill, a white diamond (a turned square), a quiet looping hum, and a button that turns magenta and beeps when
/// clicked.
/// </summary>
public static class SelfTestScene
{
    public static readonly Color Background = new(0.10f, 0.30f, 0.35f, 1f);
    public static readonly Color ButtonIdle = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>
    /// Nothing else in the scene has this colour, so seeing it means the click handler ran.
    /// </summary>
    public static readonly Color ButtonClicked = new(1f, 0f, 1f, 1f);

    public static void Build()
    {
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 20, 0);
        // Pitching by 90 degrees points the view down and leaves +z as up on screen, so "above" in
        // this scene means a larger z.
        camGo.transform.rotation = Mathf.Euler(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the view's height, so 10 world units fit from top to bottom and the cubes
        // at x = 2 and z = 3 stay in view.
        cam.orthographicSize = 5f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = Background;

        Cube("Blue", new Vector3(0, 0, 0), 1.5f, new Color(0.2f, 0.35f, 1f));
        Cube("Red", new Vector3(2, 0, 0), 1f, new Color(1f, 0.1f, 0.1f));
        Cube("Green", new Vector3(0, 0, 3), 1f, new Color(0.1f, 0.9f, 0.1f));

        var over = new GameObject("QueueOver");
        // In x and z this is a corner of the blue cube (1.5 / 2 = 0.75), while y = -2 lies under
        // the cube's bottom at -0.75. By depth alone the cube would hide the overlap; the square
        // shows there because SceneRenderer clears the depth buffer when the render queue changes.
        over.transform.position = new Vector3(-0.75f, -2f, -0.75f);
        var mr = over.AddComponent<MeshRenderer>();
        mr.mesh = EngineMesh.Quad(1f, 1f);
        mr.material = new Material { color = new Color(1f, 0.9f, 0f), shader = ShaderKind.Unlit, renderQueue = 2500 };

        var hum = new GameObject("Hum").AddComponent<AudioSource>();
        hum.clip = Tone("hum", 220f, 0.25f);
        hum.loop = true;
        hum.volume = 0.1f;
        hum.Play();

        BuildUi(hum);
    }

    private static AudioClip Tone(string name, float hz, float seconds)
    {
        const int rate = 22050;
        // The cast drops a fraction: 22050 × 0.25 = 5512.5 gives 5512 samples.
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            // Ramps over 200 samples (about 9 ms) at both ends, so the sound starts and stops near
            // zero without a click, also where a loop wraps round.
            float fade = MathF.Min(1f, MathF.Min(i, samples.Length - i) / 200f);
            samples[i] = 0.3f * fade * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }
        return new AudioClip(name, samples, 1, rate);
    }

    private static void Cube(string name, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = CubeMesh(size);
        mr.material = new Material { color = color };
    }

    /// <summary>A cube centred on the origin, its faces wound clockwise seen from outside (the engine's front).</summary>
    public static EngineMesh CubeMesh(float size)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        float h = size / 2;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product below would be zero and the face
            // would collapse.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            // The four corners go round the face's edge, so b to b + 2 is the diagonal both
            // triangles share. Each face has its own corners because its normal differs from its
            // neighbours'.
            verts.Add((n - u - v) * h);
            verts.Add((n - u + v) * h);
            verts.Add((n + u + v) * h);
            verts.Add((n + u - v) * h);
            for (int i = 0; i < 4; i++) normals.Add(n);
            // Choose the order whose (b - a) x (c - a) points outwards.
            bool outwards = Vector3.Dot(Vector3.Cross(verts[b + 1] - verts[b], verts[b + 2] - verts[b]), n) > 0;
            // For +x, u is +y and v is +z; the cross product of the first two edges points to -x,
            // so the second and third indices are swapped to face outwards.
            if (outwards) tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new EngineMesh { name = "Cube" };
        m.vertices = verts.ToArray();
        m.normals = normals.ToArray();
        m.triangles = tris.ToArray();
        return m;
    }

    private static void BuildUi(AudioSource speaker)
    {
        var canvas = UIFactory.CreateCanvas("SelfTestCanvas");
        // The bar and the button share this white sprite, and each tints it through its image
        // colour.
        var panelSprite = RoundedSquare();

        var bar = UIFactory.Create("Bar", canvas.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40),
            new Vector2(-80, 200), new Vector2(0.5f, 1f));
        var barImage = bar.gameObject.AddComponent<Image>();
        barImage.sprite = panelSprite;
        barImage.type = ImageType.Sliced;
        barImage.color = new Color(0.15f, 0.15f, 0.2f, 0.9f);

        var title = UIFactory.CreateStretched("Title", bar);
        var text = title.gameObject.AddComponent<Text>();
        // The dash, curly quotes, ellipsis and ł lie outside Latin-1, so this line also tests
        // glyphs beyond the basic set, and the tag tests a bold run.
        text.text = "Tessera – “Grüße” … é ñ ł <b>bold</b>";
        text.fontSize = 56;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;

        var dial = UIFactory.Create("Dial", canvas.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -340),
            new Vector2(140, 140));
        var dialImage = dial.gameObject.AddComponent<Image>();
        dialImage.type = ImageType.Filled;
        dialImage.fillMethod = FillMethod.Radial360;
        // Covers 0.7 × 360 = 252 degrees, leaving a visible gap.
        dialImage.fillAmount = 0.7f;
        dialImage.color = new Color(1f, 0.6f, 0.1f);

        // A square turned 45 degrees: a diamond.
        var diamond = UIFactory.Create("Diamond", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(140, -340),
            new Vector2(100, 100));
        diamond.localEulerAngles = new Vector3(0, 0, 45);
        diamond.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f);

        var button = UIFactory.Create("Button", canvas.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 100), new Vector2(600, 160), new Vector2(0.5f, 0f));
        var buttonImage = button.gameObject.AddComponent<Image>();
        buttonImage.sprite = panelSprite;
        buttonImage.type = ImageType.Sliced;
        buttonImage.color = ButtonIdle;
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = buttonImage;
        var beep = Tone("beep", 880f, 0.15f);
        // The handler never restores the idle colour, so the result of one click stays visible.
        // The beep is generated once, outside the handler, and reused.
        b.onClick.AddListener(() =>
        {
            buttonImage.color = ButtonClicked;
            speaker.PlayOneShot(beep);
        });
        var label = UIFactory.CreateStretched("Label", button);
        var labelText = label.gameObject.AddComponent<Text>();
        labelText.text = "Click me";
        labelText.fontSize = 48;
        labelText.alignment = TextAnchor.MiddleCenter;
        labelText.color = Color.black;
    }

    private static Sprite RoundedSquare()
    {
        const int size = 32, radius = 10;
        var tex = new Texture2D(size, size) { name = "SelfTestPanel" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the inner square spanning 10 to 22, zero
                // inside it; only in the corners are both dx and dy above zero.
                float dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Gives a soft edge about one pixel wide: pixel (2, 3) has d ≈ 9.92 and alpha ≈
                // 0.58, while (0, 0) has d ≈ 13.4 and clamps to 0.
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        // The borders equal the radius, so the slices that stretch contain no part of the curve;
        // change both together.
        return Sprite.Create(tex, new Vector4(radius, radius, radius, radius));
    }
}
