/*
 * Covers two kinds of pointer response: the picture that TouchVisualAnimator shows at a touched
 * point, and the click detection of ClickRayCast. The animation tests share Build, which sets
 * short linear phases so that scale and alpha can be foretold at a given time. The click tests
 * place boxes in the scene and either play a press and release with a driver calling the detection
 * each frame, or query the ray directly.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class PointerFeedbackTests
{
    private static (BoardFixture F, TouchVisualAnimator A, RectTransform Picture, Image Image) Build()
    {
        var f = BoardFixture.Create(withFeedback: true);
        var a = f.Board.TouchFeedback!;
        // Growing and shrinking take 0.1 s each, so a full run lasts 0.2 s. Linear easing makes
        // the scale follow the time: about 0.5 after 0.05 s.
        a.StartAnimationTime = 0.1f;
        a.EndAnimationTime = 0.1f;
        a.StartAlphaAnimationTime = 0.1f;
        a.EndAlphaAnimationTime = 0.1f;
        a.AnimationStartEaseMethod = a.AnimationEndEaseMethod = a.AlphaEaseMethod = EasingFunctions.EaseType.Linear;
        return (f, a, a.ToScale!, a.HelperImage!);
    }

    [Fact]
    public void ThePictureGrowsInOverThePointAndShrinksAway()
    {
        var (f, a, picture, image) = Build();
        Assert.False(image.enabled);
        var world = new Vector3(2.5f, 0f, -4f);
        a.Animate(world, TouchPictures.Rotation);
        Assert.Same(TouchPictures.Rotation, image.sprite);
        Assert.True(image.enabled);
        // The picture is enabled at once but starts at zero scale and alpha, so nothing pops up at
        // full size.
        Assert.Equal(0f, picture.localScale.X);
        Assert.Equal(0f, image.color.a);
        // Placed relative to the canvas centre, where the camera sees the point.
        Vector3 v = f.Camera.WorldToViewportPoint(world);
        Vector2 size = a.canvasRectT!.Size;
        Assert.Equal(new Vector2(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f), picture.anchoredPosition);

        // The samples fall at 0.05 s (half grown), 0.15 s (half shrunk) and 0.25 s (finished). The
        // wide ranges allow for time advancing in frames.
        f.Host.RunFor(0.05f);
        Assert.InRange(picture.localScale.X, 0.3f, 0.7f);
        Assert.InRange(image.color.a, 0.3f, 0.7f);
        f.Host.RunFor(0.1f);
        Assert.True(picture.localScale.X < 1f && picture.localScale.X > 0.2f, "shrinking: " + picture.localScale.X);
        f.Host.RunFor(0.1f);
        Assert.False(image.enabled);
        Assert.Equal(0f, picture.localScale.X, 3);
    }

    [Fact]
    public void ASecondCallJumpsToItsPointAndStartsOver()
    {
        var (f, a, picture, image) = Build();
        a.Animate(new Vector3(-3f, 0f, 2f), TouchPictures.Rotation);
        // At 0.08 s the first run is about 0.8 grown and still growing, so the reset to zero by
        // the second call is plain to see.
        f.Host.RunFor(0.08f);
        Assert.True(picture.localScale.X > 0.5f);
        Vector2 first = picture.anchoredPosition;
        a.Animate(new Vector3(3f, 0f, -2f), TouchPictures.Flip);
        Assert.NotEqual(first, picture.anchoredPosition);
        Assert.Same(TouchPictures.Flip, image.sprite);
        Assert.Equal(0f, picture.localScale.X);
        // One frame later the scale must still be small. If the first run went on writing, it
        // would be close to full size here.
        f.Host.Step();
        Assert.True(picture.localScale.X < 0.3f);
        f.Host.RunFor(0.3f);
        Assert.False(image.enabled);
    }

    [Fact]
    public void TurnsAndFlipsShowTheirPicturesOverTheTile()
    {
        var (f, _, _, image) = Build();
        f.Show(BoardTestPuzzles.Get(0));
        TileMover m = BoardFixture.Piece(8);
        f.Tap(f.OnPiece(m));
        // The rotation picture belongs to the start of the turn, which waits for the double-tap
        // window, so the test runs until the tile rotates. The flip picture is there right after
        // the second tap.
        f.Host.RunUntil(() => m.IsRotating, 60);
        Assert.True(image.enabled);
        Assert.Same(TouchPictures.Rotation, image.sprite);
        f.Settle();
        f.Tap(f.OnPiece(m));
        f.Tap(f.OnPiece(m));
        Assert.Same(TouchPictures.Flip, image.sprite);
    }

    /// <summary>Receives the click message.</summary>
    private sealed class Clickable : Behaviour
    {
        public int Clicks;
        public void OnUserClick() => Clicks++;
    }

    /// <summary>Calls the click detection every frame, as a scene would.</summary>
    private sealed class ClickDriver : Behaviour
    {
        protected override void Update() => ClickRayCast.HandleTouchInput();
    }

    /// <summary>
    /// The first string labels a failure, the next two name where the press and the release fall,
    /// and the numbers are the clicks expected on A and B. A dash stands for empty space.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Clicks => new()
    {
        { "press and release on one object", "A", "A", 1, 0 },
        { "press on one, release on the other", "A", "B", 0, 0 },
        { "press and release on empty space", "-", "-", 0, 0 },
        { "press on empty space, release on an object", "-", "B", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClickNeedsThePressAndTheReleaseOnTheSameObject(string what, string press, string release, int clicksA, int clicksB)
    {
        var f = BoardFixture.Create();
        Clickable Make(string name, float x)
        {
            // Layer 8 is one that the click detection searches without being given a mask.
            var go = new GameObject(name) { layer = 8 };
            go.transform.position = new Vector3(x, 0.5f, 6f);
            go.AddComponent<BoxCollider>();
            return go.AddComponent<Clickable>();
        }
        var a = Make("A", -3f);
        var b = Make("B", 3f);
        new GameObject("Driver").AddComponent<ClickDriver>();
        // Names other than A and B fall through to a point at z = 9, away from the boxes at z = 6.
        Vector2 At(string which) => f.ScreenOf(which == "A" ? a.transform.position : which == "B" ? b.transform.position : new Vector3(0, 0, 9));
        f.Host.Down(At(press).X, At(press).Y);
        f.Host.Step();
        f.Host.Up(At(release).X, At(release).Y);
        f.Host.Step();
        // One more frame passes, so that a click delivered a frame after the release would be
        // counted as well.
        f.Host.Step();
        Assert.True(clicksA == a.Clicks && clicksB == b.Clicks, what);
    }

    [Fact]
    public void OnlyObjectsOnTheClickLayerAreFoundByDefault()
    {
        var f = BoardFixture.Create();
        var go = new GameObject("Other") { layer = 3 };
        go.transform.position = new Vector3(0f, 0.5f, 6f);
        go.AddComponent<BoxCollider>();
        Vector2 p = f.ScreenOf(go.transform.position);
        Assert.Null(ClickRayCast.GetObjectUnderPoint(p.X, p.Y));
        // The third argument is a bit mask, not a layer number: 1 << 3 selects layer 3. GetHitInfo
        // below reports the hit of the latest query, so it has to come after this successful one.
        Assert.Same(go, ClickRayCast.GetObjectUnderPoint(p.X, p.Y, 1 << 3));
        Assert.Same(go, ClickRayCast.GetHitInfo().collider.gameObject);
    }
}
