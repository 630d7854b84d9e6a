/*
 * Checks the look of the game by measuring pixels and sprite references instead of comparing with
 * stored images. Pictures are averaged down to a small grid of colour and coverage, and the mean
 * difference between two grids tells whether they can be told apart. Other tests check text
 * contrast, that icons are light enough to be tinted, and that the menus share one rounded shape.
 */
using Tessera.Engine;

namespace Tessera.Tests;

public class PicturesAndLookTests
{
    [Fact]
    public void EveryTextColourReadsOnItsBackground()
    {
        // All failing pairs are gathered first, so one run reports each of them with its ratio.
        var poor = Theme.TextPairs.Where(p => Theme.Contrast(p.Text, p.Back) < 4.5f)
            .Select(p => p.Use + " " + Theme.Contrast(p.Text, p.Back).ToString("0.00")).ToList();
        Assert.True(poor.Count == 0, "contrast below 4.5:1: " + string.Join(", ", poor));
        // Black on white gives the highest possible ratio, 21, which guards the contrast formula
        // itself.
        Assert.Equal(21f, Theme.Contrast(Color.black, Color.white), 1);
    }

    /// <summary>The picture averaged down to size × size, colour weighted by coverage, as (r, g, b, a) per cell.</summary>
    private static float[] Downsample(Sprite s, int size)
    {
        var tex = s.texture;
        var cells = new float[size * size * 4];
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                var c = tex.GetPixel(x, y);
                // Integer division maps a pixel to its cell, and each cell takes four floats. With
                // a width of 128 and size 64, x = 127 falls in column 127 × 64 / 128 = 63, the
                // last one.
                int i = ((y * size / tex.height) * size + x * size / tex.width) * 4;
                // Weighting by alpha keeps the colour stored in transparent pixels from counting,
                // as it can't be seen.
                cells[i] += c.r * c.a;
                cells[i + 1] += c.g * c.a;
                cells[i + 2] += c.b * c.a;
                cells[i + 3] += c.a;
            }
        // The number of pixels in a cell, so the sums become averages: 128 × 128 pixels on a 64
        // grid give 2 × 2 = 4.
        float per = (tex.width / (float)size) * (tex.height / (float)size);
        for (int i = 0; i < cells.Length; i++) cells[i] /= per;
        return cells;
    }

    /// <summary>
    /// The mean absolute difference over all cells and channels, alpha included. Both arrays must
    /// have the same grid size, as Zip stops at the shorter one.
    /// </summary>
    private static float Difference(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Average();

    /// <summary>
    /// With a single cell, index 3 is the average alpha of the whole picture, from 0 to 1.
    /// </summary>
    private static float Coverage(Sprite s) => Downsample(s, 1)[3];

    [Fact]
    public void TheProfilePicturesDifferFromEachOtherEvenAt64Pixels()
    {
        new HeadlessHost();
        var small = Enumerable.Range(0, GamePictures.ProfilePictureCount).Select(i => Downsample(GamePictures.ProfilePicture(i), 64)).ToArray();
        // Starting j after i compares each pair once and skips a picture with itself.
        for (int i = 0; i < small.Length; i++)
            for (int j = i + 1; j < small.Length; j++)
                Assert.True(Difference(small[i], small[j]) > 0.05f, $"profile pictures {i} and {j} look alike");
        // Each is a full disc: about π/4 of its square is covered.
        for (int i = 0; i < GamePictures.ProfilePictureCount; i++)
            Assert.InRange(Coverage(GamePictures.ProfilePicture(i)), 0.72f, 0.8f);
        // An index past the last picture wraps round, and the result is the same object and not an
        // equal copy.
        Assert.Same(GamePictures.ProfilePicture(1), GamePictures.ProfilePicture(9));
    }

    [Fact]
    public void GemKindsDifferInColourAndCutAndTheUnearnedGemIsPaler()
    {
        new HeadlessHost();
        var gems = Enumerable.Range(0, GamePictures.GemKinds).Select(k => GamePictures.Gem(k)).ToArray();
        for (int i = 0; i < gems.Length; i++)
            for (int j = i + 1; j < gems.Length; j++)
            {
                Assert.True(Difference(Downsample(gems[i], 16), Downsample(gems[j], 16)) > 0.05f);
                // Told apart without colour too: their outlines differ.
                var ai = Downsample(gems[i], 16).Where((_, n) => n % 4 == 3).ToArray();
                // Every fourth value is the alpha of a cell, so these arrays hold the outline
                // without its colour.
                var aj = Downsample(gems[j], 16).Where((_, n) => n % 4 == 3).ToArray();
                Assert.True(Difference(ai, aj) > 0.04f, $"gems {i} and {j} have the same cut");
            }
        // Paler is measured as a lower average alpha.
        Assert.True(Coverage(GamePictures.GemUnearned) < Coverage(gems[0]));
    }

    /// <summary>
    /// Passes names and not sprites, so a failure shows which icon it was and the property is read
    /// after the host exists.
    /// </summary>
    public static IEnumerable<object[]> Icons() => new[]
    {
        nameof(GamePictures.Check), nameof(GamePictures.Cross), nameof(GamePictures.Clock), nameof(GamePictures.Lock),
        nameof(GamePictures.Arrow), nameof(GamePictures.TouchPoint), nameof(GamePictures.Gear),
        nameof(GamePictures.TurnFeedback), nameof(GamePictures.FlipFeedback), nameof(GamePictures.Cell),
    }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Icons))]
    public void IconsAreLightShapesOnTransparencyForTinting(string name)
    {
        new HeadlessHost();
        var sprite = (Sprite)typeof(GamePictures).GetProperty(name)!.GetValue(null)!;
        var tex = sprite.texture;
        // The bounds rule out an empty picture as well as one that fills its whole square.
        Assert.InRange(Coverage(sprite), 0.05f, 0.9f);
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
        // Sampling every third pixel in both directions keeps the test quick.
        for (int y = 0; y < tex.height; y += 3)
            for (int x = 0; x < tex.width; x += 3)
            {
                var c = tex.GetPixel(x, y);
                // Tinting multiplies the colours, so a dark pixel would stay dark under any tint.
                // Pixels at half opacity or less, such as soft edges, are not judged.
                if (c.a > 0.5f) Assert.True(MathF.Min(c.r, MathF.Min(c.g, c.b)) > 0.75f, name + " is not light at " + x + "," + y);
            }
    }

    [Fact]
    public void EveryPanelAndButtonOfTheMenusHasTheSameCorners()
    {
        using var s = MenuScene.Start();
        // Inactive objects are included, so screens that are not showing are checked too.
        var sliced = GameObject.FindObjectsOfType<Image>(true).Where(i => i.type == ImageType.Sliced).ToList();
        // The check on all of the images would pass on an empty list, so this makes sure that
        // there is something to check.
        Assert.True(sliced.Count > 20);
        Assert.All(sliced, i => Assert.Same(Sprites.RoundedRect, i.sprite));
        // Buttons whose target has no sprite are left out, as they have no corners to compare.
        Assert.All(GameObject.FindObjectsOfType<Button>(true).Select(b => b.targetGraphic).OfType<Image>()
            .Where(i => i.sprite is not null), i => Assert.Same(Sprites.RoundedRect, i.sprite));
    }
}
