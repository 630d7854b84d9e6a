using System.Numerics;
using Raylib_cs;
using Tessera.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace Tessera.Desktop;

/// <summary>
/// Draws the UI's command list over the scene. Commands are window pixels from the bottom-left; Raylib draws
/// from the top-left in its own screen units, which are <see cref="pixelScale"/> window pixels each (more than
/// one on a high-DPI screen), so every rectangle is flipped and scaled on the way.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly List<UiDrawCommand> commands = new();
    private readonly List<Vector2> fan = new();
    private readonly GpuTextureCache textures;
    private readonly FontCache fonts;
    private readonly NativeTextCache texts;
    /// <summary>
    /// Stack of nested clips in window pixels. Entries below clipCount are live, and each is
    /// already cut down by those beneath it, so the top one alone is the clip in force.
    /// </summary>
    private Rect[] clips = new Rect[8];
    private int clipCount;
    private float pixelScale = 1f;
    private int windowHeight;
    private int frame;

    public UiRenderer(GpuTextureCache textures, FontCache fonts, NativeTextCache texts)
    {
        this.textures = textures;
        this.fonts = fonts;
        this.texts = texts;
    }

    /// <summary>Builds this frame's UI and draws it.</summary>
    public void Draw(float scale, int height, int frameNumber)
    {
        // The helpers divide by this, so zero, a negative or NaN becomes 1.
        pixelScale = scale > 0 ? scale : 1f;
        windowHeight = height;
        frame = frameNumber;
        UiSystem.BuildDrawList(commands);
        // Radial fans wind one way when clockwise and the other way when not; with culling on, one
        // of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        clipCount = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case UiDrawKind.Image: DrawImage(in c); break;
                case UiDrawKind.Text: DrawText(in c); break;
                case UiDrawKind.PushClip: PushClip(c.rect); break;
                case UiDrawKind.PopClip: PopClip(); break;
            }
        }
        // A push left without its pop would otherwise keep clipping whatever is drawn after the
        // UI.
        if (clipCount > 0) Raylib.EndScissorMode();
        clipCount = 0;
        // Batched triangles take the culling state in force when they are flushed, so the flush
        // must come before culling is turned back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Runs after the drawing, when no text pointer from this frame is still needed. The cache
        // keeps strings for 300 frames and is swept every 300, so an unused one is freed 301 to
        // 600 frames after its last use.
        if (frame % 300 == 0) texts.ForgetUnused(frame);
    }

    /// <summary>A command rectangle in Raylib's screen units, top-left origin.</summary>
    private Rectangle ToScreen(Rect r) =>
        new(r.x / pixelScale, (windowHeight - r.y - r.height) / pixelScale, r.width / pixelScale, r.height / pixelScale);

    private void DrawImage(in UiDrawCommand c)
    {
        if (c.rect.width <= 0 || c.rect.height <= 0 || c.color.a <= 0) return;
        var dest = ToScreen(c.rect);
        var tint = RaylibColors.From(c.color);
        var sprite = c.sprite;
        switch (c.imageType)
        {
            // A Filled image at 1 or more, and a Sliced one without a border, fall through to the
            // default and are drawn whole.
            case ImageType.Filled when c.fillAmount < 1f:
                DrawFilled(in c, dest, tint);
                break;
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                DrawSliced(in c, dest, tint);
                break;
            default:
                DrawPart(sprite, dest, 0, 0, 1, 1, c.rotation, tint);
                break;
        }
    }

    /// <summary>
    /// Draws the part (u0..u1, v0..v1 from the top-left, as fractions) of the sprite in that part of dest,
    /// turned about dest's centre.
    /// </summary>
    private void DrawPart(Sprite? sprite, Rectangle dest, float u0, float v0, float u1, float v1, float rotation, Raylib_cs.Color tint)
    {
        var centre = dest.Center;
        var part = new Rectangle(centre.X, centre.Y, dest.Width * (u1 - u0), dest.Height * (v1 - v0));
        // Raylib puts this pivot, counted from the part's top-left, at the centre of dest, so a
        // part turns with the whole image and not about itself. With a width of 100 and u0 = 0.25
        // it is 25, and the part starts 25 left of the centre.
        var origin = new Vector2(dest.Width * (0.5f - u0), dest.Height * (0.5f - v0));
        if (sprite is null)
        {
            Raylib.DrawRectanglePro(part, origin, -rotation, tint);
            return;
        }
        var tex = textures.Get(sprite.texture, frame);
        var sr = sprite.rect;
        var source = new Rectangle(sr.x + sr.width * u0, sr.y + sr.height * v0, sr.width * (u1 - u0), sr.height * (v1 - v0));
        Raylib.DrawTexturePro(tex, source, part, origin, -rotation, tint);
    }

    private void DrawSliced(in UiDrawCommand c, Rectangle dest, Raylib_cs.Color tint)
    {
        // DrawImage comes here only with a sprite that has a border.
        var sprite = c.sprite!;
        var tex = textures.Get(sprite.texture, frame);
        var sr = sprite.rect;
        var b = sprite.border; // left, bottom, right, top
        var info = new NPatchInfo
        {
            Source = new Rectangle(sr.x, sr.y, sr.width, sr.height),
            Left = (int)b.X,
            Bottom = (int)b.Y,
            Right = (int)b.Z,
            Top = (int)b.W,
            Layout = NPatchLayout.NinePatch,
        };
        // Borders are drawn at their sprite size; scaling the drawing scales them to the command's border scale.
        float k = (c.borderScale > 0 ? c.borderScale : 1f) / pixelScale;
        var centre = dest.Center;
        // Vertices are scaled, then turned, then moved to the centre, so the rectangle is centred
        // on zero and its size divided by k beforehand. With a pixelScale of 2 and a border scale
        // of 1, k is 0.5: a dest 100 wide is drawn as 200, and a border of 10 covers 5 screen
        // units, or 10 window pixels.
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(-c.rotation, 0, 0, 1);
        Rlgl.Scalef(k, k, 1);
        float w = dest.Width / k, h = dest.Height / k;
        Raylib.DrawTextureNPatch(tex, info, new Rectangle(-w / 2, -h / 2, w, h), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    private void DrawFilled(in UiDrawCommand c, Rectangle dest, Raylib_cs.Color tint)
    {
        float f = c.fillAmount;
        if (!(f > 0f)) return;
        switch (c.fillMethod)
        {
            case FillMethod.Horizontal:
                // The sprite is cropped by the same fractions, not squeezed: f = 0.25 from origin
                // 1 shows its right quarter, u 0.75 to 1.
                if (c.fillOrigin == 1) DrawPart(c.sprite, dest, 1 - f, 0, 1, 1, c.rotation, tint);
                else DrawPart(c.sprite, dest, 0, 0, f, 1, c.rotation, tint);
                break;
            case FillMethod.Vertical:
                // Here v runs down from the top, so origin 1 keeps the top part and any other the
                // bottom.
                if (c.fillOrigin == 1) DrawPart(c.sprite, dest, 0, 0, 1, f, c.rotation, tint);
                else DrawPart(c.sprite, dest, 0, 1 - f, 1, 1, c.rotation, tint);
                break;
            default:
                DrawRadial(in c, dest, tint);
                break;
        }
    }

    private void DrawRadial(in UiDrawCommand c, Rectangle dest, Raylib_cs.Color tint)
    {
        RadialFill.Outline(c.fillAmount, c.fillOrigin, c.fillClockwise, fan);
        if (fan.Count < 2) return;
        RlTexture? tex = c.sprite is null ? null : textures.Get(c.sprite.texture, frame);
        // A fan of n points makes n - 1 triangles. A quarter fill has 3 points (start, corner,
        // end), so 6 vertices; room is made before Begin so that the fan is not split.
        Rlgl.CheckRenderBatchLimit(3 * (fan.Count - 1));
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < fan.Count; i++)
        {
            FanVertex(in c, dest, tex, RadialFill.Centre);
            FanVertex(in c, dest, tex, fan[i]);
            FanVertex(in c, dest, tex, fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One fan point (unit square, y up) placed in dest and turned about its centre.</summary>
    private void FanVertex(in UiDrawCommand c, Rectangle dest, RlTexture? tex, Vector2 unit)
    {
        float dx = (unit.X - 0.5f) * dest.Width;
        float dy = (0.5f - unit.Y) * dest.Height;
        if (c.rotation != 0)
        {
            // Counter-clockwise on screen with y down.
            float r = c.rotation * MathF.PI / 180f;
            // At 90 degrees a point 10 to the right, (10, 0), becomes (0, -10), which is up on
            // screen.
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            (dx, dy) = (dx * cos + dy * sin, -dx * sin + dy * cos);
        }
        if (tex is { } t && c.sprite is { } s)
        {
            var sr = s.rect;
            // Texture coordinates are fractions of the whole texture: for a rect at x 64, 128
            // wide, in a texture of 256, unit.X = 0.25 gives 96 / 256 = 0.375.
            Rlgl.TexCoord2f((sr.x + unit.X * sr.width) / t.Width, (sr.y + (1f - unit.Y) * sr.height) / t.Height);
        }
        else
        {
            Rlgl.TexCoord2f(unit.X, 1f - unit.Y);
        }
        var centre = dest.Center;
        Rlgl.Vertex2f(centre.X + dx, centre.Y + dy);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || !(c.fontSize > 0) || c.color.a <= 0) return;
        fonts.Require(c.text);
        var face = fonts.Get(c.text, c.fontSize, c.bold);
        var text = texts.Get(c.text, frame);
        var top = new Vector2(c.rect.x / pixelScale, (windowHeight - c.rect.y - c.rect.height) / pixelScale);
        float size = face.DrawSize / pixelScale;
        var tint = RaylibColors.From(c.color);
        Raylib.DrawTextEx(face.Font, text, top, size, 0f, tint);
        if (face.FakeBold) Raylib.DrawTextEx(face.Font, text, top + new Vector2(1f / pixelScale, 0), size, 0f, tint);
    }

    private void PushClip(Rect r)
    {
        if (clipCount > 0) r = Intersect(clips[clipCount - 1], r);
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount++] = r;
        Scissor(r);
    }

    private void PopClip()
    {
        if (clipCount == 0) return;
        clipCount--;
        // Beginning a scissor replaces the previous one instead of nesting, so the outer clip has
        // to be set again.
        if (clipCount > 0) Scissor(clips[clipCount - 1]);
        else Raylib.EndScissorMode();
    }

    private void Scissor(Rect r)
    {
        var s = ToScreen(r);
        // Rounded outwards, so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(s.X), y0 = (int)MathF.Floor(s.Y);
        int x1 = (int)MathF.Ceiling(s.X + s.Width), y1 = (int)MathF.Ceiling(s.Y + s.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet give size zero, not a negative one: 0..10 and 20..30 give x0
        // = 20, x1 = 10 and width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
