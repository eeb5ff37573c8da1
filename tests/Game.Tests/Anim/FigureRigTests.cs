/*
 * Plays animation clips on unit figures in a headless host and checks where limbs, weapons and
 * soles end up in the world. A typical test spawns a unit from the showcase templates, steps the
 * host so the figure settles, starts a clip through the unit's animation component, runs game
 * time, and then reads transforms looked up by joint name. Order matters: rest values are read
 * before the clip starts, and the delay an attack call returns tells how long to run before
 * judging the pose. Other tests read only the built figure, its meshes and colours, or pose the
 * rig directly.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>The figures' moving parts: every kind has them, and each clip moves the parts it should.</summary>
public sealed class FigureRigTests : IDisposable
{
    /// <summary>
    /// One step is 0.02 s of game time. The walking test's dt and the swing test's time counter
    /// repeat this number, so change them together.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    /// <summary>
    /// The host field is initialised before this body runs, so the content loads with a host in
    /// place. xUnit makes a new instance for each test case, which gives each its own host.
    /// </summary>
    public FigureRigTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Spawned unrotated, a unit faces world +z. The tests lean on this when they read a Z
    /// coordinate as distance ahead.
    /// </summary>
    private static UnitTB Spawn(string kind, Vector3? at = null) =>
        World.Instantiate(ShowcaseScene.Template(kind).GameObject, at ?? Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;

    /// <summary>
    /// Works because the rig's transforms carry the enum members' names; renaming a joint changes
    /// what is searched for.
    /// </summary>
    private static Transform Part(UnitTB u, RigJoint joint) => Part(u, joint.ToString());

    /// <summary>
    /// Searches under the figure only, and throws with the unit's name when a part is missing, so
    /// callers never handle null.
    /// </summary>
    private static Transform Part(UnitTB u, string name) =>
        u.Transform.Find(UnitFigures.FigureName)!.FindDeep(name) ?? throw new Xunit.Sdk.XunitException(u.unitName + " has no " + name);

    /// <summary>How far ahead of the unit (world z) the far end of a hanging limb points: + forward, - back.</summary>
    private static float Reach(Transform limb) => -limb.Up.Z;

    public static TheoryData<string> EveryKind()
    {
        // xUnit reads this static member without constructing the class, so it can't count on the
        // constructor having loaded the content.
        ShowcaseScene.LoadContent();
        var data = new TheoryData<string>();
        // Ordinal order keeps the list of cases the same under any culture. The path prefix is cut
        // off, leaving the kind that Spawn takes.
        foreach (var p in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            data.Add(p[UnitFigures.UnitPathPrefix.Length..]);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_builds_its_frames_parts_with_the_weapons_in_its_hands(string kind)
    {
        var u = Spawn(kind);
        // The look's frame decides which joints are required, and the flags from ArmsOf decide
        // which hand must hold what.
        var look = u.GetComponent<UnitFigure>()!;
        var rig = u.Transform.Find(UnitFigures.FigureName)!.GetComponent<FigureRig>()!;
        RigJoint[] legs = [RigJoint.LegL, RigJoint.LegR];
        RigJoint[] arms = [RigJoint.ArmL, RigJoint.ForearmL, RigJoint.HandL, RigJoint.ArmR, RigJoint.ForearmR, RigJoint.HandR];
        RigJoint[] beast = [RigJoint.LegFL, RigJoint.LegFR, RigJoint.Tail];
        // On four-legged frames LegL and LegR are the hind pair, and the beast list adds the fore
        // pair and the tail. A centaur needs those and the arms as well; any frame not named here
        // is held to the two-legged list.
        var wanted = look.frame switch
        {
            _FigureFrame.Beast => [RigJoint.Body, RigJoint.Head, .. legs, .. beast],
            _FigureFrame.Centaur => [RigJoint.Body, RigJoint.Chest, RigJoint.Head, .. legs, .. beast, .. arms],
            _ => new[] { RigJoint.Body, RigJoint.Head }.Concat(legs).Concat(arms).ToArray(),
        };
        Assert.All(wanted, j => Assert.True(rig.Joint(j) != null, kind + " has no " + j));
        // The rig kind has to agree with the frame, as other tests pick which legs to follow from
        // it.
        Assert.Equal(look.frame switch { _FigureFrame.Beast => RigKind.Quadruped, _FigureFrame.Centaur => RigKind.Centaur, _ => RigKind.Biped }, rig.kind);

        // The weapons sit in the hands that use them; a beast fights with what it has.
        var arms2 = UnitFigures.ArmsOf(look, u);
        if (arms2.Sword) Assert.NotNull(Part(u, RigJoint.HandR).Find(UnitFigures.SwordName));
        // Knives come with the Bow flag set, so the left hand is searched for a dagger instead of
        // a bow.
        if (arms2.Bow) Assert.NotNull(Part(u, RigJoint.HandL).Find(arms2.Knives ? UnitFigures.DaggerName : UnitFigures.BowName));
        // Either hand may hold the staff, so only the start of its parent's name is checked.
        if (arms2.Staff) Assert.StartsWith("Hand", Part(u, UnitFigures.StaffName).Parent!.Name);
        // The default value has no flag set, so a beast must not be given a weapon of any sort.
        if (look.frame == _FigureFrame.Beast) Assert.Equal(default, arms2);

        // Few draws, one material for every part but a staff's glowing stone.
        var renderers = u.Transform.Find(UnitFigures.FigureName)!.GetComponentsInChildren<MeshRenderer>(true);
        // Both ends are included, and inactive renderers count too.
        Assert.InRange(renderers.Length, 7, 16);
        Assert.Single(renderers.Where(r => r.GameObject.Name != "Stone").Select(r => r.sharedMaterial).Distinct());
    }

    [Fact]
    public void The_figures_look_like_their_kind()
    {
        // Every call spawns another unit. That does no harm here, since only the look's fields are
        // read and the host is never stepped.
        UnitFigure Look(string kind) => Spawn(kind).GetComponent<UnitFigure>()!;
        Assert.True(Look("Goblin").frame == _FigureFrame.Hunched && Look("Goblin").height < 0.8f, "goblins are small and hunched");
        Assert.True(Look("Dwarf Iron Guard").bulk > 1.2f && Look("Dwarf Iron Guard").height < 0.85f, "dwarves are broad and short");
        Assert.True(UnitFigures.Robed(Look("Pyromancer"), ShowcaseScene.Template("Pyromancer")), "casters are robed");
        Assert.Equal(_FigureFrame.Beast, Look("Giant Rat").frame);
        Assert.Equal(_FigureFrame.Centaur, Look("Centaur").frame);
        Assert.NotEqual(Look("Goblin").skinColor, Look("Knight").skinColor);
        // Golems are made things with lit eyes; a plated man or dwarf of the same steel is not.
        Assert.All(new[] { "Golem", "Steel Golem" }, k => Assert.True(UnitFigures.OfOneStuff(Look(k)), k + " has a man's face"));
        Assert.All(new[] { "Knight", "Dwarf Iron Guard", "Freeblade", "Skeleton Champion" }, k => Assert.False(UnitFigures.OfOneStuff(Look(k)), k + " has a golem's face"));
    }

    /// <summary>
    /// Reach gives the sine of a limb's forward tilt, so two limbs in opposite phase have reaches
    /// whose product is negative.
    /// </summary>
    [Fact]
    public void A_walk_swings_each_leg_against_the_other_and_each_arm_against_its_leg()
    {
        var knight = Spawn("Knight");
        _host.Step();
        Assert.True(knight.animationTB!.PlayMove(4));
        // Leaves the standing pose behind before sampling begins; otherwise the blend into the
        // walk would be measured too.
        _host.RunGameSeconds(0.4f);

        var legL = Part(knight, RigJoint.LegL);
        var legR = Part(knight, RigJoint.LegR);
        var armL = Part(knight, RigJoint.ArmL);
        float maxL = 0f, minL = 0f;
        int opposite = 0, samples = 0;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            float l = Reach(legL), r = Reach(legR);
            maxL = MathF.Max(maxL, l);
            minL = MathF.Min(minL, l);
            // Near the upright the signs flip within a frame or two and say nothing about phase.
            // Only frames with the left leg at least 0.3 out, about 17 degrees, are judged.
            if (MathF.Abs(l) < 0.3f) continue;
            samples++;
            float a = Reach(armL);
            // With reaches l = 0.4, r = -0.35 and a = -0.2 both products are negative and the
            // frame counts. An arm within 0.1 of hanging straight is accepted whatever its sign,
            // because it is just passing the body.
            if (l * r < 0f && (MathF.Abs(a) < 0.1f || l * a < 0f)) opposite++;
        }
        Assert.True(maxL > 0.3f && minL < -0.3f, "the left leg steps forward and back: " + minL + " to " + maxL);
        // The minimum number of samples matters: without it a leg that never swung would give 0 of
        // 0 and pass.
        Assert.True(samples > 10 && opposite == samples, opposite + " of " + samples + " samples in opposite phase");

        // A beast walks on diagonal pairs.
        var rat = Spawn("Giant Rat", new Vector3(5f, 0f, 0f));
        _host.Step();
        rat.animationTB!.PlayMove(4);
        _host.RunGameSeconds(0.5f);
        // One instant is enough for the rat, but it has to be one where the legs are off the
        // upright, since a reach of zero would fail both products.
        float fl = Reach(Part(rat, RigJoint.LegFL)), hr = Reach(Part(rat, RigJoint.LegR)), hl = Reach(Part(rat, RigJoint.LegL));
        Assert.True(fl * hr > 0f && fl * hl < 0f, "fore-left with hind-right: " + fl + ", " + hr + ", " + hl);
    }

    [Theory]
    [InlineData("Knight", 2f, 0.12f)]
    [InlineData("Goblin", 2f, 0.12f)]
    [InlineData("Giant Rat", 2f, 0.12f)]
    // A unit's own pace, quicker than legs at their quickest cover: it strides out and slides but a little.
    [InlineData("Knight", 14f, 0.25f)]
    public void A_walking_figure_stands_on_the_foot_that_bears_it_and_that_foot_does_not_slide(string kind, float speed, float slide)
    {
        var u = Spawn(kind);
        // Set before the walk starts, because the pace of the steps is worked out from it.
        u.moveSpeed = speed;
        _host.Step();
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        var rig = fig.GetComponent<FigureRig>()!;
        // Four-legged rigs are judged by the fore pair alone, so the comparison below always deals
        // with exactly two feet.
        RigJoint[] joints = rig.kind == RigKind.Biped ? [RigJoint.LegL, RigJoint.LegR] : [RigJoint.LegFL, RigJoint.LegFR];
        var legs = joints.Select(j => Part(u, j)).ToArray();
        // The sole is a point one leg length down the leg's own axis, so its world position takes
        // in the hip's swing, the body's rise and fall and the figure's scale.
        Vector3 Sole(Transform leg) => leg.TransformPoint(new Vector3(0f, -rig.legLength, 0f));
        Assert.True(u.animationTB!.PlayMove(4));
        const float dt = 0.02f;
        // The clip moves the legs but not the unit, so the test carries the unit forward itself.
        // It does so before the step, so that the pose and the position read afterwards belong to
        // the same frame.
        void Walk()
        {
            u.Transform.Position += new Vector3(0f, 0f, u.moveSpeed * dt);
            _host.Step();
        }
        for (int i = 0; i < 25; i++) Walk(); // past the cross-fade into the walk

        // The figure's scale stands for its height, which makes the tolerances below proportional:
        // a small goblin gets a smaller margin than a knight.
        float height = fig.LocalScale.Y, lowest = float.MaxValue, highest = float.MinValue, slid = 0f, went = 0f;
        // Taken after the warm-up so that the first measured frame has a true predecessor to
        // compare with.
        var before = legs.Select(Sole).ToArray();
        for (int i = 0; i < 100; i++)
        {
            Walk();
            var now = legs.Select(Sole).ToArray();
            // The lower foot is taken as the bearing one. Its slip is measured against the same
            // foot's place in the previous frame, so a change of foot doesn't register as a jump.
            int low = now[0].Y <= now[1].Y ? 0 : 1;
            lowest = MathF.Min(lowest, now[low].Y);
            highest = MathF.Max(highest, now[low].Y);
            // Which foot bears the body is plain once the other is lifted off the ground.
            if (now[1 - low].Y - now[low].Y > 0.005f * height) slid += MathF.Abs(now[low].Z - before[low].Z);
            // Travel is added on every frame, slip only when one foot is clearly lifted. At speed
            // 2 the 100 frames cover 4 units, so a limit of 0.12 allows 0.48 of slip; at speed 14
            // they cover 28, and 0.25 allows 7.
            went += u.moveSpeed * dt;
            before = now;
        }
        // The lower sole is on the ground all along: the body neither floats over it nor sinks it in.
        Assert.True(lowest > -0.03f * height && highest < 0.03f * height, kind + ": the lower sole goes from " + lowest + " to " + highest + " (figure " + height + " tall)");
        // And it stays where it was put while the body goes on over it.
        Assert.True(slid < slide * went, kind + ": the bearing foot slid " + slid + " while the unit went " + went);
    }

    [Fact]
    public void A_quicker_unit_steps_quicker()
    {
        var slow = Spawn("Knight");
        var fast = Spawn("Knight", new Vector3(5f, 0f, 0f));
        // Both speeds are in place before PlayMove, which sets the playback speed of the walk
        // state from them.
        slow.moveSpeed = 1f;
        fast.moveSpeed = 2f;
        _host.Step();
        slow.animationTB!.PlayMove(4);
        fast.animationTB!.PlayMove(4);
        // Reads the playback speed straight from the figure's clip player, so no walking has to be
        // run or timed.
        float Rate(UnitTB u) => u.Transform.Find(UnitFigures.FigureName)!.GetComponent<ClipAnimation>()!.GetState("Walk")!.speed;
        // Doubling the move speed must double the step rate, to three decimals. That proportion is
        // what keeps a planted foot from sliding.
        Assert.Equal(2f * Rate(slow), Rate(fast), 3);
    }

    [Theory]
    [InlineData("Knight")]
    [InlineData("Goblin")]
    [InlineData("Ogre Mercenary")]
    public void A_melee_blow_reaches_the_foe_on_the_next_tile_when_it_lands(string kind)
    {
        var u = Spawn(kind);
        _host.Step();
        var sword = Part(u, UnitFigures.SwordName);
        // The point 0.9 along the sword's own axis serves as its tip. It is read at rest first so
        // the lunge can be measured as a gain.
        float restTip = sword.TransformPoint(new Vector3(0f, 0.9f, 0f)).Z;
        // The call returns the seconds until the blow lands, so running exactly that long stops
        // the figure at the moment of impact.
        float delay = u.animationTB!.PlayMeleeAttack();
        _host.RunGameSeconds(delay);
        var tip = sword.TransformPoint(new Vector3(0f, 0.9f, 0f));
        float tile = GridManager.GetTileSize();
        // The unit stands at the origin, so tip.Z is the distance ahead of it. The tip must both
        // gain half a unit on its rest place and get past 0.6 of a tile, so a long sword held
        // still doesn't pass.
        Assert.True(tip.Z > restTip + 0.5f && tip.Z > tile * 0.6f, kind + ": the tip is " + tip.Z + " ahead at the blow (rest " + restTip + ")");
        Assert.True(tip.Y > 0.2f && tip.Y < 2f, kind + ": the blow lands at body height, not " + tip.Y);
    }

    [Theory]
    [InlineData("Archer")]
    [InlineData("Ranger")]
    public void A_bow_is_raised_and_drawn_for_the_shot_and_lowered_after(string kind)
    {
        var archer = Spawn(kind);
        _host.Step();
        var armL = Part(archer, RigJoint.ArmL);
        var handR = Part(archer, RigJoint.HandR);
        var shoulderR = Part(archer, RigJoint.ArmR);
        var bow = Part(archer, UnitFigures.BowName);
        float delay = archer.animationTB!.PlayRangeAttack();
        // Stops shortly before the shot leaves, while the string is still held back; at the full
        // delay the hand may already have let go.
        _host.RunGameSeconds(delay * 0.85f);
        // A reach of 0.85 puts the arm within about 32 degrees of pointing straight ahead.
        Assert.True(Reach(armL) > 0.85f, "the bow arm points at the target: " + Reach(armL));
        Assert.True(bow.Up.Y > 0.85f, "the bow stands upright: " + bow.Up);
        // The string hand is drawn back close to the shoulder.
        Assert.True(Vector3.Distance(handR.Position, shoulderR.Position) < 0.35f, "drawn: " + Vector3.Distance(handR.Position, shoulderR.Position));
        // Longer than the whole 0.7 s shooting clip, so the arm has had time to return to the
        // idle.
        _host.RunGameSeconds(1.5f);
        Assert.True(Reach(armL) < 0.3f, "lowered after: " + Reach(armL));
    }

    [Fact]
    public void A_cast_raises_both_hands_over_the_head_and_the_staffs_stone_stays_on_top()
    {
        var mage = Spawn("Pyromancer");
        _host.Step();
        // The call is the same one that makes an archer shoot; for this kind it must lead to a
        // cast with raised hands.
        float delay = mage.animationTB!.PlayRangeAttack();
        _host.RunGameSeconds(delay);
        // Read at the moment of the cast, not at rest, so a head that moves with the pose is
        // allowed for.
        float head = Part(mage, RigJoint.Head).Position.Y;
        Assert.True(Part(mage, RigJoint.HandL).Position.Y > head && Part(mage, RigJoint.HandR).Position.Y > head, "hands raised");
        var staff = Part(mage, UnitFigures.StaffName);
        // Compared with the staff's own origin: raising the hands must not turn the staff upside
        // down.
        Assert.True(Part(mage, "Stone").Position.Y > staff.Position.Y, "the stone is on top");
    }

    [Fact]
    public void A_hit_throws_the_head_back_and_a_parry_brings_the_shield_across()
    {
        var guard = Spawn("Dwarf Iron Guard");
        _host.Step();
        var head = Part(guard, RigJoint.Head);
        guard.animationTB!.PlayHit();
        _host.RunGameSeconds(0.22f);
        // The head's forward axis is level at rest, so a positive Y means the face is tipped
        // upward; 0.2 is about 12 degrees.
        Assert.True(head.Forward.Y > 0.2f, "the head snaps back: " + head.Forward);
        // Lets the 0.6 s hit run out, so that the parry is judged from rest and not from a recoil.
        _host.RunGameSeconds(1.5f);

        var melee = guard.animationTB.meleeAttackAnimation!;
        Assert.True(melee.CrossFade("Defend", 0.1f));
        // Past the 0.1 s cross-fade but well inside the 0.6 s clip, when the shield should be up.
        _host.RunGameSeconds(0.25f);
        Assert.True(Reach(Part(guard, RigJoint.ArmL)) > 0.7f, "the shield arm comes forward: " + Reach(Part(guard, RigJoint.ArmL)));
    }

    [Theory]
    [InlineData("Knight")]
    [InlineData("Giant Rat")]
    [InlineData("Centaur")]
    public void A_death_falls_lies_down_and_stays_down(string kind)
    {
        var u = Spawn(kind);
        _host.Step();
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        // A mount does not go over: it sinks onto its folded legs, its back near the ground.
        bool sinks = fig.GameObject.GetComponent<FigureRig>()!.fall == RigFall.Collapse;
        // The standing height of the trunk, taken before the death starts, is the measure for the
        // sinking kinds.
        float back = Part(u, RigJoint.Body).Position.Y;
        // A toppling figure is down once its up axis is within about 9 degrees of level. A
        // collapsing one stays upright, so its trunk must drop below 35% of its standing height
        // instead.
        bool Down() => sinks ? Part(u, RigJoint.Body).Position.Y < back * 0.35f : fig.Up.Y < 0.15f;
        u.animationTB!.PlayDestroyed();
        _host.RunGameSeconds(0.3f);
        // A quarter of the way through the 1.2 s clip the fall must still be under way, which
        // rules out a snap to the lying pose.
        Assert.True(fig.Up.Y > 0.5f && Part(u, RigJoint.Body).Position.Y > back * 0.6f, "not down at once");
        _host.RunGameSeconds(2.5f);
        Assert.True(Down(), "lying: " + fig.Up + ", back at " + Part(u, RigJoint.Body).Position.Y);
        // Compared again four seconds later: an idle that took over after the death would move the
        // head by more than 0.01.
        var lying = Part(u, RigJoint.Head).Position;
        _host.RunGameSeconds(4f);
        Assert.True(Down() && Vector3.Distance(lying, Part(u, RigJoint.Head).Position) < 0.01f, "stays down");
        Assert.True(Part(u, RigJoint.Head).Position.Y > -0.05f, "on the ground, not in it");
    }

    // The party's biggest heroes lie within a cell when they fall: a rider's mount and a dragon curl up,
    // a giant folds, a shaman's totem is laid along the body. Every corpse lies over its own tile's
    // middle, not from its feet out over the next tile; on a battle's field too, where figures stand larger.
    [Theory]
    [InlineData("Centaur")]
    [InlineData("Tree Giant")]
    [InlineData("Half Giant")]
    [InlineData("Feral Ogre")]
    [InlineData("Minotaur")]
    [InlineData("Raider Shaman")]
    [InlineData("Herarii Shamaness")]
    [InlineData("Stone Priest")]
    [InlineData("Void Dragon", 0.51f)] // its body alone is nearly a tile long
    [InlineData("Ranger")]
    [InlineData("Knight")]
    [InlineData("Ranger", 0.49f, true)]
    [InlineData("Pyromancer", 0.49f, true)]
    [InlineData("Giant Rat", 0.49f, true)]
    [InlineData("Stone Priest", 0.49f, true)]
    [InlineData("Rogue Mage", 0.49f, true)]
    public void A_corpse_lies_within_its_cell(string kind, float within = 0.49f, bool onField = false)
    {
        // The grid has to exist before the unit is spawned for the figure to be built at its
        // battlefield size.
        if (onField) new GameObject("Grid").AddComponent<GridManager>();
        // Away from the origin, so a corpse centred on the world instead of its own tile would
        // fail.
        var u = Spawn(kind, new Vector3(5f, 0f, -5f));
        _host.Step();
        // What its hands fight with drops beside it as it falls, as a battle's corpses do; it counts where it lies.
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        // Given its tile and tile size before the death is played, because the arms drop during
        // the fall and have to land by that tile.
        var arms = fig.GameObject.AddComponent<FallenArms>();
        (arms.tile, arms.tileSize) = (u.Transform.Position, GridManager.GetTileSize());
        u.animationTB!.PlayDestroyed();
        _host.RunGameSeconds(4f);
        // The dropped props are gathered separately from the figure's own renderers and held to
        // the same limit. Box corners lie at or beyond the mesh itself, so the measure errs
        // towards strictness.
        var corners = fig.GetComponentsInChildren<MeshRenderer>().Concat(arms.Props.SelectMany(p => p.GameObject.GetComponentsInChildren<MeshRenderer>()))
            .Where(r => r.mesh != null).SelectMany(r => Corners(r.Transform, r.mesh!.bounds)).ToList();
        var mid = new Vector2(u.Transform.Position.X, u.Transform.Position.Z);
        // The farthest corner, measured flat on the ground and in tiles. Half a tile is the
        // distance to the cell's edge, so 0.49 keeps the corpse inside whichever way it lies.
        float reach = corners.Max(c => Vector2.Distance(new Vector2(c.X, c.Z), mid)) / GridManager.GetTileSize();
        Assert.True(reach < within, kind + "'s corpse reaches " + reach + " tiles from its tile's middle");
    }

    /// <summary>
    /// The low three bits of i pick the sign on X, Y and Z: i = 5 gives +X, -Y, +Z. Each corner is
    /// transformed by itself, so the part's rotation is respected.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Transform t, Aabb b)
    {
        for (int i = 0; i < 8; i++)
            yield return t.TransformPoint(b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z));
    }

    [Theory]
    [InlineData("Pyromancer", UnitFigures.RobeName, nameof(RigJoint.RobeHem))]
    [InlineData("Mage Hunter", nameof(RigJoint.Body), nameof(RigJoint.CapeHem))]
    public void A_robe_or_a_long_cloak_hangs_in_two_falls_that_bend_apart_when_its_wearer_falls(string kind, string upper, string lower)
    {
        var u = Spawn(kind);
        _host.Step();
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        static float Between(Transform a, Transform b) => MathF.Acos(Math.Clamp(Vector3.Dot(a.Up, b.Up), -1f, 1f)) * MathX.Rad2Deg;
        var robe = Part(u, upper);
        var hem = Part(u, lower);
        // As a child the hem follows the upper fall, so the angle between them is the hem's own
        // bend.
        Assert.Same(robe, hem.Parent);
        Assert.True(Between(robe, hem) < 3f, "standing, the robe hangs straight: " + Between(robe, hem));
        u.animationTB!.PlayDestroyed();
        _host.RunGameSeconds(3f);
        Assert.True(Between(robe, hem) > 10f, "lying, the robe still one stick: " + Between(robe, hem));
    }

    [Theory]
    [InlineData("Knight", "greatsword", null, false)]
    [InlineData("Dwarf Iron Guard", "sword", null, true)]
    [InlineData("Duelist", "sword", null, true)]
    [InlineData("Assassin", "sword", UnitFigures.DaggerName, false)]
    [InlineData("Gnome", null, UnitFigures.BowName, false)]
    [InlineData("Halfling", null, UnitFigures.DaggerName, false)]
    [InlineData("Raider", "sword", null, false)]
    public void A_figure_carries_what_its_hand_cells_take(string kind, string? rightMesh, string? left, bool shield)
    {
        var u = Spawn(kind);
        var fig = u.Transform.Find(UnitFigures.FigureName)!;
        var blade = Part(u, RigJoint.HandR).Find(UnitFigures.SwordName);
        // The object is found by the sword's name whatever blade it is; the mesh name tells a
        // greatsword from a sword. With no blade expected, both sides must be null.
        Assert.Equal(rightMesh == null ? null : "Figure " + rightMesh, blade?.GameObject.GetComponent<MeshRenderer>()!.mesh!.Name);
        if (left != null) Assert.NotNull(Part(u, RigJoint.HandL).Find(left));
        // A gun hangs under the bow's name, so only its mesh shows that it isn't a bow.
        if (kind == "Gnome") Assert.Equal("Figure gun", Part(u, RigJoint.HandL).Find(left!)!.GameObject.GetComponent<MeshRenderer>()!.mesh!.Name);
        // Checked both ways: a shield where none is due fails as much as a missing one.
        Assert.Equal(shield, fig.FindDeep(UnitFigures.ShieldName) != null);
    }

    [Fact]
    public void A_great_blade_at_rest_stays_over_its_own_tile()
    {
        // Posed as the idle poses it, through the idle's whole breath (the clip player's own pacing is
        // left out: it poses a resting figure every other frame).
        var u = Spawn("Knight");
        // The host is never stepped in this test, so the clip player can't overwrite the pose
        // applied by hand.
        var rig = u.Transform.Find(UnitFigures.FigureName)!.GameObject.GetComponent<FigureRig>()!;
        var idle = u.GetComponent<UnitTBAnimation>()!.idleAniClip.First(c => c != null)!;
        // Quarters of the loop; a full length would only repeat the pose at 0.
        foreach (float at in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            // Started afresh for each moment, since AddJoints adds to what it is given and tilts
            // would otherwise pile up.
            var tilts = new JointTilts();
            ProceduralPose.AddJoints(ref tilts, idle, at * idle.SafeLength, WrapMode.Loop, rig, 1f);
            rig.Apply(tilts);
            BladeStaysIn(u);
        }
    }

    /// <summary>
    /// Measures three points along the blade from the unit's own position, on the ground plane
    /// only, so a blade held straight up passes however tall it is.
    /// </summary>
    private static void BladeStaysIn(UnitTB u)
    {
        var sword = Part(u, UnitFigures.SwordName);
        float tile = GridManager.GetTileSize();
        foreach (float along in new[] { 0.5f, 1f, 1.5f })
        {
            var p = sword.TransformPoint(new Vector3(0f, along, 0f));
            float out_ = new Vector2(p.X - u.Transform.Position.X, p.Z - u.Transform.Position.Z).Length();
            // Held out before the body, the blade lay over the next tile as a bright line.
            Assert.True(out_ < tile * 0.45f, "the blade " + along + " along it stands " + out_ / tile + " tiles out");
        }
    }

    [Theory]
    [InlineData("Black Orc")]
    [InlineData("Assassin")]
    [InlineData("Cultist")]
    [InlineData("Void Walker")]
    public void Dark_garments_keep_an_outline_on_a_dark_ground(string kind)
    {
        var u = Spawn(kind);
        // The weights add up to 1, so black gives 0 and white gives 1, with green counting most,
        // as the eye sees it.
        static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // Lifted off black, and edged in a light trim on the trunk.
        var body = Part(u, RigJoint.Body).GetComponent<MeshRenderer>()!.mesh!.colors!;
        // The darkest vertex colour must clear 0.1 and the lightest must pass 0.45, so one even
        // dark tone fails the second check.
        Assert.True(body.Min(Luma) > 0.1f, kind + "'s trunk has a colour as dark as " + body.Min(Luma));
        Assert.True(body.Max(Luma) > 0.45f, kind + "'s trunk has no light trim: " + body.Max(Luma));
    }

    [Fact]
    public void The_camps_people_wear_no_sides_colour_and_carry_no_shield()
    {
        var vendor = Hexmarch.Game.Camp.Screens.CampScreenKit.Figure("Dwarf Iron Guard", Vector3.Zero, 0f, dress: UnitFigures.DressAsVendor)!;
        // The same kind without the dress is the control: finding the faction colour on it shows
        // that the search below would notice the colour on the vendor.
        var guard = Hexmarch.Game.Camp.Screens.CampScreenKit.Figure("Dwarf Iron Guard", Vector3.Zero, 0f)!;
        static IEnumerable<Color> Colours(GameObject o) => o.Transform.Find(UnitFigures.FigureName)!.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.mesh!.colors ?? []);
        Assert.Contains(UnitFigures.FactionColor(0), Colours(guard));
        Assert.DoesNotContain(UnitFigures.FactionColor(0), Colours(vendor));
        Assert.Null(vendor.Transform.Find(UnitFigures.FigureName)!.FindDeep(UnitFigures.ShieldName));
        // A quartermaster's ledger and purse, not the guard's blade.
        var vendorFig = vendor.Transform.Find(UnitFigures.FigureName)!;
        Assert.Null(vendorFig.FindDeep(UnitFigures.SwordName));
        Assert.NotNull(vendorFig.FindDeep(RigJoint.HandL.ToString())!.Find(UnitFigures.LedgerName));
        Assert.NotNull(vendorFig.FindDeep(RigJoint.HandR.ToString())!.Find(UnitFigures.PurseName));

        // The priest's pale robe ends in a dark hem, so it stands off the temple's pale stone.
        var priest = Hexmarch.Game.Camp.Screens.CampScreenKit.Figure("Stone Priest", Vector3.Zero, 0f, dress: UnitFigures.DressAsPriest)!;
        // Read from the hem's mesh alone, which must hold both ends of the range: a dark edge and
        // the pale cloth above it.
        var hem = priest.Transform.Find(UnitFigures.FigureName)!.FindDeep(RigJoint.RobeHem.ToString())!.GetComponent<MeshRenderer>()!.mesh!.colors!;
        static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        Assert.True(hem.Min(Luma) < 0.3f && hem.Max(Luma) > 0.6f, "the hem runs from " + hem.Min(Luma) + " to " + hem.Max(Luma));
    }

    [Fact]
    public void The_clip_lengths_and_the_moments_the_delays_name_are_those_the_templates_use()
    {
        // ToDictionary throws on a repeated name, and the comparison covers the whole set, so
        // adding, dropping or retiming a clip fails here.
        var lengths = UnitClips.All.ToDictionary(c => c.Name, c => c.Length);
        Assert.Equal(new Dictionary<string, float>
        {
            ["Idle"] = 3f, ["Walk"] = 0.8f, ["Run"] = 0.5f, ["MeleeAttack"] = 0.8f, ["MeleeAttack2"] = 0.9f,
            ["RangeAttack"] = 0.7f, ["Cast"] = 1f, ["Hit"] = 0.6f, ["Defend"] = 0.6f, ["Death"] = 1.2f,
        }, lengths);

        // The swing is at its furthest near the melee delay, the fall down by the death delay.
        var knight = Spawn("Knight");
        _host.Step();
        var sword = Part(knight, UnitFigures.SwordName);
        float delay = knight.animationTB!.PlayMeleeAttack();
        float best = float.MinValue, bestAt = 0f;
        // Runs just past the 0.8 s swing and notes when the tip is farthest ahead. The time stored
        // is t + 0.02 because the step has already been taken; of equal peaks the first is kept.
        for (float t = 0f; t < 0.9f; t += 0.02f)
        {
            _host.Step();
            float z = sword.TransformPoint(new Vector3(0f, 0.9f, 0f)).Z;
            if (z > best) (best, bestAt) = (z, t + 0.02f);
        }
        // The returned delay is when damage is dealt, so the visible peak may come at most 0.12 s
        // before it or 0.15 s after.
        Assert.InRange(bestAt, delay - 0.12f, delay + 0.15f);
    }
}
