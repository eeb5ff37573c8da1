/*
 * Checks, for four robed kinds, that the top ring of the lower robe mesh stays within the bottom
 * ring of the upper one while the unit stands, walks and falls. Both rings are measured once, each
 * in its own mesh's space. The local function Joined then carries the lower ring through the
 * current transforms after each step, so only the joints' movement can change the outcome.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>A robe's two falls stay joined at the knee however they bend: no crack opens between them.</summary>
public sealed class RobeJoinTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public RobeJoinTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Pyromancer")]
    [InlineData("Stone Priest")]
    [InlineData("Goblin Shaman")]
    [InlineData("Rogue Mage")]
    public void The_lower_falls_top_stays_tucked_inside_the_upper_standing_walking_and_lying(string kind)
    {
        var u = World.Instantiate(ShowcaseScene.Template(kind).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        _host.Step();
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        var upper = fig.FindDeep(UnitFigures.RobeName)!;
        var lower = fig.FindDeep(nameof(RigJoint.RobeHem))!;
        var upperMesh = upper.GetComponent<MeshRenderer>()!.mesh!;
        var lowerMesh = lower.GetComponent<MeshRenderer>()!.mesh!;
        // The upper fall's skirt: its lowest ring. The lower fall's top: its highest ring.
        float foot = upperMesh.bounds.Min.Y;
        var skirt = upperMesh.vertices.Where(v => v.Y < foot + 1e-3f).ToList();
        // Half-widths of the skirt, used below as the semi-axes of an ellipse about the upper
        // fall's local origin.
        float ax = skirt.Max(v => MathF.Abs(v.X)), az = skirt.Max(v => MathF.Abs(v.Z));
        float top = lowerMesh.bounds.Max.Y;
        var rim = lowerMesh.vertices.Where(v => v.Y > top - 1e-3f).ToList();
        Assert.NotEmpty(rim);

        void Joined(string when)
        {
            foreach (var v in rim)
            {
                // From the lower fall's space to the world and on into the upper's, where foot, ax
                // and az were measured.
                var p = upper.InverseTransformPoint(lower.TransformPoint(v));
                // Ellipse test: 1 lies on the skirt's edge, less is inside. With ax 0.4 and az
                // 0.3, the point (0.2, 0.15) gives 0.25 + 0.25 = 0.5. The extra 0.0001 allows for
                // rounding.
                float across = p.X * p.X / (ax * ax) + p.Z * p.Z / (az * az);
                Assert.True(p.Y > foot && across <= 1.0001f, kind + " " + when + ": the lower fall's top at " + p + " shows below or outside the upper's skirt");
            }
        }

        Joined("standing");
        Assert.True(u.animationTB!.PlayMove(4));
        for (int i = 0; i < 40; i++)
        {
            _host.Step();
            Joined("walking");
        }
        u.animationTB.PlayDestroyed();
        for (int i = 0; i < 40; i++)
        {
            _host.RunGameSeconds(0.1f);
            Joined("falling");
        }
    }
}
