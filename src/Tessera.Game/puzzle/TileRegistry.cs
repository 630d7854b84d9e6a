using Tessera.Engine;

namespace Tessera;

/// <summary>Fills the tile registry (<see cref="Tile.Tiles"/>) from the content folder's tile file, logging faults.</summary>
public static class TileRegistry
{
    /// <summary>Loads the registry from the tile file of the content folder.</summary>
    public static bool Load() => Load(Path.Combine(Application.dataPath, TileSetFile.FileName));

    /// <summary>
    /// Loads the registry from a tile file. A missing or malformed file is logged as an error naming the file and
    /// the fault, and leaves the registry empty, so that everything that looks tiles up finds none.
    /// </summary>
    public static bool Load(string path) => Load(path, out _);

    /// <summary>As <see cref="Load(string)"/>; <paramref name="fault"/> says what is wrong with which file ("FILE:LINE: problem").</summary>
    public static bool Load(string path, out string fault)
    {
        fault = "";
        try
        {
            Tile.SetRegistry(TileSetFile.Read(path));
            return true;
        }
        catch (TileSetFormatException e)
        {
            Tile.ClearRegistry();
            fault = ContentProblem.Escaped(e.Message);
            Debug.LogError("Tile registry not loaded: " + fault);
            return false;
        }
    }
}
