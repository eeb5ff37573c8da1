using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>Where corpses lie: every kind, fallen whichever way it faced, within its own cell's top on either grid.</summary>
public sealed class CorpseTileTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public CorpseTileTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>How far a point lies out from a cell's middle, as a share of the tile: 0.5 is on the cell's rim (along its edges' normals).</summary>
    private static float OutOfCell(Vector2 d, _TileType type) => type == _TileType.Square
        ? MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y))
        // A hex's neighbours lie along z and 60 degrees either side of it.
        : MathF.Max(MathF.Abs(d.Y), MathF.Max(MathF.Abs(0.866f * d.X + 0.5f * d.Y), MathF.Abs(0.866f * d.X - 0.5f * d.Y)));

    // The flat top ends at 0.42 of the tile and the bevel runs out to 0.5: past its middle a body reads as
    // lying over the border into the next cell.
    [Theory]
    [InlineData(_TileType.Hex, 2.5f)]
    [InlineData(_TileType.Square, 2f)]
    public void Every_corpse_lies_within_its_cell_whichever_way_it_fell(_TileType type, float tile)
    {
        var grid = new GameObject("Grid").AddComponent<GridManager>();
        grid.type = type;
        grid.gridSize = tile;
        grid.gridToTileSizeRatio = 1f;
        var kinds = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(p => p[UnitFigures.UnitPathPrefix.Length..]).ToList();
        var fallen = new List<(string Kind, int Facing, UnitTB Unit)>();
        foreach (var kind in kinds)
            for (int facing = 0; facing < 360; facing += 30)
            {
                int i = fallen.Count;
                var at = new Vector3(i % 40 * 4f * tile, 0f, i / 40 * 4f * tile);
                var u = World.Instantiate(ShowcaseScene.Template(kind).GameObject, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathX.Deg2Rad))!.GetComponent<UnitTB>()!;
                fallen.Add((kind, facing, u));
            }
        _host.Step();
        // What the hands fight with drops beside the body as it falls, as in a battle: it counts where it lies.
        var dropped = new Dictionary<UnitTB, FallenArms>();
        foreach (var (_, _, u) in fallen)
        {
            var arms = dropped[u] = u.Transform.Find(UnitFigures.FigureName)!.GameObject.AddComponent<FallenArms>();
            (arms.tile, arms.tileSize) = (u.Transform.Position, tile);
            u.animationTB!.PlayDestroyed();
        }
        _host.RunGameSeconds(3f);

        var out_ = new List<string>();
        foreach (var (kind, facing, u) in fallen)
        {
            var mid = new Vector2(u.Transform.Position.X, u.Transform.Position.Z);
            var lying = dropped[u].Props.Prepend(u.Transform.Find(UnitFigures.FigureName)!);
            float reach = lying.SelectMany(t => MeshSnapshot.Capture(t).Positions).Max(p => OutOfCell((new Vector2(p.X, p.Z) - mid) / tile, type));
            if (reach > 0.45f) out_.Add(kind + " facing " + facing + ": " + reach.ToString("F3"));
        }
        Assert.True(out_.Count == 0, "corpses over their cell's border:\n" + string.Join("\n", out_));
    }

    [Fact]
    public void A_big_figure_waits_out_of_the_frames_hooks_while_it_stands_and_still_shrinks_as_it_falls()
    {
        var units = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select((p, i) => World.Instantiate(ShowcaseScene.Template(p[UnitFigures.UnitPathPrefix.Length..]).GameObject, new Vector3(i * 10f, 0f, 0f), Quaternion.Identity)!.GetComponent<UnitTB>()!)
            .ToList();
        _host.RunGameSeconds(1f);
        var big = units.Select(u => (Unit: u, Fit: u.Transform.Find(UnitFigures.FigureName)!.GetComponent<CorpseFit>())).Where(x => x.Fit is { Enabled: true }).ToList();
        Assert.NotEmpty(big);
        Assert.All(big, x => Assert.True(x.Fit!.Resting, x.Unit.unitName + "'s corpse fit looks at its clips every frame while it stands"));

        var (unit, fit) = big[0];
        var figure = fit!.Transform;
        var standing = figure.LocalScale;
        unit.animationTB!.PlayDestroyed();
        _host.RunGameSeconds(CorpseFit.Seconds + 0.5f);
        Assert.Equal(standing.X * MathF.Max(0.7f, fit.shrink), figure.LocalScale.X, 3);
        Assert.False(fit.Enabled);
    }
    // What the hands fight with leaves them as the fall begins and lies beside the body: the arms fall
    // as those of the same figure with empty hands, not raised round a weapon that is no longer there.
    [Fact]
    public void A_figure_falls_with_its_arms_as_empty_handed_for_its_weapon_drops_as_it_goes_down()
    {
        var faults = new List<string>();
        int armed = 0;
        var kinds = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(p => p[UnitFigures.UnitPathPrefix.Length..]).ToList();
        float tile = UnitFigures.DesignTileSize * Math.Clamp(GridManager.GetTileSize() / UnitFigures.DesignTileSize, 0.3f, 3f);
        for (int i = 0; i < kinds.Count; i++)
        {
            var u = World.Instantiate(ShowcaseScene.Template(kinds[i]).GameObject, new Vector3(i * 10f, 0f, 0f), Quaternion.Identity)!;
            var fig = u.Transform.Find(UnitFigures.FigureName)!;
            var rig = fig.GetComponent<FigureRig>()!;
            var weapons = new[] { RigJoint.HandL, RigJoint.HandR }.Select(rig.Joint).OfType<Transform>()
                .SelectMany(h => h.Children).Where(c => FallenArms.Drops(c.GameObject.Name) && c.GameObject.ActiveSelf).ToList();
            if (weapons.Count == 0) continue;
            armed++;
            var (fall, tilts) = (rig.fall, (Vector3[])rig.fallTilts.Clone());
            foreach (var w in weapons) w.GameObject.SetActive(false);
            var empty = UnitFigures.ChooseFall(fig, rig, tile);
            if (empty != fall) faults.Add(kinds[i] + " falls as " + fall + ", empty-handed as " + empty);
            foreach (var j in (ReadOnlySpan<RigJoint>)[RigJoint.ArmL, RigJoint.ArmR, RigJoint.ForearmL, RigJoint.ForearmR, RigJoint.HandL, RigJoint.HandR])
                if (Vector3.Distance(tilts[(int)j], rig.fallTilts[(int)j]) > 0.01f)
                    faults.Add(kinds[i] + "'s " + j + " lies at " + tilts[(int)j] + ", empty-handed at " + rig.fallTilts[(int)j]);
        }
        Assert.True(armed >= 5, "too few armed kinds to try: " + armed);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
    // Set on a figure whose fall has not begun, the drop waits out of the frame's hooks until its clip
    // player tells the fall began, then lets go at once.
    [Fact]
    public void A_weapon_waits_for_the_fall_out_of_the_frames_hooks_and_leaves_the_hand_as_it_begins()
    {
        var u = World.Instantiate(ShowcaseScene.Template("Knight").GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        var blade = fig.GetComponentsInChildren<MeshRenderer>().First(r => FallenArms.Drops(r.GameObject.Name)).Transform;
        var arms = fig.GameObject.AddComponent<FallenArms>();
        (arms.tile, arms.tileSize) = (u.Transform.Position, UnitFigures.DesignTileSize);
        _host.RunGameSeconds(0.5f);
        Assert.True(arms.Resting, "the drop looks at the clips every frame while the figure stands");
        Assert.True(blade.IsChildOf(fig));
        u.animationTB!.PlayDestroyed();
        _host.Step(2);
        Assert.False(blade.IsChildOf(fig), "the blade is still in the hand as the fall begins");
        _host.RunGameSeconds(3f);
        Assert.False(arms.Enabled);
    }
}
