/*
 * Builds the tutorial's chapters up front, each a separate full-size page under one canvas, and
 * hands the pages to the Tutorial component in the order of the Chapters table. Build calls
 * BuildChapter for each row, which runs the row's picture method, then adds the texts, dots and
 * buttons whose clicks go to the screen. The picture methods compose their scenes from helpers
 * such as Tile, Arrow and Touch, with CentredOrigin turning a wanted centre into the origin that
 * Tile needs. Which page is visible is not decided here.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the tutorial: one chapter per gesture, each a drawn picture, a heading, a short text, page dots and
/// the buttons to skip or go on. The pictures use the tiles' own colours and the board's feedback pictures.
/// </summary>
public static class TutorialBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private const float Cell = 84f;
    private const float Gap = 6f;

    private delegate void Picture(Transform panel);

    /// <summary>
    /// The row order is the chapter order, and the table's length sets the number of dots and which
    /// chapter is last, so a new row needs no other change in this class.
    /// </summary>
    private static readonly (string Title, string Text, Picture Draw)[] Chapters =
    {
        ("Tutorial.GOAL_TITLE", "Tutorial.GOAL_TEXT", GoalPicture),
        ("Tutorial.DRAG_TITLE", "Tutorial.DRAG_TEXT", DragPicture),
        ("Tutorial.TURN_TITLE", "Tutorial.TURN_TEXT", TurnPicture),
        ("Tutorial.FLIP_TITLE", "Tutorial.FLIP_TEXT", FlipPicture),
        ("Tutorial.GEMS_TITLE", "Tutorial.GEMS_TEXT", GemsPicture),
    };

    // Tiles of the pictures as cells (x right, y up) of an L tromino and an L tetromino.
    private static readonly Vector2[] Tromino = { new(0, 0), new(1, 0), new(0, 1) };
    /// <summary>
    /// Tromino after a quarter turn clockwise: (x, y) becomes (y, -x), then moves up by 1, so (1,
    /// 0) lands on (0, 0).
    /// </summary>
    private static readonly Vector2[] TrominoTurned = { new(0, 0), new(0, 1), new(1, 1) };
    /// <summary>
    /// Tromino turned by 180 degrees. Moved one cell right, it fills what Tromino leaves of a 3 × 2
    /// card, so the two tiles in GoalPicture do cover the card drawn there.
    /// </summary>
    private static readonly Vector2[] TrominoHalfTurn = { new(1, 0), new(1, 1), new(0, 1) };
    private static readonly Vector2[] Tetromino = { new(0, 0), new(1, 0), new(0, 1), new(0, 2) };
    /// <summary>
    /// Mirror image of Tetromino, x becoming 1 - x; no turn alone gives this shape.
    /// </summary>
    private static readonly Vector2[] TetrominoFlipped = { new(0, 0), new(1, 0), new(1, 1), new(1, 2) };

    /// <summary>
    /// Computed at each use, so the palette is asked when a picture is drawn and not when the class
    /// is initialised.
    /// </summary>
    private static Color TileA => TilePalette.ColourOf(1);
    private static Color TileB => TilePalette.ColourOf(2);
    private static Color CardCell => Theme.Background;

    public static Tutorial Build(Transform parent)
    {
        var go = new GameObject("TutorialScreen", parent);
        var screen = go.AddComponent<Tutorial>();
        screen.id = ScreenID.Tutorial;
        screen.ReturnId = ScreenID.mainmenu;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        UiKit.LocaLabel(canvas.transform, "Title", "Tutorial.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(960, 120), bold: true);

        var chapters = new GameObject[Chapters.Length];
        for (int i = 0; i < Chapters.Length; i++)
            chapters[i] = BuildChapter(canvas.transform, screen, i);
        screen.TutorialChapters = chapters;
        return screen;
    }

    private static GameObject BuildChapter(Transform parent, Tutorial screen, int index)
    {
        var (title, text, draw) = Chapters[index];
        bool last = index == Chapters.Length - 1;
        var root = UIFactory.CreateStretched("Chapter" + index, parent);
        var panel = UiKit.Panel(root, "Picture", Theme.Panel, Center, new Vector2(0, 250), new Vector2(900, 720));
        draw(panel.transform);
        UiKit.LocaLabel(root, "Heading", title, Theme.HeadingSize - 8, Theme.Accent, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -190), new Vector2(960, 100), bold: true);
        var body = UiKit.LocaLabel(root, "Text", text, Theme.BodySize, Theme.Text, TextAnchor.UpperCenter, Center,
            new Vector2(0, -380), new Vector2(900, 260));
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 30;
        BuildDots(root, index);

        const float w = 400f;
        // Next and Skip sit at x = 212 and -212, which puts the 24-unit Space between two 400-wide
        // buttons. The last chapter has no Skip, so its button is centred and takes the
        // "Tutorial.DONE" caption.
        var next = UiKit.LocaButton(root, "NextButton", last ? "Tutorial.DONE" : "NEXT", Theme.Primary, Theme.Text,
            new Vector2(0.5f, 0f), new Vector2(last ? 0 : w / 2 + Theme.Space / 2, 170), new Vector2(w, Theme.ButtonHeight),
            screen.OnNextClick);
        if (!last)
            UiKit.LocaButton(root, "SkipButton", "Tutorial.SKIP", Theme.PanelLight, Theme.Text, new Vector2(0.5f, 0f),
                new Vector2(-w / 2 - Theme.Space / 2, 170), new Vector2(w, Theme.ButtonHeight), screen.OnCloseClick);
        next.transform.SetAsLastSibling();
        return root.gameObject;
    }

    private static void BuildDots(Transform parent, int current)
    {
        for (int i = 0; i < Chapters.Length; i++)
        {
            // Centres the row on x = 0: five chapters give -96, -48, 0, 48 and 96. The 2f matters,
            // since whole-number division would shift an even number of dots to the right.
            var dot = UiKit.Icon(parent, "Dot" + i, Sprites.Circle, i == current ? Theme.Accent : Theme.PanelLight, Center,
                new Vector2((i - (Chapters.Length - 1) / 2f) * 48, -560), new Vector2(26, 26));
            dot.preserveAspect = false;
        }
    }

    // ---- pictures (coordinates in the 900 × 720 panel, from its centre) ----

    /// <summary>A tile as cells; <paramref name="origin"/> is the centre of its bottom-left cell.</summary>
    private static void Tile(Transform parent, string name, Vector2[] cells, Vector2 origin, Color color, float alpha = 1f)
    {
        var holder = UIFactory.Create(name, parent);
        holder.sizeDelta = Vector2.Zero;
        foreach (var c in cells)
        {
            var img = UiKit.Icon(holder, "Cell", GamePictures.Cell, color.WithAlpha(alpha), Center,
                origin + c * (Cell + Gap), new Vector2(Cell, Cell));
            img.preserveAspect = false;
        }
    }

    /// <summary>Places a picture's shape so that its cells' bounding box is centred on a point.</summary>
    private static Vector2 CentredOrigin(Vector2[] cells, Vector2 centre)
    {
        // Starting at zero, this assumes shapes whose lowest x and y are 0. For the 3 × 2 card max
        // is (2, 1) and half its extent is (90, 45), so a centre of (0, -190) gives the origin
        // (-90, -235).
        var max = Vector2.Zero;
        foreach (var c in cells) max = Vector2.Max(max, c);
        return centre - max * (Cell + Gap) / 2f;
    }

    /// <summary>
    /// The angle is in degrees about the z axis: the pictures use 0 for an arrow to the right and
    /// negative values to tilt it downwards, -90 pointing straight down.
    /// </summary>
    private static void Arrow(Transform parent, Vector2 at, float angle, float length = 170f)
    {
        var img = UiKit.Icon(parent, "Arrow", GamePictures.Arrow, Theme.TextMuted, Center, at, new Vector2(length, length));
        img.transform.localEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>
    /// A null count leaves out the click number; DragPicture uses this because a drag has no clicks
    /// to count.
    /// </summary>
    private static void Touch(Transform parent, Vector2 at, string? count)
    {
        UiKit.Icon(parent, "Touch", GamePictures.TouchPoint, Theme.Text.WithAlpha(0.9f), Center, at, new Vector2(110, 110));
        // How many clicks, written just left of the tile.
        if (count is not null)
            UiKit.Label(parent, "Count", count, Theme.HeadingSize - 16, Theme.Accent, TextAnchor.MiddleRight, Center,
                at + new Vector2(-125, 0), new Vector2(120, 80), bold: true);
    }

    private static void GoalPicture(Transform p)
    {
        // The tray with two tiles above, the card they cover below.
        Tile(p, "TileA", Tromino, new Vector2(-260, 120), TileA);
        Tile(p, "TileB", TrominoHalfTurn, new Vector2(120, 120), TileB);
        var card = new[] { new Vector2(0, 0), new(1, 0), new(2, 0), new(0, 1), new(1, 1), new(2, 1) };
        Tile(p, "Card", card, CentredOrigin(card, new Vector2(0, -190)), CardCell);
        Arrow(p, new Vector2(0, 40), -90f, 120f);
    }

    private static void DragPicture(Transform p)
    {
        var card = new[] { new Vector2(0, 0), new(1, 0), new(2, 0), new(0, 1), new(1, 1), new(2, 1) };
        var cardOrigin = CentredOrigin(card, new Vector2(150, -170));
        Tile(p, "Card", card, cardOrigin, CardCell);
        // Shares the card's origin, so the faint tile lies exactly on the card's lower-left cells
        // and shows where the dragged tile will land. It is drawn after the card to lie over it.
        Tile(p, "Ghost", Tromino, cardOrigin, TileA, 0.35f);
        var trayOrigin = new Vector2(-330, 150);
        Tile(p, "TileA", Tromino, trayOrigin, TileA);
        Touch(p, trayOrigin + new Vector2(Cell * 0.3f, Cell * 0.3f), null);
        Arrow(p, new Vector2(-80, 20), -35f, 200f);
    }

    private static void TurnPicture(Transform p)
    {
        var left = CentredOrigin(Tromino, new Vector2(-150, -40));
        Tile(p, "Before", Tromino, left, TileA);
        Touch(p, left, "1×");
        UiKit.Icon(p, "TurnFeedback", GamePictures.TurnFeedback, Theme.Accent, Center, new Vector2(-150, 200), new Vector2(150, 150));
        Arrow(p, new Vector2(55, -40), 0f, 130f);
        Tile(p, "After", TrominoTurned, CentredOrigin(TrominoTurned, new Vector2(260, -40)), TileA);
    }

    private static void FlipPicture(Transform p)
    {
        var left = CentredOrigin(Tetromino, new Vector2(-150, -60));
        Tile(p, "Before", Tetromino, left, TileB);
        // One cell pitch above the origin: the touch falls on cell (0, 1), the middle of the
        // tile's long side.
        Touch(p, left + new Vector2(0, Cell + Gap), "2×");
        UiKit.Icon(p, "FlipFeedback", GamePictures.FlipFeedback, Theme.Accent, Center, new Vector2(55, 220), new Vector2(150, 150));
        Arrow(p, new Vector2(55, -60), 0f, 130f);
        Tile(p, "After", TetrominoFlipped, CentredOrigin(TetrominoFlipped, new Vector2(260, -60)), TileB);
    }

    private static void GemsPicture(Transform p)
    {
        UiKit.Icon(p, "Clock", GamePictures.Clock, Theme.Accent, Center, new Vector2(0, 220), new Vector2(150, 150));
        for (int i = 0; i < 3; i++)
            UiKit.Icon(p, "Gem" + i, i < 2 ? GamePictures.Gem(0) : GamePictures.GemUnearned, Color.white, Center,
                new Vector2((i - 1) * 170, 30), new Vector2(150, 150));
        // Level 1 solved, level 2 open now, level 3 still locked.
        for (int level = 0; level < 3; level++)
        {
            var x = (level - 1) * 200f;
            var box = UiKit.Panel(p, "Level" + (level + 1), level == 2 ? Theme.Background : Theme.PanelLight, Center,
                new Vector2(x, -210), new Vector2(160, 160));
            UiKit.Label(box.transform, "Number", (level + 1).ToString(), Theme.HeadingSize, Theme.Text,
                TextAnchor.MiddleCenter, Center, new Vector2(0, 10), new Vector2(150, 110), bold: true);
            var mark = level switch { 0 => GamePictures.Check, 2 => GamePictures.Lock, _ => null };
            // Level index 1 has no mark. The others get theirs centred 10 units in from the box's
            // lower-right corner, so the 70-unit picture sticks out by 25.
            if (mark is not null)
                UiKit.Icon(box.transform, "Mark", mark, level == 0 ? Theme.TextSuccess : Theme.TextMuted,
                    new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(70, 70));
        }
    }
}
