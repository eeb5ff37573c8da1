using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Platform.Tests.Colliders.Shapes;

namespace Hexmarch.Platform.Tests.Colliders;

/// <summary>Queries while the world is held still answer exactly what the plain scan answers.</summary>
public class PhysicsHoldStillTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A messy field: spheres and turned boxes of mixed sizes and layers, a huge slab, touching rows, and a far stray when asked.</summary>
    private static void Field(bool stray = true)
    {
        var rng = new Random(11);
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 2f, rng.NextSingle() * 60f - 30f);
            if (i % 3 == 0)
            {
                var b = Box("b" + i, p, new Vector3(0.2f + rng.NextSingle() * 3f, 0.5f, 0.2f + rng.NextSingle()), Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3f, 0f, 0f));
                b.GameObject.Layer = i % 4;
            }
            else Sphere("s" + i, p, 0.1f + rng.NextSingle() * (i % 17 == 0 ? 6f : 1f), i % 4);
        }
        for (int i = 0; i < 20; i++) Sphere("row" + i, new Vector3(i, 0, 40f)); // touching exactly
        Box("slab", new Vector3(0, -1, 0), new Vector3(200f, 0.2f, 200f), Quaternion.Identity);
        if (stray) Sphere("stray", new Vector3(5000f, 0, -3000f), 2f);
    }

    private static List<string> Queries()
    {
        var rng = new Random(5);
        var answers = new List<string>();
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        for (int q = 0; q < 300; q++)
        {
            var at = new Vector3(rng.NextSingle() * 70f - 35f, rng.NextSingle() * 2f, rng.NextSingle() * 70f - 35f);
            float r = q % 10 == 0 ? 0f : rng.NextSingle() * 3f;
            // Every layer, one, two, and one that nothing is on (each mask has its own held grid).
            int mask = q % 5 == 0 ? Physics.AllLayers : q % 11 == 0 ? 1 << 7 : q % 13 == 0 ? (1 << 1) | (1 << 2) : 1 << (q % 4);
            Physics.OverlapSphere(at, r, found, mask);
            answers.Add("o " + string.Join(",", Names(found)));

            var dir = new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f);
            float length = q % 7 == 0 ? float.PositiveInfinity : rng.NextSingle() * 12f;
            var ray = new Ray(at, dir);
            Physics.RaycastAll(ray, hits, length, mask);
            answers.Add("a " + string.Join(",", hits.Select(h => h.GameObject.Name + "@" + h.Distance.ToString("F5"))));
            bool any = Physics.Raycast(ray, out var first, length, mask);
            answers.Add("r " + (any ? first.GameObject.Name + "@" + first.Distance.ToString("F5") : "-"));
        }
        answers.Add("row " + string.Join(",", Names(Physics.OverlapSphere(new Vector3(10, 0, 40f), 0.5f))));
        answers.Add("stray " + string.Join(",", Names(Physics.OverlapSphere(new Vector3(5001f, 0, -3000f), 0.5f))));
        return answers;
    }

    // With the far stray the held grid keeps only the cells something stands in; without it, one block over the field.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Held_queries_answer_as_the_scan_does(bool stray)
    {
        Field(stray);
        _host.Step();
        var scanned = Queries();
        List<string> held;
        using (Physics.HoldStill()) held = Queries();
        Assert.Equal(scanned, held);
        Assert.Contains(scanned, a => a.StartsWith("row s", StringComparison.Ordinal) || a.StartsWith("row row", StringComparison.Ordinal));
    }

    [Fact]
    public void Colliders_that_come_and_go_during_a_hold_are_seen()
    {
        Field();
        _host.Step();
        using var still = Physics.HoldStill();
        Assert.Equal(new[] { "row4", "row5", "row6" }, Names(Physics.OverlapSphere(new Vector3(5, 0, 40f), 0.5f)));

        var late = Sphere("late", new Vector3(5, 0, 41f));
        _host.Step(); // it wakes and joins the physics
        Assert.Contains("late", Names(Physics.OverlapSphere(new Vector3(5, 0, 40f), 0.5f)));

        late.Enabled = false;
        World.DestroyImmediate(GameObject.Find("row5")!);
        Assert.Equal(new[] { "row4", "row6" }, Names(Physics.OverlapSphere(new Vector3(5, 0, 40f), 0.5f)));
    }
}
