/*
 * Reads the editor's marked count at most every 0.25 seconds of real time and rewrites the label
 * only when the number has changed.
 */
using Tessera.Engine;

namespace Tessera;

/// <summary>Shows how many puzzles of the puzzle list editor are marked.</summary>
public sealed class MarkedCountLabel : Behaviour
{
    public Text? Label;
    /// <summary>
    /// Starts at -1, which no count equals, so a first count of 0 is written too.
    /// </summary>
    private int shown = -1;
    private float nextCount;

    protected override void Update()
    {
        if (Label is null || PuzzleListEditor.myRef is not { } editor || Time.realtimeSinceStartup < nextCount) return;
        nextCount = Time.realtimeSinceStartup + 0.25f;
        int marked = editor.MarkedCount;
        if (marked == shown) return;
        shown = marked;
        Label.text = EditorTexts.Format("MARKED", marked);
    }
}
