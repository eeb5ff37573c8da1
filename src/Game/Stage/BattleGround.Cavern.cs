using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>A cavern's own floor round the board. Only a look: the tiles and their rules stay as they are.</summary>
public static partial class BattleGround
{
    /// <summary>
    /// Low shelves of rock along the board's edge, broken by gaps, with rubble at their feet, so the
    /// board lies sunk in the cavern's floor rather than set on it; none of them reaches a tile or
    /// stands high enough to hide a figure.
    /// </summary>
    private static void Ledges(MeshKit kit, Layout layout)
    {
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;
        int count = Math.Max(8, (int)(4f * (a + b) / (size * 1.3f)));
        for (int i = 0; i < count; i++)
        {
            // Here and there a gap, where the floor runs up to the bank.
            if (MeshKit.Noise(2201u, i) < 0.22f) continue;
            float t = (i + 0.3f * MeshKit.Noise(2202u, i)) / count;
            var edge = Perimeter(a, b, t);
            // Square to the side it lies along, so its long way runs with the side and never into the board.
            var dir = MathF.Abs(edge.X) / a >= MathF.Abs(edge.Y) / b ? new Vector3(MathF.Sign(edge.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(edge.Y));
            float wide = size * (0.32f + 0.16f * MeshKit.Noise(2203u, i));
            // Over the bank's foot, clear of the cells: the box round the board lies a tenth of a tile past their rims.
            var at = c + new Vector3(edge.X, 0f, edge.Y) + dir * (wide * 0.9f + size * 0.2f * MeshKit.Noise(2204u, i));
            float high = size * (0.07f + 0.06f * MeshKit.Noise(2205u, i));
            at.Y = layout.Height(at.X, at.Z) + high * 0.2f - 0.02f;
            // The floor's own rock, a shade apart from it: pale stone read as shards dropped on the floor.
            var tone = InTheDark(MeshKit.Scale(MeshKit.Lerp(Look.Land, Look.Heights, 0.5f + 0.3f * MeshKit.Noise(2206u, i)), 0.8f), at);
            float yaw = MathF.Atan2(dir.Z, dir.X) * -MathX.Rad2Deg + 90f;
            kit.GroundRock(at, new Vector3(wide * 1.25f, high, wide * 0.75f), MeshKit.Hash((uint)i + 2207u), tone, yaw);
            if (i % 3 != 0) continue;
            // A chip or two broken off at its foot.
            var foot = at + dir * (wide * 1.1f) + new Vector3(-dir.Z, 0f, dir.X) * (wide * (MeshKit.Noise(2208u, i) - 0.5f));
            float k = size * (0.05f + 0.04f * MeshKit.Noise(2209u, i));
            foot.Y = layout.Height(foot.X, foot.Z) + k * 0.1f;
            kit.GroundRock(foot, new Vector3(k * 1.3f, k * 0.7f, k), MeshKit.Hash((uint)i + 2210u), MeshKit.Scale(tone, 0.9f), i * 37f);
        }
    }
}
