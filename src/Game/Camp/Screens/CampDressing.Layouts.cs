using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// The camp's foreground (log seats, bedrolls and crates, so the ground in front of the fire is lived
/// in) and the second company's own camp: a stockade with a watchtower, a row of soldiers' tents and a
/// weapon rack where the first camp has its wagons among scattered tents.
/// </summary>
public static partial class CampDressing
{
    /// <summary>
    /// Logs to sit on, bedrolls and a few crates in front of the fire and to its sides, low enough to
    /// stay under the heroes' feet in the camp's view. One still mesh.
    /// </summary>
    public static GameObject Foreground(bool second)
    {
        var kit = new MeshKit();
        // Clear of the fire (at x 1, just in front of the heroes' line) and of the line itself.
        if (!second)
        {
            Log(kit, new Vector3(-1.7f, 0f, -1f), 1.4f, 0.18f, 15f);
            Log(kit, new Vector3(3.1f, 0f, -0.4f), 1.2f, 0.17f, -40f);
            Bedroll(kit, new Vector3(-2.9f, 0f, 0.4f), 25f, new Color(0.5f, 0.28f, 0.2f));
            Bedroll(kit, new Vector3(4.3f, 0f, 0.2f), -65f, new Color(0.36f, 0.42f, 0.3f));
            ObstacleProps.Crate(kit, new Vector3(-3.6f, 0f, -1.5f), new Vector3(0.55f, 0.45f, 0.55f), 18f);
            ObstacleProps.Crate(kit, new Vector3(-3.55f, 0.45f, -1.48f), new Vector3(0.38f, 0.32f, 0.38f), 40f, new Color(0.6f, 0.45f, 0.28f));
            ObstacleProps.Barrel(kit, new Vector3(3.9f, 0f, -1.4f), 0.24f, 0.65f);
        }
        else
        {
            Log(kit, new Vector3(-1.9f, 0f, -0.7f), 1.4f, 0.18f, -20f);
            Log(kit, new Vector3(3.3f, 0f, -0.9f), 1.2f, 0.17f, 30f);
            Bedroll(kit, new Vector3(-3.2f, 0f, 0.6f), -15f, new Color(0.3f, 0.36f, 0.5f));
            Bedroll(kit, new Vector3(4.4f, 0f, 0.1f), 80f, new Color(0.38f, 0.4f, 0.34f));
            ObstacleProps.Crate(kit, new Vector3(3.7f, 0f, -1.7f), new Vector3(0.55f, 0.45f, 0.55f), -12f);
            ObstacleProps.Crate(kit, new Vector3(4.3f, 0f, -1.3f), new Vector3(0.45f, 0.4f, 0.45f), 25f, new Color(0.5f, 0.37f, 0.22f));
            ObstacleProps.Barrel(kit, new Vector3(-3.7f, 0f, -1.5f), 0.24f, 0.65f);
        }
        // Firewood stacked in front, left and right of the fire.
        foreach (var (x, z, yaw) in new[] { (-0.55f, -1.85f, 8f), (2.45f, -1.75f, -14f) })
        {
            var at = new Vector3(x, 0f, z);
            for (int k = 0; k < 3; k++)
                Log(kit, at + new Vector3(0f, 0f, (k - 1) * 0.17f), 0.7f, 0.08f, yaw + k * 4f);
            Log(kit, at + new Vector3(0.02f, 0.14f, 0.08f), 0.7f, 0.08f, yaw - 3f);
            Log(kit, at + new Vector3(-0.02f, 0.14f, -0.09f), 0.7f, 0.08f, yaw + 6f);
        }
        // A cooking pot beside the fire and a pack by the near log.
        kit.Prism(new Vector3(0.25f, 0f, -0.9f), 0.13f, 0.16f, 0.18f, 8, Iron, 0.8f);
        kit.Rock(new Vector3(second ? -1.3f : -1.1f, 0.2f, -1.45f), new Vector3(0.16f, 0.2f, 0.12f), 9u, new Color(0.45f, 0.36f, 0.22f), 10f);
        return kit.ToObject("CampForeground", null, 0);
    }

