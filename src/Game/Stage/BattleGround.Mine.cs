using System.Numerics;

namespace Hexmarch.Game.Stage;

public static partial class BattleGround
{
    /// <summary>
    /// The way along the board's left side, just off the cells, at depth <paramref name="z"/>: a road on a
    /// mountain, the cart track in a mine (its carts stand on it). It bends out past the field's ends.
    /// </summary>
    internal static Vector3 LaneAt(Layout layout, float z)
    {
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;
        float laneX = c.X - a - size * 0.95f;
        float past = MathF.Max(0f, MathF.Abs(z - c.Z) - b);
        return new Vector3(laneX - past * past * 0.02f - 0.4f * MathF.Sin(z * 0.21f), 0f, z);
    }
}
