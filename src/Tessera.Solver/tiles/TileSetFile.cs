using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessera;

/// <summary>
/// Reads and writes the tile file: a JSON array of the 29 tiles in id order, each
/// <c>{"tileId":1,"area":2,"isSpecial":false,"isEasyTile":true,"layouts":[...]}</c> with 8 layouts
/// <c>{"rotation":0,"flipped":false,"width":2,"height":1,"cells":[[0,0],[1,0]]}</c>: layouts 0..3 the front side at
/// 0, 90, 180 and 270 degrees, 4..7 the back side likewise, cells relative to the layout's bottom-left.
/// </summary>
public static class TileSetFile
{
    public const string FileName = "tiles.json";

    /// <summary>Reads and checks a tile file; any fault throws <see cref="TileSetFormatException"/> naming the file.</summary>
    public static Tile[] Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TileSetFormatException(path, 0, "cannot read the tile file (" + e.Message + ")", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks the text of a tile file; <paramref name="source"/> names it in error messages.</summary>
    public static Tile[] Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new TileSetFormatException(source, (int)(e.LineNumber ?? -1) + 1, "not valid JSON (" + e.Message + ")", e);
        }
        using (document)
            return new Parser(source, EntryLines.Of(json)).ReadTiles(document.RootElement);
    }

    /// <summary>
    /// Replaces an existing file. Unlike in Read, I/O exceptions reach the caller unwrapped.
    /// </summary>
    public static void Write(string path, IReadOnlyList<Tile> tiles) => File.WriteAllText(path, ToJson(tiles));

    /// <summary>The file text: one line per tile header and per layout, so that a change shows as a small diff.</summary>
    public static string ToJson(IReadOnlyList<Tile> tiles)
    {
        var sb = new StringBuilder();
        // Line ends are written as \n rather than by AppendLine, so the text is the same on every
        // platform.
        sb.Append("[\n");
        for (int t = 0; t < tiles.Count; t++)
        {
            Tile tile = tiles[t];
            sb.Append("  {\"tileId\":").Append(tile.tileId)
              .Append(",\"area\":").Append(tile.Area)
              .Append(",\"isSpecial\":").Append(tile.isSpecial ? "true" : "false")
              .Append(",\"isEasyTile\":").Append(tile.isEasyTile ? "true" : "false")
              .Append(",\"layouts\":[\n");
            for (int l = 0; l < tile.layouts.Length; l++)
            {
                AppendLayout(sb, tile.layouts[l]);
                // JSON allows no comma after the last element: with 8 layouts, l = 0..6 end in a
                // comma and l = 7 does not.
                sb.Append(l + 1 < tile.layouts.Length ? ",\n" : "\n");
            }
            sb.Append("  ]}").Append(t + 1 < tiles.Count ? ",\n" : "\n");
        }
        sb.Append("]\n");
        return sb.ToString();
    }

    private static void AppendLayout(StringBuilder sb, TileLayout layout)
    {
        // The invariant culture keeps a decimal comma out of the JSON, and "R" writes digits that
        // read back to the same float; 90f becomes 90.
        sb.Append("    {\"rotation\":").Append(layout.rotation.ToString("R", CultureInfo.InvariantCulture))
          .Append(",\"flipped\":").Append(layout.flipped ? "true" : "false")
          .Append(",\"width\":").Append(layout.width)
          .Append(",\"height\":").Append(layout.height)
          .Append(",\"cells\":[");
        // Cells come from pixel, not points, so the layouts need not be prepared before writing.
        for (int i = 0; i < layout.pixel.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(layout.pixel[i].x).Append(',').Append(layout.pixel[i].y).Append(']');
        }
        sb.Append("]}");
    }

    /// <summary>The most cells a tile may have: more than any tray or card could hold.</summary>
    public const int MaxArea = 16;

    /// <summary>The lines a tile entry and each of its layouts start on, for messages.</summary>
    private sealed class EntryLines
    {
        private readonly List<int> tiles = new();
        private readonly Dictionary<(int Tile, int Layout), int> layouts = new();

        public int Tile(int index) => index < tiles.Count ? tiles[index] : 0;

        public int Layout(int tile, int layout) => layouts.TryGetValue((tile, layout), out int line) ? line : Tile(tile);

        /// <summary>Walks the text of a file already known to be valid JSON; objects at depth 1 are tiles, at depth 3 layouts.</summary>
        public static EntryLines Of(string json)
        {
            var lines = new EntryLines();
            byte[] bytes = Encoding.UTF8.GetBytes(json);
            var starts = new List<int> { 0 };
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') starts.Add(i + 1);
            int LineAt(long offset)
            {
                int at = starts.BinarySearch((int)offset);
                return (at >= 0 ? at : ~at - 1) + 1;
            }
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            int layout = 0;
            try
            {
                while (reader.Read())
                {
                    if (reader.TokenType != JsonTokenType.StartObject) continue;
                    if (reader.CurrentDepth == 1)
                    {
                        lines.tiles.Add(LineAt(reader.TokenStartIndex));
                        layout = 0;
                    }
                    else if (reader.CurrentDepth == 3 && lines.tiles.Count > 0)
                        lines.layouts[(lines.tiles.Count - 1, layout++)] = LineAt(reader.TokenStartIndex);
                }
            }
            catch (JsonException)
            {
                // Lines are only for messages: those found so far are kept.
            }
            return lines;
        }
    }

    /// <summary>Walks the JSON tree and checks every value, keeping track of where it is for the error message.</summary>
    private sealed class Parser
    {
        private readonly string source;
        private readonly EntryLines lines;
        private int line = 1;

        public Parser(string source, EntryLines lines)
        {
            this.source = source;
            this.lines = lines;
        }

        public Tile[] ReadTiles(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Array)
                throw Fault("", "the file must hold an array of tiles");
            int count = root.GetArrayLength();
            if (count != Tile.RegistrySize)
                throw Fault("", "expected " + Tile.RegistrySize + " tiles, found " + count);
            var tiles = new Tile[count];
            int index = 0;
            foreach (JsonElement entry in root.EnumerateArray())
            {
                line = lines.Tile(index);
                tiles[index] = ReadTile(entry, index);
                index++;
            }
            return tiles;
        }

        private Tile ReadTile(JsonElement entry, int index)
        {
            string where = "entry " + index;
            if (entry.ValueKind != JsonValueKind.Object)
                throw Fault(where, "a tile must be an object");
            int tileId = Int(entry, "tileId", where);
            if (tileId != index + 1)
                throw Fault(where, "tileId " + tileId + " out of order, expected " + (index + 1));
            where = "tile " + tileId;
            var tile = new Tile
            {
                tileId = tileId,
                Area = Int(entry, "area", where),
                isSpecial = Bool(entry, "isSpecial", where),
                isEasyTile = Bool(entry, "isEasyTile", where),
            };
            if (tile.Area is < 1 or > MaxArea)
                throw Fault(where, "area " + tile.Area + " is outside 1 to " + MaxArea);
            JsonElement layouts = Member(entry, "layouts", where, JsonValueKind.Array);
            if (layouts.GetArrayLength() != TileShapes.LayoutCount)
                throw Fault(where, "expected " + TileShapes.LayoutCount + " layouts, found " + layouts.GetArrayLength());
            tile.layouts = new TileLayout[TileShapes.LayoutCount];
            int l = 0;
            foreach (JsonElement layout in layouts.EnumerateArray())
            {
                line = lines.Layout(index, l);
                tile.layouts[l] = ReadLayout(layout, where + " layout " + l, l, tile.Area);
                l++;
            }
            return tile;
        }

        private TileLayout ReadLayout(JsonElement entry, string where, int index, int area)
        {
            if (entry.ValueKind != JsonValueKind.Object)
                throw Fault(where, "a layout must be an object");
            var layout = new TileLayout
            {
                rotation = Float(entry, "rotation", where),
                flipped = Bool(entry, "flipped", where),
                width = Int(entry, "width", where),
                height = Int(entry, "height", where),
            };
            if (layout.rotation != TileShapes.RotationOf(index) || layout.flipped != TileShapes.FlippedOf(index))
                throw Fault(where, "expected rotation " + TileShapes.RotationOf(index) + " and flipped " +
                                   (TileShapes.FlippedOf(index) ? "true" : "false"));
            // A shape of n cells is at most n cells wide and high; larger numbers are damage, not a tile.
            if (layout.width < 1 || layout.height < 1 || layout.width > area || layout.height > area)
                throw Fault(where, "width " + layout.width + " and height " + layout.height +
                                   " must each be 1 to the tile's area " + area);
            layout.pixel = ReadCells(Member(entry, "cells", where, JsonValueKind.Array), where, layout);
            if (layout.pixel.Length != area)
                throw Fault(where, layout.pixel.Length + " cells, but the tile's area is " + area);
            return layout;
        }

        private Pixel[] ReadCells(JsonElement cells, string where, TileLayout layout)
        {
            var result = new Pixel[cells.GetArrayLength()];
            var seen = new HashSet<(int, int)>();
            int i = 0;
            foreach (JsonElement cell in cells.EnumerateArray())
            {
                // The kind is tested first because GetArrayLength throws InvalidOperationException
                // on anything but an array. After the throw, x and y are known to be assigned.
                if (cell.ValueKind != JsonValueKind.Array || cell.GetArrayLength() != 2 ||
                    !TryInt(cell[0], out int x) || !TryInt(cell[1], out int y))
                    throw Fault(where, "cell " + i + " must be a pair of integers [x,y]");
                // In a 2 x 1 layout [1,0] passes, while [0,1] is refused because y = 1 is not
                // below the height 1.
                if (x < 0 || y < 0 || x >= layout.width || y >= layout.height)
                    throw Fault(where, "cell [" + x + "," + y + "] lies outside " + layout.width + " x " + layout.height);
                // Tuples compare by value, so Add returns false for a repeated pair. Without this
                // test a repeat could make up for a missing cell in the area check.
                if (!seen.Add((x, y)))
                    throw Fault(where, "cell [" + x + "," + y + "] is listed twice");
                result[i++] = new Pixel(x, y);
            }
            return result;
        }

        /// <summary>
        /// The caller must have checked that obj is an object, or TryGetProperty throws
        /// InvalidOperationException. A member set to null counts as present and fails the kind
        /// test instead.
        /// </summary>
        private JsonElement Member(JsonElement obj, string name, string where, JsonValueKind kind)
        {
            if (!obj.TryGetProperty(name, out JsonElement value))
                throw Fault(where, "missing \"" + name + "\"");
            if (value.ValueKind != kind)
                throw Fault(where, "\"" + name + "\" must be " + KindName(kind));
            return value;
        }

        private int Int(JsonElement obj, string name, string where)
        {
            JsonElement value = Member(obj, name, where, JsonValueKind.Number);
            // False for a fraction such as 1.5 and for values outside the int range, such as
            // 2147483648.
            if (!value.TryGetInt32(out int result))
                throw Fault(where, "\"" + name + "\" must be an integer");
            return result;
        }

        private float Float(JsonElement obj, string name, string where)
        {
            JsonElement value = Member(obj, name, where, JsonValueKind.Number);
            // A number too large for a double can come out as infinity instead of a failed read,
            // hence the second test.
            if (!value.TryGetDouble(out double result) || !double.IsFinite(result))
                throw Fault(where, "\"" + name + "\" must be a finite number");
            return (float)result;
        }

        /// <summary>
        /// Reports failure by its result rather than by throwing, so ReadCells can give one message
        /// for every malformed pair.
        /// </summary>
        private static bool TryInt(JsonElement value, out int result)
        {
            result = 0;
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result);
        }

        /// <summary>
        /// Looks the member up itself because JSON true and false are two separate kinds, and
        /// Member accepts just one.
        /// </summary>
        private bool Bool(JsonElement obj, string name, string where)
        {
            if (!obj.TryGetProperty(name, out JsonElement value))
                throw Fault(where, "missing \"" + name + "\"");
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(where, "\"" + name + "\" must be true or false"),
            };
        }

        private static string KindName(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Array => "an array",
            JsonValueKind.Number => "a number",
            JsonValueKind.Object => "an object",
            _ => kind.ToString(),
        };

        private TileSetFormatException Fault(string where, string problem) =>
            new(source, line, (where.Length > 0 ? where + ": " : "") + problem);
    }
}
