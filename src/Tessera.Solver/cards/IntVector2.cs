using System.Numerics;

namespace Tessera;

/// <summary>
/// An integer grid vector: x to the right, y upward. <see cref="IsInit"/> tells a vector that was built on purpose
/// from a default (zero-filled) value.
/// </summary>
public struct IntVector2 : IEquatable<IntVector2>
{
    /// <summary>The eight compass directions, numbered clockwise from up.</summary>
#pragma warning disable CS8981 // a lower-case type name, kept because the whole game uses this one
    public enum direction
    {
        none = 0,
        up = 1,
        upRight = 2,
        right = 3,
        downRight = 4,
        down = 5,
        downLeft = 6,
        left = 7,
        upLeft = 8,
    }
#pragma warning restore CS8981

    public static readonly IntVector2 None = new(0, 0);
    public static readonly IntVector2 Up = new(0, 1);
    public static readonly IntVector2 UpRight = new(1, 1);
    public static readonly IntVector2 Right = new(1, 0);
    public static readonly IntVector2 DownRight = new(1, -1);
    public static readonly IntVector2 Down = new(0, -1);
    public static readonly IntVector2 DownLeft = new(-1, -1);
    public static readonly IntVector2 Left = new(-1, 0);
    public static readonly IntVector2 UpLeft = new(-1, 1);

    public static readonly direction[] direction8 =
    {
        direction.up, direction.upRight, direction.right, direction.downRight,
        direction.down, direction.downLeft, direction.left, direction.upLeft,
    };

    public static readonly direction[] direction4 = { direction.up, direction.right, direction.down, direction.left };

    /// <summary>The two offsets a new tile is placed at next to an existing cell when cards are grown.</summary>
    public static readonly IntVector2[] GenDirections = { Up, Right };

    public int x;
    public int y;
    public bool IsInit;

    public IntVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
        IsInit = true;
    }

    /// <summary>Overwrites both coordinates; <see cref="IsInit"/> stays as it was.</summary>
    public void Rebuild(int nx, int ny)
    {
        x = nx;
        y = ny;
    }

    /// <summary>Equal coordinates; the <see cref="IsInit"/> flags are not compared.</summary>
    public readonly bool Equals(IntVector2 other) => x == other.x && y == other.y;

    /// <summary>True only for another vector that was initialised and has the same coordinates.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is IntVector2 other && other.IsInit && Equals(other);

    public override readonly int GetHashCode() => unchecked((17 * 23 + x) * 23 + y);

    public static IntVector2 operator +(IntVector2 a, IntVector2 b) => new(a.x + b.x, a.y + b.y);

    public static IntVector2 operator -(IntVector2 a, IntVector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator /(IntVector2 v, float d) => new(v.x / d, v.y / d);

    /// <summary>The unit vector of a direction; <see cref="None"/> for none or an unknown value.</summary>
    public static IntVector2 GetDirVec(direction dir) => dir switch
    {
        direction.up => Up,
        direction.upRight => UpRight,
        direction.right => Right,
        direction.downRight => DownRight,
        direction.down => Down,
        direction.downLeft => DownLeft,
        direction.left => Left,
        direction.upLeft => UpLeft,
        _ => None,
    };

    /// <summary>
    /// The direction of a straight step along one axis; a zero step or a step that moves along both axes
    /// (a diagonal or a knight's move) gives none.
    /// </summary>
    public static direction GetDir(IntVector2 start, IntVector2 end)
    {
        int dx = end.x - start.x;
        int dy = end.y - start.y;
        if (dy == 0)
            return dx > 0 ? direction.right : dx < 0 ? direction.left : direction.none;
        if (dx == 0)
            return dy > 0 ? direction.up : direction.down;
        return direction.none;
    }

    /// <summary>How many eighth turns lie between two directions, in 1..8 (8 = the same direction).</summary>
    public static int TurnAmount(direction first, direction second)
    {
        int d = (int)first - (int)second;
        if (d < 1) d += 8;
        return d;
    }

    /// <summary>Whether going on in <paramref name="second"/> after <paramref name="first"/> turns left or right.</summary>
    public static direction TurnDirection(direction first, direction second)
    {
        int d = TurnAmount(first, second);
        if (d >= 1 && d <= 3) return direction.left;
        if (d >= 5 && d <= 7) return direction.right;
        return direction.none;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
