using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>The objects of the board that screens and tests reach.</summary>
public sealed record Board(
    GameObject Root,
    GameLogic Logic,
    MovementHandler Handler,
    TileMover[] Pieces,
    TouchVisualAnimator? TouchFeedback,
    Camera Camera);

/// <summary>
/// Builds the board: the invisible plane the pointer is cast onto, the card square templates and the card grid
/// template, one piece per tile (a bevelled model, a collider per cell and a soft shadow), the movement handler with
/// its settings, the touch feedback on the given canvas, and the click finder.
/// </summary>
public static class BoardBuilder
{
    /// <summary>
    /// These are layer indexes, not masks. A GameObject's layer takes the index itself, while
    /// BuildHandler shifts it into a mask: 1 &lt;&lt; 9 is 512 and 1 &lt;&lt; 10 is 1024. The plain
    /// number 9 used as a mask would select layers 0 and 3 instead.
    /// </summary>
    public const int TileLayer = 9;
    public const int GroundLayer = 10;

    /// <summary>Where the card lies: its centre is at minus this position (see the card grid).</summary>
    public static readonly Vector3 CardGridPosition = new(0f, 0f, 3f);

    public static Board Build(Transform parent, Camera camera, Canvas? feedbackCanvas = null)
    {
        GameLogic.ResetShared();
        MovementState.Reset();
        LayerMask.SetLayerName(TileLayer, "Tiles");
        LayerMask.SetLayerName(GroundLayer, "Ground");

        var root = new GameObject("Board", parent);
        root.AddComponent<BoardPieces>().MakeCurrent();
        root.AddComponent<MoveRecorder>().MakeCurrent();
        BuildGround(root.transform);
        var logic = BuildCardTemplates(root.transform);
        var pieces = BuildPieces(root.transform);
        BuildLandingHighlight(root.transform);
        var feedback = feedbackCanvas is null ? null : BuildTouchFeedback(feedbackCanvas, camera);
        var handler = BuildHandler(root.transform, camera, pieces, feedback);
        root.AddComponent<ClickRayCast>();
        root.AddComponent<BoardFraming>().Camera = camera;
        return new Board(root, logic, handler, pieces, feedback, camera);
    }

    private static void BuildGround(Transform parent)
    {
        var ground = new GameObject("Ground", parent) { layer = GroundLayer };
        var box = ground.AddComponent<BoxCollider>();
        // The centre is minus half the height, so the box spans y from -0.1 to 0 and its top face
        // is the plane y = 0 on which the tiles rest. A change to the height needs the centre
        // changed with it.
        box.center = new Vector3(0f, -0.05f, 0f);
        box.size = new Vector3(400f, 0.1f, 400f);
    }

    private static GameLogic BuildCardTemplates(Transform parent)
    {
        var logicGo = new GameObject("GameLogic", parent);
        var logic = logicGo.AddComponent<GameLogic>();
        // Templates wait under an inactive holder; their copies are active.
        var templates = new GameObject("CardTemplates", logicGo.transform);
        // Switched off before the first template is added, so that none of them is active in the
        // scene even while this method runs.
        templates.SetActive(false);
        var plate = new Material { name = "card", shader = ShaderKind.Lit, color = Color.white };
        // The masks 0 to 15 are the combinations of four bits, and each square is stored at the
        // index equal to its mask, so the square for a mask is found by plain indexing. All
        // sixteen share the one plate material.
        for (int mask = 0; mask < 16; mask++)
        {
            var square = new GameObject("CardSquare" + mask, templates.transform);
            var r = square.AddComponent<MeshRenderer>();
            r.mesh = CardSquareMeshes.Build(mask);
            r.sharedMaterial = plate;
            logic.cardSquares[mask] = square;
        }
        var gridGo = new GameObject("CardGrid", templates.transform);
        var grid = gridGo.AddComponent<CardGrid>();
        grid.EaseMethod = EasingFunctions.EaseType.BackEaseOut;
        // Both ends are the same point, so a move from one to the other covers no distance.
        grid.posOff = CardGridPosition;
        grid.posOn = CardGridPosition;
        grid.animationTime = 0.25f;
        grid.maxDelay = 0.3f;
        logic.prefabCardGrid = gridGo;
        return logic;
    }

