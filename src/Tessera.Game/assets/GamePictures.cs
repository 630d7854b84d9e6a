using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The game's pictures, painted once at first use, on a worker thread. Icons (check, cross, clock, lock, arrow, touch, gear) and
/// the touch feedback pictures are white so that each image tints them; gems and profile pictures carry their own colours.
/// </summary>
public static class GamePictures
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Dictionary<string, Sprite> cache = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>
    /// Upper limit for the clamps in Gem and GemColor, so Theme.GemColors needs at least this many
    /// entries. The switches in PaintGem send kind 2 and above to their default case, so a higher
    /// count alone would repeat the octagon in another colour.
    /// </summary>
    public const int GemKinds = 3;
    /// <summary>
    /// Modulus for ProfilePicture. Theme.ProfileBackgrounds is indexed from 0 to 7, and
    /// PaintProfile gives the last index to its default case.
    /// </summary>
    public const int ProfilePictureCount = 8;

    /// <summary>
    /// Side of the square texture in pixels. The same number goes to Cached, which announces the
    /// texture's size before it is painted, and to the Painter that paints it, so the two must be
    /// changed together.
    /// </summary>
    private const int IconSize = 192;
    private const int GemSize = 160;
    private const int ProfileSize = 192;

    private static Dictionary<string, Sprite> cache => Ctx.cache;

    /// <summary>
    /// The picture of that name: painted on a worker the first time it is asked for, so that building the screens
    /// does not wait for it; it shows once it is done (a moment later).
    /// </summary>
    private static Sprite Cached(string name, int size, Func<Sprite> make)
    {
        // The sprite is stored before its texture is painted, so a second request in the meantime
        // gets the same sprite and starts no second painting.
        if (!cache.TryGetValue(name, out var s))
            cache[name] = s = Sprite.Create(Texture2D.PaintedLater(size, size, name, () => make().texture), default, name);
        return s;
    }

    /// <summary>
    /// Points are fractions of the picture, x to the right and y downwards, so the drawings do not
    /// depend on the pixel size: (0.5, 0.1) is near the top of the middle.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    // ---- touch feedback ----

    /// <summary>Shown where a tile is turned (the board's touch feedback draws the same picture).</summary>
    public static Sprite TurnFeedback => TouchPictures.Rotation;

    /// <summary>Shown where a tile is flipped (the board's touch feedback draws the same picture).</summary>
    public static Sprite FlipFeedback => TouchPictures.Flip;

    // ---- marks and icons ----

    public static Sprite Check => Cached("check", IconSize, () =>
    {
        // The two strokes share the corner (0.42, 0.74) and are united first, so the joint is
        // filled as one shape.
        var p = new Painter(IconSize);
        p.Fill(Painter.Union(Painter.Line(V(0.2f, 0.52f), V(0.42f, 0.74f), 0.13f),
            Painter.Line(V(0.42f, 0.74f), V(0.8f, 0.28f), 0.13f)), Color.white);
        return p.ToSprite("check");
    });

    public static Sprite Cross => Cached("cross", IconSize, () =>
    {
        var p = new Painter(IconSize);
        p.Fill(Painter.Union(Painter.Line(V(0.25f, 0.25f), V(0.75f, 0.75f), 0.13f),
            Painter.Line(V(0.75f, 0.25f), V(0.25f, 0.75f), 0.13f)), Color.white);
        return p.ToSprite("cross");
    });

    public static Sprite Clock => Cached("clock", IconSize, () =>
    {
        var p = new Painter(IconSize);
        var c = V(0.5f, 0.5f);
        p.Fill(Painter.Ring(c, 0.38f, 0.08f), Color.white);
        // Four short marks at 0, 90, 180 and 270 degrees, from 0.27 to 0.31 out from the centre,
        // which keeps them inside the ring at 0.38.
        for (int i = 0; i < 4; i++)
        {
            var d = Painter.Dir(i * 90f);
            p.Fill(Painter.Line(c + d * 0.27f, c + d * 0.31f, 0.05f), Color.white);
        }
        // Negative y points up, so this hand ends at (0.5, 0.28). The next one is shorter, about
        // 0.17 against 0.22, and points right and slightly down.
        p.Fill(Painter.Line(c, c + V(0, -0.22f), 0.07f), Color.white);
        p.Fill(Painter.Line(c, c + V(0.16f, 0.06f), 0.07f), Color.white);
        p.Fill(Painter.Circle(c, 0.05f), Color.white);
        return p.ToSprite("clock");
    });

    public static Sprite Lock => Cached("lock", IconSize, () =>
    {
        var p = new Painter(IconSize);
        // With y downwards, 180 to 360 degrees is the upper half of the circle. Its ends lie at x
        // 0.5 - 0.17 = 0.33 and 0.5 + 0.17 = 0.67, where the two straight legs take over. The legs
        // run to y 0.5 and the body starts at 0.66 - 0.2 = 0.46, so they overlap and leave no gap.
        p.Fill(Painter.Arc(V(0.5f, 0.4f), 0.17f, 0.08f, 180f, 360f), Color.white);
        p.Fill(Painter.Line(V(0.33f, 0.4f), V(0.33f, 0.5f), 0.08f), Color.white);
        p.Fill(Painter.Line(V(0.67f, 0.4f), V(0.67f, 0.5f), 0.08f), Color.white);
        var body = Painter.Box(V(0.5f, 0.66f), V(0.27f, 0.2f), 0.06f);
        var hole = Painter.Union(Painter.Circle(V(0.5f, 0.62f), 0.05f), Painter.Line(V(0.5f, 0.62f), V(0.5f, 0.74f), 0.04f));
        // The keyhole is cut out rather than painted in another colour, since a tint would colour
        // it along with the body.
        p.Fill(Painter.Subtract(body, hole), Color.white);
        return p.ToSprite("lock");
    });

    /// <summary>A straight arrow pointing right (turn the image to point elsewhere).</summary>
    public static Sprite Arrow => Cached("arrow", IconSize, () =>
    {
        var p = new Painter(IconSize);
        // The shaft runs to x 0.66 while the head begins at 0.58, so the overlap hides the joint.
        p.Fill(Painter.Line(V(0.12f, 0.5f), V(0.66f, 0.5f), 0.1f), Color.white);
        p.Fill(Painter.Polygon(V(0.9f, 0.5f), V(0.58f, 0.25f), V(0.58f, 0.75f)), Color.white);
        return p.ToSprite("arrow");
    });

    /// <summary>A fingertip on the screen: a dot with a ring around it.</summary>
    public static Sprite TouchPoint => Cached("touch", IconSize, () =>
    {
        var p = new Painter(IconSize);
        p.Fill(Painter.Circle(V(0.5f, 0.5f), 0.2f), Color.white);
        // The ring is made fainter by alpha and not by grey, so it keeps the hue of the tint.
        p.Fill(Painter.Ring(V(0.5f, 0.5f), 0.36f, 0.05f), new Color(1, 1, 1, 0.6f));
        return p.ToSprite("touch");
    });

    /// <summary>A gear for the options.</summary>
    public static Sprite Gear => Cached("gear", IconSize, () =>
    {
        var p = new Painter(IconSize);
        var c = V(0.5f, 0.5f);
        // The teeth are boxes centred 0.31 from the middle and turned with their direction. Their
        // inner ends reach to about 0.25 or less, inside the hub's radius of 0.28, so no gap opens
        // between hub and teeth. The hole is subtracted last, from the finished union.
        Painter.Shape teeth = Painter.Circle(c, 0.28f);
        for (int i = 0; i < 8; i++)
            teeth = Painter.Union(teeth, Painter.Box(c + Painter.Dir(i * 45f) * 0.31f, V(0.07f, 0.06f), 0.02f, i * 45f));
        p.Fill(Painter.Subtract(teeth, Painter.Circle(c, 0.12f)), Color.white);
        return p.ToSprite("gear");
    });

    /// <summary>A cup with two handles on a stand: the mark of an earned achievement.</summary>
    public static Sprite Trophy => Cached("trophy", IconSize, () =>
    {
        var p = new Painter(IconSize);
        // The box cuts off the circle above y 0.38 - 0.2 = 0.18, which gives the flat rim. The
        // circle's lowest point, 0.22 + 0.34 = 0.56, is where the stem starts; the stem ends at
        // 0.76, just inside the stand that begins at 0.75.
        var cup = Painter.Intersect(Painter.Circle(V(0.5f, 0.22f), 0.34f), Painter.Box(V(0.5f, 0.38f), V(0.4f, 0.2f)));
        var handles = Painter.Union(Painter.Ring(V(0.24f, 0.36f), 0.1f, 0.05f), Painter.Ring(V(0.76f, 0.36f), 0.1f, 0.05f));
        p.Fill(Painter.Union(cup, handles), Color.white);
        p.Fill(Painter.Box(V(0.5f, 0.66f), V(0.05f, 0.1f)), Color.white);
        p.Fill(Painter.Box(V(0.5f, 0.8f), V(0.2f, 0.05f), 0.03f), Color.white);
        return p.ToSprite("trophy");
    });

    /// <summary>One cell of a tile as the pictures show it: a rounded square with a soft bevel.</summary>
    public static Sprite Cell => Cached("cell", 96, () =>
    {
        var p = new Painter(96);
        var box = Painter.Box(V(0.5f, 0.5f), V(0.46f, 0.46f), 0.14f);
        // A shape is a function that is negative inside. The shade painted after this is negative
        // where X + Y exceeds 1.05: (0.8, 0.8) gives about -0.39 and is shaded, (0.2, 0.2) gives
        // about 0.46 and stays white. The factor 0.7071, one over the square root of 2, turns the
        // sum into a distance from the diagonal.
        p.Fill(box, Color.white);
        // Light from the upper left, shade to the lower right, as on the board's bevelled blocks.
        p.Fill(Painter.Intersect(box, q => (1.05f - (q.X + q.Y)) * 0.7071f), new Color(0.8f, 0.8f, 0.8f, 1f));
        // The face covers the middle of the diagonal edge, so light and shade remain only on a
        // border 0.46 - 0.34 = 0.12 wide.
        p.Fill(Painter.Box(V(0.5f, 0.5f), V(0.34f, 0.34f), 0.08f), new Color(0.94f, 0.94f, 0.94f, 1f));
        return p.ToSprite("cell");
    });

    // ---- gems ----

    /// <summary>The earned gem of a level's gem kind (0, 1 or 2): each kind has its own colour and cut.</summary>
    public static Sprite Gem(int kind)
    {
        // Clamped before the name is formed, so -1 shares "gem0" with 0 and 7 shares "gem2" with
        // 2.
        int k = Math.Clamp(kind, 0, GemKinds - 1);
        return Cached("gem" + k, GemSize, () => PaintGem(k, Theme.GemColors[k], earned: true));
    }

    /// <summary>A gem not earned yet: the outline of a gem on a faint fill.</summary>
    public static Sprite GemUnearned => Cached("gem_empty", GemSize, () => PaintGem(0, Theme.GemEmpty, earned: false));

    /// <summary>
    /// The same clamp as in Gem, so the colour matches the picture for an out-of-range kind too.
    /// </summary>
    public static Color GemColor(int kind) => Theme.GemColors[Math.Clamp(kind, 0, GemKinds - 1)];

    /// <summary>
    /// Paints from back to front: body, facets, outline, sparkle. An unearned gem stops after a
    /// faint body and an outline.
    /// </summary>
    private static Sprite PaintGem(int kind, Color main, bool earned)
    {
        var p = new Painter(GemSize);
        Vector2[] outline = kind switch
        {
            // A brilliant: flat table on top, pointed below.
            0 => new[] { V(0.3f, 0.2f), V(0.7f, 0.2f), V(0.9f, 0.42f), V(0.5f, 0.88f), V(0.1f, 0.42f) },
            // A rhombus.
            1 => new[] { V(0.5f, 0.1f), V(0.86f, 0.5f), V(0.5f, 0.9f), V(0.14f, 0.5f) },
            // An emerald cut: an octagon, taller than wide.
            _ => new[] { V(0.34f, 0.12f), V(0.66f, 0.12f), V(0.82f, 0.28f), V(0.82f, 0.72f), V(0.66f, 0.88f), V(0.34f, 0.88f), V(0.18f, 0.72f), V(0.18f, 0.28f) },
        };
        var shape = Painter.Polygon(outline);
        if (!earned)
        {
            p.Fill(shape, main.WithAlpha(0.35f));
            p.Fill(q => MathF.Abs(shape(q)) - 0.02f, main);
            return p.ToSprite("gem_empty");
        }
        var dark = Shade(main, 0.72f);
        var light = Tint(main, 0.35f);
        p.Fill(shape, main);
        switch (kind)
        {
            case 0:
                // The light facet is the crown, down to the widest line at y 0.42. The dark one is
                // the right half below it, and the lower left keeps the main colour, as if lit
                // from the upper left.
                p.Fill(Painter.Polygon(V(0.3f, 0.2f), V(0.7f, 0.2f), V(0.78f, 0.42f), V(0.22f, 0.42f)), light);
                p.Fill(Painter.Polygon(V(0.5f, 0.42f), V(0.9f, 0.42f), V(0.5f, 0.88f)), dark);
                break;
            case 1:
                // The left half stays in the main colour; the right half is split at y 0.5 into
                // light above and dark below.
                p.Fill(Painter.Polygon(V(0.5f, 0.1f), V(0.86f, 0.5f), V(0.5f, 0.5f)), light);
                p.Fill(Painter.Polygon(V(0.5f, 0.5f), V(0.86f, 0.5f), V(0.5f, 0.9f)), dark);
                break;
            default:
                // The light table leaves a border around it. The two dark facets cover its bottom
                // and right sides, and the corner between them keeps the main colour.
                p.Fill(Painter.Polygon(V(0.3f, 0.24f), V(0.7f, 0.24f), V(0.7f, 0.76f), V(0.3f, 0.76f)), light);
                p.Fill(Painter.Polygon(V(0.66f, 0.88f), V(0.34f, 0.88f), V(0.3f, 0.76f), V(0.7f, 0.76f)), dark);
                p.Fill(Painter.Polygon(V(0.82f, 0.28f), V(0.82f, 0.72f), V(0.7f, 0.76f), V(0.7f, 0.24f)), dark);
                break;
        }
        // Drawn after the facets, so it covers the places where they meet the edge of the gem.
        p.Fill(q => MathF.Abs(shape(q)) - 0.015f, Shade(main, 0.55f));
        // A small sparkle.
        p.Fill(Painter.Ellipse(V(0.36f, 0.3f), 0.06f, 0.025f, -35f), new Color(1, 1, 1, 0.85f));
        return p.ToSprite("gem" + kind);
    }

    /// <summary>
    /// Scales the colour channels and leaves alpha alone; a factor below 1 darkens, so 0.72 turns
    /// 0.5 into 0.36.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
    /// <summary>
    /// Moves towards white by f: a channel of 0.4 with f 0.35 becomes 0.4 + 0.6 * 0.35 = 0.61.
    /// WithAlpha then puts the colour's own alpha back.
    /// </summary>
    private static Color Tint(Color c, float f) => Color.Lerp(c, Color.white, f).WithAlpha(c.a);

    // ---- profile pictures ----

    /// <summary>One of the 8 profile pictures: friendly animal faces on coloured discs.</summary>
    public static Sprite ProfilePicture(int index)
    {
        // The remainder in C# keeps the sign of the index, hence the second step: -1 gives -1,
        // then 7, and stays 7; 9 gives 1, then 9, then 1 again.
        int i = ((index % ProfilePictureCount) + ProfilePictureCount) % ProfilePictureCount;
        return Cached("profile" + i, ProfileSize, () => PaintProfile(i));
    }

    /// <summary>
    /// Colours shared by the faces. Value throws on null, and in a static initializer that would
    /// make the whole class unusable, not just one face.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#2A2A33")!.Value;
    private static readonly Color Snow = Color.FromHex("#FBF8F2")!.Value;
    private static readonly Color Blush = Color.FromHex("#F2A0A8")!.Value;

    private static Sprite PaintProfile(int i)
    {
        var p = new Painter(ProfileSize);
        var c = V(0.5f, 0.5f);
        // The disc goes first because the face is painted over it. Its radius of 0.49 keeps it
        // just inside the picture's edge.
        p.Fill(Painter.Circle(c, 0.49f), Theme.ProfileBackgrounds[i]);
        switch (i)
        {
            case 0: Fox(p); break;
            case 1: Cat(p); break;
            case 2: Bear(p); break;
            case 3: Rabbit(p); break;
            case 4: Owl(p); break;
            case 5: Frog(p); break;
            case 6: Panda(p); break;
            default: Penguin(p); break;
        }
        return p.ToSprite("profile" + i);
    }

    /// <summary>
    /// Two eyes mirrored about x 0.5. The catch lights are not mirrored: both shift up and to the
    /// right, as from one light. With y 0.5, dx 0.12 and r 0.04 the eyes sit at x 0.38 and 0.62,
    /// and their lights at x 0.394 and 0.634, y 0.486, with radius 0.014.
    /// </summary>
    private static void Eyes(Painter p, float y, float dx, float r, Color color)
    {
        p.Fill(Painter.Circle(V(0.5f - dx, y), r), color);
        p.Fill(Painter.Circle(V(0.5f + dx, y), r), color);
        // Catch lights make the faces look alive.
        p.Fill(Painter.Circle(V(0.5f - dx + r * 0.35f, y - r * 0.35f), r * 0.35f), Snow);
        p.Fill(Painter.Circle(V(0.5f + dx + r * 0.35f, y - r * 0.35f), r * 0.35f), Snow);
    }

    /// <summary>
    /// Here y is the lowest point of the mouth, not the centre of its arc: y 0.74 with r 0.05
    /// centres the arc at 0.69. Angles from 30 to 150 degrees lie below the centre, so the corners
    /// turn up.
    /// </summary>
    private static void Smile(Painter p, float y, float r, Color color) =>
        p.Fill(Painter.Arc(V(0.5f, y - r), r, 0.025f, 30f, 150f), color);

    private static void Fox(Painter p)
    {
        var fur = Color.FromHex("#E8823A")!.Value;
        // Ears come before the head in this face and the others that have them, so that the head
        // covers their inner ends.
        p.Fill(Painter.Polygon(V(0.2f, 0.16f), V(0.4f, 0.34f), V(0.22f, 0.46f)), fur);
        p.Fill(Painter.Polygon(V(0.8f, 0.16f), V(0.6f, 0.34f), V(0.78f, 0.46f)), fur);
        p.Fill(Painter.Polygon(V(0.24f, 0.24f), V(0.34f, 0.34f), V(0.25f, 0.4f)), Ink.WithAlpha(0.7f));
        p.Fill(Painter.Polygon(V(0.76f, 0.24f), V(0.66f, 0.34f), V(0.75f, 0.4f)), Ink.WithAlpha(0.7f));
        p.Fill(Painter.Ellipse(V(0.5f, 0.54f), 0.3f, 0.25f), fur);
        // The fourth corner, at y 0.66, is a notch that makes the shape a chevron, so the order of
        // the corners matters. Its tip at 0.84 reaches below the head, which ends at 0.54 + 0.25 =
        // 0.79, and forms the pointed chin.
        p.Fill(Painter.Polygon(V(0.22f, 0.56f), V(0.5f, 0.84f), V(0.78f, 0.56f), V(0.5f, 0.66f)), Snow);
        Eyes(p, 0.5f, 0.12f, 0.04f, Ink);
        p.Fill(Painter.Ellipse(V(0.5f, 0.72f), 0.05f, 0.035f), Ink);
    }

    private static void Cat(Painter p)
    {
        var fur = Color.FromHex("#8C919C")!.Value;
        p.Fill(Painter.Polygon(V(0.22f, 0.16f), V(0.44f, 0.32f), V(0.22f, 0.44f)), fur);
        p.Fill(Painter.Polygon(V(0.78f, 0.16f), V(0.56f, 0.32f), V(0.78f, 0.44f)), fur);
        p.Fill(Painter.Polygon(V(0.26f, 0.25f), V(0.37f, 0.33f), V(0.26f, 0.39f)), Blush);
        p.Fill(Painter.Polygon(V(0.74f, 0.25f), V(0.63f, 0.33f), V(0.74f, 0.39f)), Blush);
        p.Fill(Painter.Ellipse(V(0.5f, 0.56f), 0.3f, 0.26f), fur);
        p.Fill(Painter.Ellipse(V(0.5f, 0.68f), 0.14f, 0.1f), Snow);
        Eyes(p, 0.52f, 0.12f, 0.045f, Color.FromHex("#3F7F3A")!.Value);
        p.Fill(Painter.Polygon(V(0.46f, 0.63f), V(0.54f, 0.63f), V(0.5f, 0.68f)), Blush);
        // Doubling dy at the outer end spreads the whiskers: the upper one runs from y 0.65 to
        // 0.60, the lower one stays at 0.70.
        foreach (float dy in new[] { -0.02f, 0.03f })
        {
            p.Fill(Painter.Line(V(0.34f, 0.67f + dy), V(0.16f, 0.64f + dy * 2), 0.015f), Ink.WithAlpha(0.8f));
            p.Fill(Painter.Line(V(0.66f, 0.67f + dy), V(0.84f, 0.64f + dy * 2), 0.015f), Ink.WithAlpha(0.8f));
        }
    }

    private static void Bear(Painter p)
    {
        var fur = Color.FromHex("#8B5E3C")!.Value;
        var muzzle = Color.FromHex("#DDB891")!.Value;
        p.Fill(Painter.Circle(V(0.26f, 0.28f), 0.1f), fur);
        p.Fill(Painter.Circle(V(0.74f, 0.28f), 0.1f), fur);
        p.Fill(Painter.Circle(V(0.26f, 0.28f), 0.05f), muzzle);
        p.Fill(Painter.Circle(V(0.74f, 0.28f), 0.05f), muzzle);
        p.Fill(Painter.Ellipse(V(0.5f, 0.55f), 0.3f, 0.28f), fur);
        p.Fill(Painter.Ellipse(V(0.5f, 0.66f), 0.14f, 0.11f), muzzle);
        Eyes(p, 0.5f, 0.12f, 0.04f, Ink);
        p.Fill(Painter.Ellipse(V(0.5f, 0.62f), 0.055f, 0.04f), Ink);
        // The mouth ends at y 0.74, still on the muzzle, which reaches down to 0.66 + 0.11 = 0.77.
        Smile(p, 0.74f, 0.05f, Ink);
    }

    private static void Rabbit(Painter p)
    {
        var fur = Snow;
        // A corner radius equal to the half width of 0.065 rounds the ends fully. Opposite angles
        // mirror the ears.
        p.Fill(Painter.Box(V(0.38f, 0.24f), V(0.065f, 0.17f), 0.065f, -8f), fur);
        p.Fill(Painter.Box(V(0.62f, 0.24f), V(0.065f, 0.17f), 0.065f, 8f), fur);
        p.Fill(Painter.Box(V(0.38f, 0.25f), V(0.03f, 0.12f), 0.03f, -8f), Blush);
        p.Fill(Painter.Box(V(0.62f, 0.25f), V(0.03f, 0.12f), 0.03f, 8f), Blush);
        p.Fill(Painter.Ellipse(V(0.5f, 0.6f), 0.26f, 0.23f), fur);
        Eyes(p, 0.57f, 0.1f, 0.04f, Ink);
        p.Fill(Painter.Ellipse(V(0.5f, 0.66f), 0.035f, 0.025f), Blush);
        // The teeth are nearly the colour of the fur, so the thin line down the middle is what
        // makes them readable.
        p.Fill(Painter.Box(V(0.5f, 0.73f), V(0.03f, 0.03f), 0.008f), Color.white);
        p.Fill(Painter.Line(V(0.5f, 0.7f), V(0.5f, 0.76f), 0.01f), Ink.WithAlpha(0.5f));
        p.Fill(Painter.Circle(V(0.33f, 0.67f), 0.035f), Blush.WithAlpha(0.7f));
        p.Fill(Painter.Circle(V(0.67f, 0.67f), 0.035f), Blush.WithAlpha(0.7f));
    }

    private static void Owl(Painter p)
    {
        var feathers = Color.FromHex("#8D6E63")!.Value;
        var amber = Color.FromHex("#F2B84B")!.Value;
        p.Fill(Painter.Polygon(V(0.22f, 0.18f), V(0.42f, 0.3f), V(0.24f, 0.38f)), feathers);
        p.Fill(Painter.Polygon(V(0.78f, 0.18f), V(0.58f, 0.3f), V(0.76f, 0.38f)), feathers);
        p.Fill(Painter.Ellipse(V(0.5f, 0.56f), 0.3f, 0.3f), feathers);
        p.Fill(Painter.Ellipse(V(0.5f, 0.74f), 0.16f, 0.1f), Color.FromHex("#BCAAA4")!.Value);
        // These eyes have more layers than Eyes draws, so they are painted here from the largest
        // disc to the smallest; another order would hide the inner ones.
        foreach (float dx in new[] { -0.13f, 0.13f })
        {
            p.Fill(Painter.Circle(V(0.5f + dx, 0.5f), 0.11f), Snow);
            p.Fill(Painter.Circle(V(0.5f + dx, 0.5f), 0.065f), amber);
            p.Fill(Painter.Circle(V(0.5f + dx, 0.5f), 0.04f), Ink);
            p.Fill(Painter.Circle(V(0.5f + dx + 0.015f, 0.485f), 0.014f), Snow);
        }
        p.Fill(Painter.Polygon(V(0.46f, 0.6f), V(0.54f, 0.6f), V(0.5f, 0.69f)), Color.FromHex("#E8823A")!.Value);
    }

    private static void Frog(Painter p)
    {
        var skin = Color.FromHex("#5DBB63")!.Value;
        p.Fill(Painter.Circle(V(0.33f, 0.36f), 0.12f), skin);
        p.Fill(Painter.Circle(V(0.67f, 0.36f), 0.12f), skin);
        p.Fill(Painter.Ellipse(V(0.5f, 0.6f), 0.34f, 0.22f), skin);
        // The whites follow the head on purpose: they reach down to y 0.435, while the head's edge
        // there is at about 0.41 and would cover their lower rim.
        p.Fill(Painter.Circle(V(0.33f, 0.36f), 0.075f), Snow);
        p.Fill(Painter.Circle(V(0.67f, 0.36f), 0.075f), Snow);
        p.Fill(Painter.Circle(V(0.34f, 0.37f), 0.04f), Ink);
        p.Fill(Painter.Circle(V(0.66f, 0.37f), 0.04f), Ink);
        p.Fill(Painter.Arc(V(0.5f, 0.52f), 0.17f, 0.03f, 30f, 150f), Color.FromHex("#2E6B33")!.Value);
        p.Fill(Painter.Circle(V(0.28f, 0.64f), 0.04f), Blush.WithAlpha(0.8f));
        p.Fill(Painter.Circle(V(0.72f, 0.64f), 0.04f), Blush.WithAlpha(0.8f));
    }

    private static void Panda(Painter p)
    {
        p.Fill(Painter.Circle(V(0.27f, 0.28f), 0.1f), Ink);
        p.Fill(Painter.Circle(V(0.73f, 0.28f), 0.1f), Ink);
        p.Fill(Painter.Ellipse(V(0.5f, 0.56f), 0.31f, 0.28f), Snow);
        p.Fill(Painter.Ellipse(V(0.37f, 0.52f), 0.075f, 0.1f, 35f), Ink);
        p.Fill(Painter.Ellipse(V(0.63f, 0.52f), 0.075f, 0.1f, -35f), Ink);
        // Ink eyes would vanish on the ink patches, so small light dots stand in for them and Eyes
        // is not called.
        p.Fill(Painter.Circle(V(0.38f, 0.51f), 0.03f), Snow);
        p.Fill(Painter.Circle(V(0.62f, 0.51f), 0.03f), Snow);
        p.Fill(Painter.Ellipse(V(0.5f, 0.65f), 0.05f, 0.035f), Ink);
        Smile(p, 0.74f, 0.05f, Ink);
    }

    private static void Penguin(Painter p)
    {
        p.Fill(Painter.Ellipse(V(0.5f, 0.54f), 0.32f, 0.32f), Ink);
        // The circles overlap between x 0.45 and 0.55. Their common top edge dips there, from y
        // 0.41 to about 0.45, and leaves a dark peak between the eyes.
        p.Fill(Painter.Union(Painter.Circle(V(0.4f, 0.56f), 0.15f), Painter.Circle(V(0.6f, 0.56f), 0.15f)), Snow);
        p.Fill(Painter.Ellipse(V(0.5f, 0.7f), 0.2f, 0.12f), Snow);
        Eyes(p, 0.52f, 0.1f, 0.04f, Ink);
        p.Fill(Painter.Polygon(V(0.44f, 0.62f), V(0.56f, 0.62f), V(0.5f, 0.7f)), Color.FromHex("#F2A23A")!.Value);
        p.Fill(Painter.Circle(V(0.3f, 0.66f), 0.035f), Blush.WithAlpha(0.7f));
        p.Fill(Painter.Circle(V(0.7f, 0.66f), 0.035f), Blush.WithAlpha(0.7f));
    }

    // ---- the application's icon ----

    /// <summary>The sizes the icon is made in for desktop menus, launchers and the window (16 to 512 px).</summary>
    public static readonly int[] AppIconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>
    /// The game's icon: the title screen's mosaic of two interlocking tiles on the game's background, a rounded
    /// square. Painted at the size asked for rather than scaled, so that small icons stay sharp.
    /// </summary>
    public static Texture2D AppIcon(int size)
    {
        (int X, int Row, int Colour)[] cells =
        {
            (0, 1, 0), (1, 1, 0), (2, 1, 0), (0, 0, 0), (1, 0, 1), (2, 0, 1), (3, 0, 1), (3, 1, 2), (3, 2, 2), (2, 2, 2),
        };
        Color[] colours = { Theme.Accent, Theme.Primary, Color.FromHex("#8FB8DE")!.Value };
        var p = new Painter(size);
        p.Fill(Painter.Box(V(0.5f, 0.5f), V(0.48f, 0.48f), 0.18f), Theme.Background);
        const float pitch = 0.2f, cell = 0.9f * pitch;
        var origin = V(0.5f - (3 * pitch + cell) / 2f, 0.5f - (2 * pitch + cell) / 2f);
        foreach (var (x, row, c) in cells)
        {
            var centre = origin + V(x * pitch + cell / 2f, row * pitch + cell / 2f);
            p.Fill(Painter.Box(centre, V(cell / 2f, cell / 2f), 0.18f * cell), colours[c], (centre - V(cell, cell), centre + V(cell, cell)));
        }
        return p.ToTexture("icon" + size);
    }
}