    /// <summary>A log lying on the ground, its cut ends paler.</summary>
    private static void Log(MeshKit kit, Vector3 centre, float length, float radius, float yaw)
    {
        var along = Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, yaw, 0f));
        var foot = centre - along * (length * 0.5f) + new Vector3(0f, radius * 0.9f, 0f);
        kit.Prism(foot, radius, radius * 0.92f, length, 7, new Color(0.36f, 0.25f, 0.15f), 0.75f, cap: true, axis: along);
    }

    /// <summary>A bedroll: a blanket spread flat with its rolled end as a pillow.</summary>
    private static void Bedroll(MeshKit kit, Vector3 at, float yaw, Color cloth)
    {
        var turn = MathX.Euler(0f, yaw, 0f);
        kit.Box(at + new Vector3(0f, 0.04f, 0f), new Vector3(0.65f, 0.08f, 1.5f), turn, cloth, 0.8f);
        var across = Vector3.Transform(Vector3.UnitX, turn);
        var head = at + Vector3.Transform(new Vector3(0f, 0f, 0.7f), turn) - across * 0.33f + new Vector3(0f, 0.12f, 0f);
        kit.Prism(head, 0.12f, 0.12f, 0.66f, 7, MeshKit.Scale(cloth, 1.15f), 0.8f, cap: true, axis: across);
    }

    /// <summary>The first camp's tents and wagons, scattered about the fire.</summary>
    public static void FirstCamp(StillView view)
    {
        var tents = new MeshKit();
        foreach (var (x, z, c) in new[] { (-5.2f, 5.5f, new Color(0.55f, 0.45f, 0.3f)), (6.2f, 6.5f, new Color(0.45f, 0.38f, 0.3f)), (-1.5f, 8.5f, new Color(0.5f, 0.3f, 0.25f)) })
            tents.Cone(new Vector3(x, 0f, z), 1.3f, 2.2f, 9, c, MeshKit.Scale(c, 1.15f), x, underside: false);
        view.Trim(tents.ToObject("Tent", null, 0));
        view.Trim(Wagon(new Vector3(-5.6f, 0f, 2.6f), 70f));
        view.Trim(Wagon(new Vector3(3.6f, 0f, 8.2f), -10f));
        view.Trim(Banner(new Vector3(5.1f, 0f, 3.6f), -15f, new Color(0.2f, 0.3f, 0.62f)));
        view.Trim(Supplies(new Vector3(6.4f, 0f, 2.2f), -30f, 1u));
        view.Trim(Supplies(new Vector3(-3.6f, 0f, 4.6f), 20f, 2u));
    }

    /// <summary>
    /// The second company's camp: a stockade of sharpened logs behind the fire with a watchtower at its
    /// corner, soldiers' ridge tents in a row along it, a weapon rack and two banners at the gate.
    /// </summary>
    public static void SecondCamp(StillView view)
    {
        var wall = new MeshKit();
        // The stockade: an arc of logs from the left to the right behind the tents.
        for (int i = 0; i <= 46; i++)
        {
            float a = (-62f + i * 124f / 46f) * MathX.Deg2Rad;
            var foot = new Vector3(MathF.Sin(a) * 12.5f, -0.1f, 3.2f + MathF.Cos(a) * 8.6f);
            float h = 2.5f + 0.35f * MeshKit.Noise(71u, i);
            wall.Prism(foot, 0.2f, 0.19f, h, 6, MeshKit.Scale(Wood, 0.8f + 0.25f * MeshKit.Noise(72u, i)), 0.65f, cap: false, turn: i);
            wall.Cone(foot + new Vector3(0f, h, 0f), 0.2f, 0.38f, 6, MeshKit.Scale(Wood, 0.9f), MeshKit.Scale(Wood, 1.1f), i, underside: false);
        }
        // The watchtower on the right: four posts, a platform with a rail, a roof.
        var tower = new Vector3(7.6f, 0f, 8.4f);
        foreach (var (x, z) in new[] { (-0.8f, -0.8f), (0.8f, -0.8f), (-0.8f, 0.8f), (0.8f, 0.8f) })
            wall.Box(tower + new Vector3(x, 2.5f, z), new Vector3(0.22f, 5f, 0.22f), Quaternion.Identity, DarkWood);
        wall.Box(tower + new Vector3(0f, 4.1f, 0f), new Vector3(2.1f, 0.18f, 2.1f), Quaternion.Identity, Wood);
        wall.Box(tower + new Vector3(0f, 4.55f, -1.02f), new Vector3(2.1f, 0.7f, 0.08f), Quaternion.Identity, Wood);
        wall.Cone(tower + new Vector3(0f, 5f, 0f), 1.6f, 1.2f, 4, DarkWood, Wood, 0.785f, underside: false);
        view.Trim(wall.ToObject("Stockade", null, 0));

        // Ridge tents in a row along the stockade.
        var tents = new MeshKit();
        var canvas = new Color(0.42f, 0.45f, 0.5f);
        foreach (var (x, z) in new[] { (-6.6f, 5.4f), (-3.6f, 6.8f), (3.2f, 6.9f) })
        {
            var c = MeshKit.Scale(canvas, 0.9f + 0.15f * MathF.Abs(MathF.Sin(x)));
            var turn = MathX.Euler(0f, x * 3f, 0f);
            Vector3 P(float px, float py, float pz) => new Vector3(x, 0f, z) + Vector3.Transform(new Vector3(px, py, pz), turn);
            // Two sloping sides meeting at the ridge, with the gable ends closed.
            tents.Quad(P(-1.1f, 0f, -1.3f), P(0f, 1.7f, -1.3f), P(0f, 1.7f, 1.3f), P(-1.1f, 0f, 1.3f), Vector3.Transform(Vector3.Normalize(new Vector3(-1.7f, 1.1f, 0f)), turn), c);
            tents.Quad(P(1.1f, 0f, -1.3f), P(1.1f, 0f, 1.3f), P(0f, 1.7f, 1.3f), P(0f, 1.7f, -1.3f), Vector3.Transform(Vector3.Normalize(new Vector3(1.7f, 1.1f, 0f)), turn), MeshKit.Scale(c, 0.85f));
            tents.FlatTri(P(-1.1f, 0f, -1.3f), P(1.1f, 0f, -1.3f), P(0f, 1.7f, -1.3f), MeshKit.Scale(c, 0.95f), Vector3.Transform(-Vector3.UnitZ, turn));
            tents.FlatTri(P(-0.35f, 0f, -1.31f), P(0.35f, 0f, -1.31f), P(0f, 1.1f, -1.31f), new Color(0.12f, 0.12f, 0.14f), Vector3.Transform(-Vector3.UnitZ, turn));
        }
        view.Trim(tents.ToObject("Tent", null, 0));

        // A weapon rack with spears and shields on the left.
        var rack = new MeshKit();
        var at = new Vector3(-5.4f, 0f, 2.4f);
        var turnRack = MathX.Euler(0f, 65f, 0f);
        Vector3 R(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turnRack);
        rack.Box(R(-0.9f, 0.6f, 0f), new Vector3(0.12f, 1.2f, 0.12f), turnRack, DarkWood);
        rack.Box(R(0.9f, 0.6f, 0f), new Vector3(0.12f, 1.2f, 0.12f), turnRack, DarkWood);
        rack.Box(R(0f, 1.05f, 0f), new Vector3(1.9f, 0.1f, 0.12f), turnRack, Wood);
        for (int i = 0; i < 5; i++)
        {
            var foot = R(-0.7f + i * 0.35f, 0f, 0.12f);
            rack.Prism(foot, 0.03f, 0.03f, 2.1f, 5, DarkWood, 0.8f, cap: false, axis: Vector3.Normalize(new Vector3(0f, 1f, -0.12f)));
            rack.Cone(foot + new Vector3(0f, 2.08f, -0.25f), 0.05f, 0.22f, 4, Iron, Stone, 0f, underside: false);
        }
        foreach (float x in new[] { -0.5f, 0.5f })
            rack.Prism(R(x, 0.45f, -0.16f), 0.34f, 0.34f, 0.06f, 10, new Color(0.22f, 0.3f, 0.55f), 0.9f, axis: Vector3.Transform(-Vector3.UnitZ, turnRack));
        view.Trim(rack.ToObject("WeaponRack", null, 0));

        view.Trim(Wagon(new Vector3(5.9f, 0f, 3.4f), -75f));
        view.Trim(Banner(new Vector3(-1.9f, 0f, 9.6f), 0f, new Color(0.2f, 0.3f, 0.62f)));
        view.Trim(Banner(new Vector3(1.9f, 0f, 9.6f), 0f, new Color(0.62f, 0.5f, 0.2f)));
        view.Trim(Supplies(new Vector3(-3.9f, 0f, 4.2f), 35f, 3u));
    }
}