    /// <summary>The cells a dragged piece would land on: free ones framed in white, taken ones and ones beside the card in red.</summary>
    private static LandingHighlight BuildLandingHighlight(Transform parent)
    {
        var highlight = new GameObject("LandingHighlight", parent).AddComponent<LandingHighlight>();
        // The free and the taken mesh get the same first two measures, which keeps their frames
        // alike; change them together.
        highlight.freeMesh = LandingMeshes.Frame(0.1f, 0.09f);
        highlight.overlapMesh = LandingMeshes.FrameWithMiddle(0.1f, 0.09f, 0.16f);
        highlight.offCardMesh = LandingMeshes.Cross(0.16f, 0.11f);
        highlight.freeMaterial = new Material { name = "landing free", shader = ShaderKind.Unlit, color = Theme.Text };
        // Taken and off-card cells have the same red, so only the mesh tells them apart: a frame
        // with a middle against a cross.
        highlight.overlapMaterial = new Material { name = "landing taken", shader = ShaderKind.Unlit, color = Theme.TextError.WithAlpha(0.95f) };
        highlight.offCardMaterial = new Material { name = "landing off card", shader = ShaderKind.Unlit, color = Theme.TextError.WithAlpha(0.95f) };
        highlight.height = 0.01f;
        return highlight;
    }

    /// <summary>
    /// Tile ids start at 1 and the array at 0, so tile id n is found at pieces[n - 1]. The shadows
    /// share one material, while each tile's model gets its own because the colours differ.
    /// </summary>
    private static TileMover[] BuildPieces(Transform parent)
    {
        var holder = new GameObject("Tiles", parent);
        var pieces = new TileMover[TileShapes.Count];
        var shadowMaterial = new Material
        {
            name = "tile shadow", shader = ShaderKind.Unlit, color = new Color(0.02f, 0.04f, 0.08f, 0.42f),
        };
        for (int id = 1; id <= TileShapes.Count; id++)
            pieces[id - 1] = BuildPiece(holder.transform, id, shadowMaterial);
        return pieces;
    }

    /// <summary>
    /// Builds a chain of three objects: the tile root, which carries the mover, then Flip with the
    /// colliders, then Model with the mesh. Turning Flip therefore turns the colliders and the
    /// model together and leaves the root as it is.
    /// </summary>
    private static TileMover BuildPiece(Transform parent, int id, Material shadowMaterial)
    {
        var go = new GameObject("Tile " + id, parent);
        // Raised by half the thickness, because the collider boxes are centred on the root's
        // height: their undersides then lie at y = 0.
        go.transform.position = new Vector3(0f, TileMeshes.Thickness / 2f, 0f);
        var flip = new GameObject("Flip", go.transform) { layer = TileLayer };
        // One unit box per cell makes the colliders follow the tile's outline, so a ray through a
        // notch misses the tile. The flat Y of a cell centre becomes world Z: a centre of (1, 0)
        // gives a box from 0.5 to 1.5 in x and -0.5 to 0.5 in z.
        foreach (Vector2 c in TileMeshes.CellCentres(id))
        {
            var box = flip.AddComponent<BoxCollider>();
            box.center = new Vector3(c.X, 0f, c.Y);
            box.size = new Vector3(1f, TileMeshes.Thickness, 1f);
        }
        var model = new GameObject("Model", flip.transform);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.mesh = TileMeshes.Build(id);
        renderer.sharedMaterial = new Material { name = "tile", shader = ShaderKind.Lit, color = TilePalette.ColourOf(id) };

        // The shadow is a sibling of the tile, not a child, so it does not inherit the tile's
        // moves, turns or flips. The mover gets a reference to it and an offset instead.
        var shadow = new GameObject("Tile " + id + " Shadow", parent);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.mesh = TileMeshes.BuildShadow(id);
        shadowRenderer.sharedMaterial = shadowMaterial;

        var mover = go.AddComponent<TileMover>();
        mover.tileId = id;
        mover.FlipTransform = flip.transform;
        mover.TileModel = model.transform;
        mover.Shadow = shadow;
        // The offset lies in the ground plane and is 0.3 long, from 0.18 and 0.24 as the two
        // sides.
        mover.shadowOffset = new Vector3(0.18f, 0f, -0.24f);
        mover.SpawnEasing = EasingFunctions.EaseType.BackEaseOut;
        mover.DeSpawnEasing = EasingFunctions.EaseType.QuadEaseIn;
        mover.PositionEasing = EasingFunctions.EaseType.QuadEaseOut;
        mover.RotationEasing = EasingFunctions.EaseType.QuadEaseOut;
        mover.FlipEasing = EasingFunctions.EaseType.SineEaseInOut;
        mover.ScaleEasing = EasingFunctions.EaseType.QuadEaseOut;
        mover.RotationTime = 0.14f;
        mover.FlipTime = 0.28f;
        // Registered last, once the id, the transforms and the timings are set, so that nothing
        // reached through the registration sees a half-configured mover.
        TileMover.Register(mover);
        return mover;
    }

