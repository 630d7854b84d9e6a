namespace uniNetwork.Commands;

/// <summary>Coordinate and speed packing of the command records.</summary>
public static class Helper
{
    public const float COORD_TO_INT = 50f;
    public const float INT_TO_COORD = 0.02f;
    public const float SPEED_TO_INT = 1000f;
    public const float INT_TO_SPEED = 0.001f;

    public static void WriteCoord(SgsWriter w, float f) => w.Int(FromCoord(f));

    public static float ReadCoord(ref SgsReader r) => ToCoord(r.Int());

    /// <summary>
    /// Keeps steps of 0.02, with ties going to the even number: 1.25 becomes 62.5, is stored as 62
    /// and reads back as about 1.24.
    /// </summary>
    public static int FromCoord(float f) => (int)MathF.Round(f * COORD_TO_INT, MidpointRounding.ToEven);

    public static float ToCoord(int i) => i * INT_TO_COORD;

    public static void WriteSpeed(SgsWriter w, float f) => w.Int((int)MathF.Round(f * SPEED_TO_INT, MidpointRounding.ToEven));

    public static float ReadSpeed(ref SgsReader r) => r.Int() * INT_TO_SPEED;
}
