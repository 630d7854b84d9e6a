namespace Tessera.Engine;

/// <summary>
/// A set of the 32 layers as a bit mask (bit i is layer i), and the names of the layers. Layers 0, 1, 2, 4 and 5
/// carry the usual built-in names; the game names its own with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    public const int UILayer = 5;

    private static readonly string[] names = CreateNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer's index for its name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        names[layer] = layerName;
    }

    /// <summary>The mask of the named layers. A name no layer has adds nothing and is logged.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer < 0) Debug.LogWarning("LayerMask.GetMask: no layer is named \"" + n + "\"");
            else mask |= 1 << layer;
        }
        return mask;
    }

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[DefaultLayer] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycastLayer] = "Ignore Raycast";
        n[4] = "Water";
        n[UILayer] = "UI";
        return n;
    }
}
