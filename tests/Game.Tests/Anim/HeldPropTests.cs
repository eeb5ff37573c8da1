using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>What a figure at rest holds clears the ground and its own head and trunk, all through the idle.</summary>
public sealed class HeldPropTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public HeldPropTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    // The camp's heroes, the temple's priest and the shop's vendor as those screens stand them.
    [Theory]
    [InlineData("Knight", "")]
    [InlineData("Archer", "")]
    [InlineData("Pyromancer", "")]
    [InlineData("Dwarf Iron Guard", "")]
    [InlineData("Ranger", "")]
    [InlineData("Stone Priest", "")]
    [InlineData("Stone Priest", "priest")]
    [InlineData("Dwarf Iron Guard", "vendor")]
    [InlineData("Raider Chief", "")]
    public void A_held_weapon_clears_the_ground_and_the_body_at_rest(string kind, string dress)
    {
        Action<UnitFigure>? how = dress switch { "priest" => UnitFigures.DressAsPriest, "vendor" => UnitFigures.DressAsVendor, _ => null };
        var obj = CampScreenKit.Figure(kind, new Vector3(3f, 0f, 2f), 180f, dress: how)!;
        var fig = obj.Transform.Find(UnitFigures.FigureName)!;
        var rig = fig.GetComponent<FigureRig>()!;
        var held = new[] { RigJoint.HandL, RigJoint.HandR }.Select(rig.Joint).OfType<Transform>()
            .SelectMany(h => h.GameObject.GetComponentsInChildren<MeshRenderer>()).Where(r => r.mesh != null).ToList();
        Assert.NotEmpty(held);
        var body = new[] { UnitFigures.HeadName, UnitFigures.BodyName }.Select(n => fig.FindDeep(n)?.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        float tall = MathF.Abs(fig.LossyScale.Y);
        var faults = new List<string>();
        for (int frame = 0; frame < 80; frame++)
        {
            _host.Step();
            foreach (var r in held)
            {
                var m = r.Transform.LocalToWorldMatrix;
                var b = r.mesh!.bounds;
                float low = Enumerable.Range(0, 8).Min(i => Vector3.Transform(b.Center + b.Extents * new Vector3((i & 1) * 2 - 1, (i >> 1 & 1) * 2 - 1, (i >> 2 & 1) * 2 - 1), m).Y);
                // A little over the ground: one that only just clears it looks, from the camp's camera, to stand in it.
                if (low < 0.04f * tall) faults.Add(r.GameObject.Name + " at " + low.ToString("F2") + " over the ground");
                // Along its length (the box's longest side) it passes by the head and the trunk, not through.
                var e = b.Extents;
                var along = e.X >= e.Y && e.X >= e.Z ? new Vector3(e.X, 0f, 0f) : e.Y >= e.Z ? new Vector3(0f, e.Y, 0f) : new Vector3(0f, 0f, e.Z);
                for (int s = 0; s <= 8; s++)
                {
                    var w = Vector3.Transform(b.Center - along + along * (s / 4f), m);
                    foreach (var part in body)
                    {
                        Assert.True(Matrix4x4.Invert(part.Transform.LocalToWorldMatrix, out var inv));
                        var l = Vector3.Abs(Vector3.Transform(w, inv) - part.mesh!.bounds.Center);
                        // Clear of the face by a little, not only out of the head.
                        var pe = part.mesh.bounds.Extents * (part.GameObject.Name == UnitFigures.HeadName ? 1.1f : 0.85f);
                        if (l.X < pe.X && l.Y < pe.Y && l.Z < pe.Z) faults.Add(r.GameObject.Name + " through the " + part.GameObject.Name);
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, kind + ": " + string.Join(", ", faults.Distinct()));
    }
}