    private static MovementHandler BuildHandler(Transform parent, Camera camera, TileMover[] pieces,
        TouchVisualAnimator? feedback)
    {
        var go = new GameObject("MovementHandler", parent);
        var handler = go.AddComponent<MovementHandler>();
        handler.gameCamera = camera;
        handler.dragTiles = pieces;
        handler.EnableMultiTouch = true;
        handler.StateMachineOptions = new MovementOptions
        {
            RaycastCam = camera,
            TouchHelper = feedback,
            RotationHelperImage = TouchPictures.Rotation,
            FlippingHelperImage = TouchPictures.Flip,
            SweepSphereRadius = 0.3f,
            SweepSphereMargin = 0.1f,
            MinDragDistance = 12f,
            DoubleClickTime = Input.doubleClickTime,
            RotateThreshold = 0.5f,
            GroundLayer = 1 << GroundLayer,
            TileLayer = 1 << TileLayer,
        };
        return handler;
    }

    private static TouchVisualAnimator BuildTouchFeedback(Canvas canvas, Camera camera)
    {
        // Asking for a RectTransform at creation is what makes the cast on the next line valid.
        var go = new GameObject("TouchFeedback", canvas.transform, typeof(RectTransform));
        var holder = (RectTransform)go.transform;
        holder.Stretch();
        var picture = UIFactory.Create("Picture", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(170f, 170f));
        var image = picture.gameObject.AddComponent<Image>();
        // Starts fully transparent, so nothing shows before the first touch. The white tint leaves
        // the picture's own colours unchanged once the alpha rises.
        image.color = new Color(1f, 1f, 1f, 0f);
        // The picture appears under the pointer, so it must not catch raycasts meant for what lies
        // behind it.
        image.raycastTarget = false;
        var animator = go.AddComponent<TouchVisualAnimator>();
        animator.mCam = camera;
        animator.ToScale = picture;
        animator.canvasRectT = canvas.rectTransform;
        animator.AnimationStartEaseMethod = EasingFunctions.EaseType.BackEaseOut;
        animator.AnimationEndEaseMethod = EasingFunctions.EaseType.QuadEaseIn;
        animator.StartAnimationTime = 0.14f;
        animator.EndAnimationTime = 0.18f;
        animator.StartAlphaAnimationTime = 0.1f;
        animator.EndAlphaAnimationTime = 0.18f;
        // The manager is optional: on a canvas without one, the animator is reached only through
        // the return value and the places Build passes it to.
        var manager = canvas.GetComponent<ConstantUIManager>();
        if (manager is not null) manager.TileTouchVisualFeedback = animator;
        return animator;
    }
}
