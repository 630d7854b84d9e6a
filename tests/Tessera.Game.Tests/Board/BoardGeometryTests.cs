using System.Numerics;

namespace Tessera.Tests;

public class BoardGeometryTests
{
    /// <summary>
    /// For cards of odd and even sizes, off the origin: each cell's centre snaps to itself, a point anywhere inside
    /// a cell snaps to that cell's centre, and the corner of each cell reads back as that cell, as does a corner a
    /// little off (a piece drawn lifted or inset).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3, 3)]
    [InlineData(0f, 0f, 4, 2)]
    [InlineData(1.5f, -2f, 5, 4)]
    [InlineData(-3f, 0.5f, 2, 7)]
    public void CellsAndWorldPointsConvertBothWays(float gx, float gz, int w, int h)
    {
        var board = BoardGeometry.ForCard(new Vector3(gx, 0f, gz), w, h);
        Vector3 first = board.CellCentre(0, 0), last = board.CellCentre(w - 1, h - 1);
        if (gx == 0f && gz == 0f) Assert.Equal(Vector3.Zero, (first + last) / 2f);
        for (int x = -2; x < w + 2; x++)
            for (int y = -2; y < h + 2; y++)
            {
                Vector3 centre = board.CellCentre(x, y);
                Assert.Equal(centre, board.Snap(centre));
                Assert.Equal(centre, board.Snap(centre + new Vector3(0.4f, 0f, -0.4f)));
                Assert.Equal((x, y), board.CellOfCorner(board.CellCorner(x, y)));
                Assert.Equal((x, y), board.CellOfCorner(board.CellCorner(x, y) + new Vector3(0.04f, 0f, -0.04f)));
            }
        var cells = new List<(int X, int Y)>();
        var layout = new TileLayout { points = new[] { new Pixel(0, 0), new Pixel(1, 0), new Pixel(1, 1) } };
        board.CellsOf(layout, board.CellCorner(2, -1), cells);
        Assert.Equal(new[] { (2, -1), (3, -1), (3, 0) }, cells);
    }
}
