using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

public static partial class BattleScenery
{
    public const string MineWallName = "MineWall";
    public const string LanternName = "Lantern";

    private static readonly Color Timber = new(0.36f, 0.25f, 0.15f);
    private static readonly Color LanternFlame = new(1f, 0.8f, 0.42f);
    private static readonly Color LanternIron = new(0.16f, 0.15f, 0.14f);

    /// <summary>
    /// A mine's hall: rock walls close round the field, pit props standing in front of them, a few warm
    /// lanterns hung from the props on the far side, and the ore carts on the track. The camera's own
    /// side keeps to low rubble so nothing stands between it and the board.
    /// </summary>
    private static void Mine(GameObject heavy, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, float a, float b)
    {
        var walls = Kits();
        var props = Kits();
        var lamps = Kits();
        var layout = BattleGround.CurrentLayout()!.Value;
        float trackX = BattleGround.LaneAt(layout, layout.Centre.Z).X;
        const int slots = 44;
        int lanterns = 0, frames = 0;
        for (int i = 0; i < slots; i++)
        {
            float t = (i + 0.35f * MeshKit.Noise(71u, i)) / slots;
            var edge = BattleGround.Perimeter(a, b, t);
            bool cameraSide = edge.Y < -b * 0.6f;
            var kit = walls[sideOf(t)];
            float yaw = MathF.Atan2(edge.X, edge.Y) * MathX.Rad2Deg;
            var rock = MeshKit.Lerp(look.Scree, look.Heights, 0.3f + 0.4f * MeshKit.Noise(72u, i));
            if (cameraSide)
            {
                // Rubble and a few boulders: enough that the near floor is no empty plain.
                var q = at(t, size * (1.3f + 1.8f * MeshKit.Noise(73u, i)));
                if (MathF.Abs(q.X - trackX) < size * 0.8f) continue;
                float k = size * (0.12f + 0.2f * MeshKit.Noise(74u, i));
                kit.GroundRock(q + new Vector3(0f, k * 0.3f, 0f), new Vector3(k * 1.4f, k * 0.8f, k * 1.1f), MeshKit.Hash((uint)i + 901u), BattleGround.InTheDark(rock, q), i * 37f);
                continue;
            }
            // The wall: a row of tall rock faces just beyond the props, and a higher row behind it.
            var p = at(t, size * (2.3f + 0.4f * MeshKit.Noise(75u, i)));
            if (MathF.Abs(p.X - trackX) < size * 0.7f) p = at(t, size * 3.4f); // the track runs on through the wall
            float w = size * (0.75f + 0.3f * MeshKit.Noise(76u, i)), h = size * (1.1f + 0.6f * MeshKit.Noise(77u, i));
            kit.Rock(p + new Vector3(0f, h * 0.55f, 0f), new Vector3(w, h, w * 0.8f), MeshKit.Hash((uint)i + 911u), BattleGround.InTheDark(rock, p), yaw + i * 23f);
            var back = at(t + 0.5f / slots, size * (3.3f + 0.5f * MeshKit.Noise(78u, i)));
            kit.Rock(back + new Vector3(0f, h * 0.9f, 0f), new Vector3(w * 1.2f, h * 1.4f, w), MeshKit.Hash((uint)i + 921u), BattleGround.InTheDark(MeshKit.Scale(rock, 0.8f), back), yaw - i * 17f);

            if (i % 3 != 1) continue;
            var foot = at(t, size * 1.45f);
            if (MathF.Abs(foot.X - trackX) < size * 0.9f) continue;
            TimberFrame(props[sideOf(t)], foot, yaw, BattleGround.InTheDark(Timber, foot));
            // Every other prop round the sides and far end holds a lantern, four in all.
            if (lanterns < 4 && (frames++ % 2 == 0 || frames > 6))
            {
                Lantern(lamps[sideOf(t)], heavy, foot + new Vector3(0f, 2.45f, 0f));
                lanterns++;
            }
        }

        // The carts stand on the track, along it, one by the field and one further up.
        foreach (float z in new[] { layout.Centre.Z - b * 0.35f, layout.Centre.Z + b * 0.75f })
        {
            var q = BattleGround.LaneAt(layout, z);
            q.Y = layout.Height(q.X, q.Z) + 0.12f;
            OreCart(props[sideOf(0.5f)], q, 90f, look);
        }

        Emit(walls, heavy, MineWallName, false);
        Emit(props, heavy, "Timber", true);
        Emit(lamps, heavy, LanternName, false);
    }

    /// <summary>A lantern hung from a prop's cap beam: an iron hood over a warm pane, and a soft halo round it.</summary>
    private static void Lantern(MeshKit kit, GameObject group, Vector3 at)
    {
        kit.Box(at, new Vector3(0.3f, 0.4f, 0.3f), Quaternion.Identity, LanternFlame, foot: 1f);
        kit.Box(at + new Vector3(0f, 0.26f, 0f), new Vector3(0.38f, 0.1f, 0.38f), Quaternion.Identity, LanternIron);
        kit.Box(at + new Vector3(0f, 0.38f, 0f), new Vector3(0.04f, 0.2f, 0.04f), Quaternion.Identity, LanternIron);

        var halo = new GameObject(LanternName + "Glow", group.Transform) { Layer = group.Layer };
        halo.Transform.Position = at;
        ParticleLooks.LanternHalo(halo);
    }
}
