/*
 * Checks how LodGroup sorts renderers into lists, keeps a sphere in world space and decides
 * whether a figure's animation poses it. The tests build small trees of objects, change something
 * and read the outcome from Members, Ungrouped, WorldSphere, WorldStamp or the figure's local
 * position. Ungrouped, Drawing and StampsMoved are static, so tests share them; a host is made
 * before a test and disposed after it. The animation test plays the renderer's part itself: it
 * turns Drawing on, reports through SetShown what was seen and then steps the host.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class LodGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose()
    {
        // Drawing is static and one test turns it on; left on, it would stop unseen figures from
        // being posed in whichever test runs next.
        LodGroup.Drawing = false;
        _host.Dispose();
    }

    private static MeshRenderer Part(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<MeshRenderer>();

    /// <summary>
    /// Answers the name of the first given group that lists the renderer, "loose" if only the
    /// ungrouped list has it, and "none" if neither does. A group that is not passed in is not
    /// searched.
    /// </summary>
    private static string Where(Renderer r, params LodGroup[] groups)
    {
        foreach (var g in groups)
            if (g.Members.Contains(r)) return g.GameObject.Name;
        return LodGroup.Ungrouped.Contains(r) ? "loose" : "none";
    }

    [Fact]
    public void Each_renderer_is_listed_once_under_its_nearest_group_as_the_tree_changes()
    {
        var unit = new GameObject("Unit");
        var ring = unit.AddComponent<MeshRenderer>();
        var fig = new GameObject("Figure", unit.Transform);
        var arm = Part("Arm", fig.Transform);
        var sword = Part("Sword", arm.Transform);
        // The groups come after the renderers, so they have to collect what already hangs below
        // them. The outer one is added first, so the inner one must then take the arm and the
        // sword over from it.
        var outer = unit.AddComponent<LodGroup>();
        var inner = fig.AddComponent<LodGroup>();
        Assert.Equal(["Unit", "Figure", "Figure"], new[] { ring, arm, sword }.Select(r => Where(r, outer, inner)));

        // Thrown away: the sword leaves the figure's group for the loose list.
        sword.Transform.SetParent(null);
        Assert.Equal("loose", Where(sword, outer, inner));
        sword.Transform.SetParent(arm.Transform);
        Assert.Equal("Figure", Where(sword, outer, inner));

        // Switched off it is in no list; back on, in its group's again.
        arm.GameObject.SetActive(false);
        // Only the arm is switched off; the sword hangs below it and has to leave the list with
        // it.
        Assert.Equal(["none", "none"], new[] { arm, sword }.Select(r => Where(r, outer, inner)));
        arm.GameObject.SetActive(true);
        Assert.Equal(["Figure", "Figure"], new[] { arm, sword }.Select(r => Where(r, outer, inner)));

        // A renderer switched off is in no list either, also after a move or with its object switched back on.
        sword.Enabled = false;
        Assert.Equal("none", Where(sword, outer, inner));
        sword.Transform.SetParent(fig.Transform);
        arm.GameObject.SetActive(false);
        arm.GameObject.SetActive(true);
        Assert.Equal("none", Where(sword, outer, inner));
        sword.Enabled = true;
        Assert.Equal("Figure", Where(sword, outer, inner));
        // Puts the sword back below the arm, so the later steps start from the same tree as
        // before.
        sword.Transform.SetParent(arm.Transform);
        // Born switched off (a copied template's hidden tile), it joins once switched on.
        var hidden = new GameObject("Hidden", fig.Transform);
        // The order matters: the object is inactive when the renderer is added, and the renderer
        // is disabled before the object comes back. At no point up to the first check is it both
        // active and enabled.
        hidden.SetActive(false);
        var tile = hidden.AddComponent<MeshRenderer>();
        tile.Enabled = false;
        hidden.SetActive(true);
        Assert.Equal("none", Where(tile, outer, inner));
        tile.Enabled = true;
        Assert.Equal("Figure", Where(tile, outer, inner));
        World.DestroyImmediate(hidden);

        // The inner group gone, its parts fall to the one above.
        World.Destroy(inner);
        // Destroy needs a step to take effect, unlike DestroyImmediate further down, after which
        // the lists are read at once.
        _host.Step();
        Assert.Equal(["Unit", "Unit"], new[] { arm, sword }.Select(r => Where(r, outer)));

        // Destroyed, a renderer is in no list.
        World.DestroyImmediate(sword.GameObject);
        Assert.DoesNotContain(sword, outer.Members);
        Assert.DoesNotContain(sword, LodGroup.Ungrouped);
        // Where stops at the first list that matches, so a renderer entered twice in one group
        // would only show up here.
        Assert.Equal(outer.Members.Count, outer.Members.Distinct().Count());
    }

    [Fact]
    public void The_sphere_round_a_group_follows_every_parent_above_it()
    {
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector3(4f, 1f, -2f);
        // Turns about three axes, with another turn and uneven scale below, so a sphere worked out
        // from positions alone would land in the wrong place.
        rig.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        rig.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var unit = new GameObject("Unit", rig.Transform);
        unit.Transform.LocalPosition = new Vector3(1f, 0f, 3f);
        unit.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        // The axes differ and one is negative. With the rig's 2 the scales are 2, -6 and 1, so the
        // radius is 1.5 x 6 = 9; without taking absolute values the largest would be 2 and the
        // radius 3.
        unit.Transform.LocalScale = new Vector3(1f, -3f, 0.5f);
        var group = new GameObject("Figure", unit.Transform).AddComponent<LodGroup>();
        group.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        group.centre = new Vector3(0.2f, 0.9f, -0.1f);
        group.radius = 1.5f;

        var (centre, radius) = group.WorldSphere();
        var expected = group.Transform.TransformPoint(group.centre);
        Assert.True(Vector3.Distance(expected, centre) < 1e-4f, centre + " against " + expected);
        Assert.Equal(1.5f * 6f, radius, 4); // the largest scale along the way: 2 x 3
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without one changes
    /// nothing, and the test then fails because the sphere is still equal to the first.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "rig position", "rig world position", "rig rotation", "rig world rotation", "rig euler", "rig scale",
        "unit position", "unit reparented", "unit reparented keeping local", "group position", "group centre", "group radius",
        "rig moved by translate", "rig turned by rotate",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_sphere_follows_any_change_above_or_at_the_group_and_ignores_changes_below(string change)
    {
        var rig = new GameObject("Rig");
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-5f, 2f, 7f);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var unit = new GameObject("Unit", rig.Transform);
        unit.Transform.LocalPosition = new Vector3(1f, 0f, 3f);
        var group = new GameObject("Figure", unit.Transform).AddComponent<LodGroup>();
        group.centre = new Vector3(0f, 0.9f, 0f);
        var arm = new GameObject("Arm", group.Transform);
        // The stamp is read before the sphere here and after it below: neither reading hides a change from the other.
        int stamp = group.Transform.WorldStamp;
        var first = group.WorldSphere();
        // A part posed below the group, or the same value written again, keeps the sphere and the stamp.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        unit.Transform.LocalPosition = new Vector3(1f, 0f, 3f);
        // Exact equality, without a tolerance: a change below the group, or a value written again
        // unaltered, may not shift the sphere by even a rounding error.
        Assert.Equal(first, group.WorldSphere());
        Assert.Equal(stamp, group.Transform.WorldStamp);
        // Taken after the changes that do not count and before the one that does, so the
        // comparison below sees only the latter.
        int moves = Transform.StampsMoved;

        var t = rig.Transform;
        switch (change)
        {
            case "rig position": t.LocalPosition = new Vector3(3f, 0f, 0f); break;
            case "rig world position": t.Position = new Vector3(0f, 0f, -4f); break;
            case "rig rotation": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "rig world rotation": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f); break;
            case "rig euler": t.LocalEulerAngles = new Vector3(0f, 90f, 0f); break;
            case "rig scale": t.LocalScale = new Vector3(2f, 3f, 2f); break;
            case "unit position": unit.Transform.LocalPosition = new Vector3(-2f, 1f, 0f); break;
            case "unit reparented": unit.Transform.SetParent(other.Transform); break;
            case "unit reparented keeping local": unit.Transform.SetParent(other.Transform, false); break;
            case "group position": group.Transform.LocalPosition = new Vector3(0f, 4f, 0f); break;
            case "group centre": group.centre = new Vector3(1f, 0f, 0f); break;
            case "group radius": group.radius = 3f; break;
            case "rig moved by translate": t.Translate(new Vector3(0f, 0f, 2f)); break;
            case "rig turned by rotate": t.Rotate(new Vector3(0f, 30f, 0f)); break;
        }

        var (centre, radius) = group.WorldSphere();
        // The expected radius uses the largest absolute scale of the three axes: for "rig scale"
        // with (2, 3, 2) it is three times the group's own radius.
        var s = group.Transform.LossyScale;
        Assert.True(Vector3.Distance(group.Transform.TransformPoint(group.centre), centre) < 1e-4f, change + ": " + centre);
        Assert.Equal(group.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))), radius, 4);
        if (change != "unit reparented") Assert.NotEqual(first, (centre, radius)); // that one keeps its place in the world
        // Centre and radius are the group's own values, so they change the sphere without touching
        // a transform's stamp. The plain reparenting is the reverse: the sphere stays where it
        // was, yet the stamp moves.
        bool transformChanged = change is not ("group centre" or "group radius");
        Assert.Equal(transformChanged, stamp != group.Transform.WorldStamp);
        Assert.Equal(transformChanged, moves != Transform.StampsMoved); // the count over all watched transforms
        // Two changes after the next reading: the stamp moves on.
        stamp = group.Transform.WorldStamp;
        // The parent is Other after the two reparenting cases and Rig otherwise, so this also
        // shows that the group follows its new parent.
        var above = unit.Transform.Parent!;
        // Both writes happen with no reading in between; the second must not undo or hide the mark
        // left by the first.
        above.LocalPosition += new Vector3(0f, 1f, 0f);
        above.LocalPosition += new Vector3(0f, 1f, 0f);
        Assert.NotEqual(stamp, group.Transform.WorldStamp);
    }

    [Fact]
    public void A_copied_group_keeps_following_its_moves_and_its_layer()
    {
        var template = GameObject.CreateTemplate("Unit");
        new GameObject("Figure", template.Transform).AddComponent<LodGroup>().centre = new Vector3(0f, 1f, 0f);
        var unit = World.Instantiate(template, new Vector3(2f, 0f, 0f), Quaternion.Identity)!;
        // The copy's group must watch the copy's transforms and not the template's, which stays
        // where it is.
        var group = unit.GetComponentInChildren<LodGroup>()!;
        Assert.Equal(new Vector3(2f, 1f, 0f), group.WorldSphere().Centre);
        // The sphere was read just before this move, so a value kept from that reading would still
        // answer (2, 1, 0).
        unit.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 1f, 0f), group.WorldSphere().Centre);

        // A new object is on layer 0, and the mask is one bit shifted by the layer: 1 << 0 is 1,
        // and for layer 9 it is 512.
        Assert.Equal(1, group.LayerMask);
        group.GameObject.Layer = 9;
        Assert.Equal(1 << 9, group.LayerMask);
        // A mask has 32 bits and C# shifts an int by the low five bits of the count, so 1 << 40
        // would come out as 1 << 8, the mask of another layer.
        group.GameObject.Layer = 40; // refused: the layer stays
        Assert.Equal(1 << 9, group.LayerMask);
    }

    [Fact]
    public void An_unseen_or_far_figure_keeps_its_pose_while_its_clip_runs_on_and_poses_again_once_seen()
    {
        var walk = new AnimationClip("Walk", 0.8f, ClipMotion.Walk, WrapMode.Loop);
        var idle = new AnimationClip("Idle", 1f, ClipMotion.Idle, WrapMode.Loop);
        var root = new GameObject("Unit");
        var fig = new GameObject("Figure", root.Transform);
        var group = fig.AddComponent<LodGroup>();
        var player = fig.AddComponent<ClipAnimation>();
        player.AddClip(walk, "Walk");
        player.AddClip(idle, "Idle");
        player.Play("Walk");

        // Headless nothing is drawn, and the pose always shows.
        _host.Step(3);
        Assert.True(group.PoseShows);
        Assert.NotEqual(Vector3.Zero, fig.Transform.LocalPosition);
        Assert.False(group.farAllowed); // walking does not look like the far mesh

        // From here on the pose depends on what SetShown reports. The host draws nothing by
        // itself, so until the first report the figure counts as unseen.
        LodGroup.Drawing = true;
        Vector3 held = fig.Transform.LocalPosition;
        float t = player["Walk"]!.time;
        _host.Step(2); // never drawn
        Assert.Equal(held, fig.Transform.LocalPosition);
        // Five steps of 0.05 s reach about 0.25 s of the 0.8 s loop, so the time has not wrapped
        // round and a larger value means that the clip ran on.
        Assert.True(player["Walk"]!.time > t);

        // Drawn in parts in a frame, in full or lighter in a crowd: posed in the next.
        foreach (var shown in new[] { LodShown.Parts, LodShown.Crowded })
        {
            held = fig.Transform.LocalPosition;
            group.SetShown(1, shown);
            // The report made before this step decides whether the step poses the figure, so the
            // pose follows what was seen one frame late.
            _host.Step();
            Assert.NotEqual(held, fig.Transform.LocalPosition);
        }

        // Drawn far, or out of view, it rests again.
        foreach (var shown in new[] { LodShown.Far, LodShown.Hidden })
        {
            // This step uses up an earlier report of being seen; the pose is noted only after it,
            // so the next step depends on the new report alone.
            _host.Step();
            group.SetShown(2, shown);
            held = fig.Transform.LocalPosition;
            _host.Step();
            Assert.Equal(held, fig.Transform.LocalPosition);
        }

        player.Play("Idle");
        _host.Step();
        // The same figure refused the far mesh while walking; changing the clip to idle is enough
        // to allow it.
        Assert.True(group.farAllowed);
    }
}
