using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

// The parts of the figures. Each part pivots where it joins its parent (a leg at the hip, an arm at the
// shoulder), so turning it moves it as a limb moves; the rig finds the parts by their joint names.
public static partial class UnitFigures
{
    /// <summary>The parts that show the faction's colour as a trim (a sash, a saddle cloth, a banner) and change with it.</summary>
    private static readonly string[] CoatParts = [nameof(RigJoint.Body), nameof(RigJoint.Chest)];

    /// <summary>A caster's robe: hung from the hips but not on the trunk, so it stays upright when the trunk bends.</summary>
    public const string RobeName = "Robe";

    private const float BipedHip = 0.8f, HunchedHip = 0.72f;
    private const float BeastLeg = 0.5f, HorseLeg = 0.82f;

    private static string Key(string part, UnitFigure look, object? more = null) =>
        part + " " + look.frame + " " + look.body + " " + look.skinColor + " " + look.beastColor + " " + look.accentColor + " " + look.coatColor
        + " " + look.clothColor + " " + look.hairColor + " " + look.hair + look.cape + look.prop + (look.tabard ? "T" : "") + (look.pauldrons ? "P" : "")
        + (look.quiver ? "Q" : "") + (look.rags ? "R" : "") + (look.plume ? "L" : "") + (look.sideless ? "S" : "") + " " + more;

    /// <summary>A coat part's mesh in a faction's colour.</summary>
    private static Mesh CoatMesh(UnitFigure look, UnitTB? unit, string part, int faction)
    {
        var coat = SideColour(look, faction);
        return part switch
        {
            nameof(RigJoint.Chest) => Merged(Key("chest", look, coat), b => Torso(b, look, coat, pelvis: false)),
            _ => look.frame switch
            {
                _FigureFrame.Beast => Merged(Key("beast", look, coat + (Raised(look) ? " rim" : "")), b => Barrel(b, look, coat, horse: false)),
                _FigureFrame.Centaur => Merged(Key("horse", look, coat), b => Barrel(b, look, coat, horse: true)),
                _ => Merged(Key("body", look, coat + " " + Hip(look)), b => Torso(b, look, coat, pelvis: true)),
            },
        };
    }

    private static float Hip(UnitFigure look) => look.frame == _FigureFrame.Hunched ? HunchedHip : BipedHip;

    // ---------------------------------------------------------------- the three frames

    /// <summary>Legs, body, head and arms of a figure on two legs; answers how far a walk cycle carries it (in its own height units).</summary>
    private static float BuildBiped(Transform fig, UnitFigure look, UnitTB? unit, int faction, FigureRig rig)
    {
        rig.kind = RigKind.Biped;
        float hip = Hip(look);
        rig.legLength = hip;
        var leg = Merged(Key("leg", look, hip), b => Leg(b, look, hip));
        // A hunched small kind stands wide, its feet apart: squat, not spindly.
        float legX = look.frame == _FigureFrame.Hunched ? 0.16f : 0.13f;
        Part(fig, nameof(RigJoint.LegL), new Vector3(-legX, hip, 0f), leg);
        Part(fig, nameof(RigJoint.LegR), new Vector3(legX, hip, 0f), leg);
        var body = Part(fig, nameof(RigJoint.Body), new Vector3(0f, hip, 0f), CoatMesh(look, unit, nameof(RigJoint.Body), faction));
        if (Robed(look, unit))
        {
            // Two falls, hip to knee and knee to hem, so it bends with the legs and does not fall as one stick.
            var robe = Part(fig, RobeName, new Vector3(0f, hip, 0f), Merged(Key("robe", look, hip), b => Robe(b, look, hem: false)));
            Part(robe, nameof(RigJoint.RobeHem), new Vector3(0f, -RobeKnee * hip, 0f), Merged(Key("robehem", look, hip), b => Robe(b, look, hem: true)));
        }
        UpperBody(body, look, unit, faction, rig, neck: 0.64f);
        LongCape(body, look);
        Stance(rig, Robed(look, unit), look.body == _FigureBody.Box);
        if (look.frame == _FigureFrame.Hunched)
        {
            // Bent forward from the hips; the head and arms set back upright so it looks ahead and its arms hang.
            Rest(rig, RigJoint.Body, 28f);
            Rest(rig, RigJoint.Head, -30f);
            Rest(rig, RigJoint.ArmL, -22f);
            Rest(rig, RigJoint.ArmR, -22f);
            rig.restTilts[(int)RigJoint.LegL] += new Vector3(0f, 0f, -HunchedSplay);
            rig.restTilts[(int)RigJoint.LegR] += new Vector3(0f, 0f, HunchedSplay);
        }
        Tail(body, look, new Vector3(0f, 0.02f, -0.16f), look.skinColor, 0.5f);
        Wings(body, look, new Vector3(0f, 0.5f, -0.18f), 1f);
        return 2f * hip;
    }

    /// <summary>A beast on four legs: body, head, legs and tail; no arms and no weapons.</summary>
    private static float BuildBeast(Transform fig, UnitFigure look, int faction, FigureRig rig)
    {
        rig.kind = RigKind.Quadruped;
        rig.legLength = BeastLeg;
        var body = Part(fig, nameof(RigJoint.Body), new Vector3(0f, BeastLeg + 0.08f, 0f), CoatMesh(look, null, nameof(RigJoint.Body), faction));
        FourLegs(body, look, BeastLeg, 0.15f, 0.3f);
        var head = Part(body, nameof(RigJoint.Head), new Vector3(0f, 0.14f, 0.44f), Merged(Key("beasthead", look, look.horns), b => BeastHead(b, look)));
        _ = head;
        Tail(body, look, new Vector3(0f, 0.06f, -0.42f), look.beastColor, 0.6f, force: true);
        Wings(body, look, new Vector3(0f, 0.22f, 0.05f), 1.3f);
        return 2f * BeastLeg * 2f * MathF.Sin(ProceduralPose.BeastStride * MathF.PI / 180f);
    }

    /// <summary>A four-legged lower half with a chest, head and arms rising from its front.</summary>
    private static float BuildCentaur(Transform fig, UnitFigure look, UnitTB? unit, int faction, FigureRig rig)
    {
        rig.kind = RigKind.Centaur;
        rig.legLength = HorseLeg;
        var body = Part(fig, nameof(RigJoint.Body), new Vector3(0f, HorseLeg + 0.1f, 0f), CoatMesh(look, unit, nameof(RigJoint.Body), faction));
        FourLegs(body, look, HorseLeg, 0.16f, 0.34f);
        var chest = Part(body, nameof(RigJoint.Chest), new Vector3(0f, 0.14f, 0.34f), CoatMesh(look, unit, nameof(RigJoint.Chest), faction));
        UpperBody(chest, look, unit, faction, rig, neck: 0.62f);
        LongCape(chest, look);
        Tail(body, look, new Vector3(0f, 0.08f, -0.46f), look.beastColor, 0.7f, force: true);
        return 2f * HorseLeg * 2f * MathF.Sin(ProceduralPose.BeastStride * MathF.PI / 180f);
    }

    /// <summary>A long cloak's lower fall, hung from the trunk at the small of the back.</summary>
    private static void LongCape(Transform trunk, UnitFigure look)
    {
        if (look.cape != _FigureCape.Long) return;
        float depth = look.body == _FigureBody.Box ? 0.4f : 0.36f;
        Part(trunk, nameof(RigJoint.CapeHem), CapeFalls.Of(look, depth).Knee, Merged(Key("capehem", look, depth), b => CapeHem(b, look, depth)));
    }

    private static void Rest(FigureRig rig, RigJoint joint, float x) => rig.restTilts[(int)joint] = rig.restTilts[(int)joint] with { X = x };

    /// <summary>
    /// A body at ease, not a figure on a stand: the arms hang close by the sides, just clear of the trunk,
    /// the elbows a little bent, so the figure neither stands to attention nor holds its arms out. A robe's
    /// flare and a cuirass hold the arms off a little further, and a shield on the forearm stands off the body.
    /// </summary>
    private static void Stance(FigureRig rig, bool robed, bool plate)
    {
        float outR = ArmsOut + (robed ? RobedOut : 0f) + (plate ? PlateOut : 0f);
        float outL = outR + (rig.Joint(RigJoint.ForearmL)?.Find(ShieldName) != null ? ShieldOut : 0f);
        rig.restTilts[(int)RigJoint.ArmL] += new Vector3(0f, 0f, -outL);
        rig.restTilts[(int)RigJoint.ArmR] += new Vector3(0f, 0f, outR);
        rig.restTilts[(int)RigJoint.ForearmL] += new Vector3(-ElbowsBent, 0f, 0f);
        rig.restTilts[(int)RigJoint.ForearmR] += new Vector3(-ElbowsBent, 0f, 0f);
        // What the hands hold stays upright: a staff does not lean out with the arm.
        rig.restTilts[(int)RigJoint.HandL] += new Vector3(0f, 0f, outL);
        rig.restTilts[(int)RigJoint.HandR] += new Vector3(0f, 0f, -outR);
    }

    private const float ArmsOut = 1.5f, RobedOut = 2f, PlateOut = 1.5f, ShieldOut = 2f, ElbowsBent = 8f;

    /// <summary>Head, arms and what the hands hold, on a trunk whose shoulders are at <paramref name="neck"/>.</summary>
    private static void UpperBody(Transform trunk, UnitFigure look, UnitTB? unit, int faction, FigureRig rig, float neck)
    {
        bool hunched = look.frame == _FigureFrame.Hunched;
        var head = Part(trunk, nameof(RigJoint.Head), new Vector3(0f, neck, hunched ? 0.05f : 0f), HeadMesh(look));
        // A head near life size: from the battle's camera the head and its headgear are what tells one kind
        // from another. A hunched small kind's is larger still, a goblin's big head and ears.
        float headScale = hunched ? HunchedHeadScale : HeadScale;
        head.LocalScale = new Vector3(headScale, headScale, headScale);

        float shoulder = ShoulderOut(look);
        bool robed = Robed(look, unit);
        var forearm = Merged(Key("forearm", look, robed), b => Forearm(b, look, robed));
        var arm = Merged(Key("arm", look), b => UpperArm(b, look));
        var armL = Part(trunk, nameof(RigJoint.ArmL), new Vector3(-shoulder, neck - 0.09f, 0f), arm);
        var armR = Part(trunk, nameof(RigJoint.ArmR), new Vector3(shoulder, neck - 0.09f, 0f), arm);
        var foreL = Part(armL, nameof(RigJoint.ForearmL), new Vector3(0f, -0.3f, 0f), forearm);
        var foreR = Part(armR, nameof(RigJoint.ForearmR), new Vector3(0f, -0.3f, 0f), forearm);
        var handL = Part(foreL, nameof(RigJoint.HandL), new Vector3(0f, -0.3f, 0f), null);
        var handR = Part(foreR, nameof(RigJoint.HandR), new Vector3(0f, -0.3f, 0f), null);

        var arms = ArmsOf(look, unit);
        bool small = Breadth(look) > 1f;
        if (arms.Great)
        {
            GreatSword(handR);
            Shouldered(rig);
        }
        else if (arms.Sword) Sword(handR, look.frame == _FigureFrame.Centaur);
        // The ranged weapon goes in the right hand alone, in the left beside a blade.
        if (arms.Staff) Staff(arms.Sword ? handL : handR, look.glowColor, look.prop == _FigureProp.Totem);
        if (arms.Gun) Gun(handL);
        else if (arms.Knives)
        {
            Dagger(handL);
            if (!arms.Sword) Dagger(handR);
        }
        else if (arms.Bow) Bow(handL, look.crossbow);
        if (look.prop == _FigureProp.Ledger) Wares(handL, handR);
        if (Shielded(look, arms))
        {
            var shield = Shield(foreL, look, SideColour(look, faction));
            if (small) shield.LocalScale = new Vector3(HunchedArms, HunchedArms, HunchedArms);
        }
        else if ((look.offhandBlade || arms.Grip == _FigureGrip.TwoBlades) && arms.Sword && !arms.Bow && !arms.Staff) Dagger(handL);
        // A small kind's blades and bow are large for it, so they read at the battle's distance; a staff is tall enough.
        if (small)
            foreach (var hand in (ReadOnlySpan<Transform>)[handL, handR])
                foreach (var held in hand.Children)
                    if (held.GameObject.Name is SwordName or DaggerName or BowName) held.LocalScale = new Vector3(HunchedArms, HunchedArms, HunchedArms);
    }

    /// <summary>
    /// A great blade at rest is carried on the shoulder: the forearm raised, the hand before the shoulder
    /// and the blade up and back over it. Held out as it is swung, it would reach across the next tile.
    /// </summary>
    private static void Shouldered(FigureRig rig)
    {
        rig.idleTilts[(int)RigJoint.ArmR] += new Vector3(-20f, 0f, 0f);
        rig.idleTilts[(int)RigJoint.ForearmR] += new Vector3(-88f, 0f, 0f);
        rig.idleTilts[(int)RigJoint.HandR] += new Vector3(-27f, 0f, 8f);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The head's scale on its neck.</summary>
    public const float HeadScale = 0.9f;

    /// <summary>The head's scale on a hunched figure's neck.</summary>
    public const float HunchedHeadScale = 1.08f;

    /// <summary>How much broader across the shoulders and hips a small hunched figure stands than its bulk alone makes it (its depth kept).</summary>
    public const float HunchedBreadth = 1.4f;

    /// <summary>Under this height a hunched kind is a small one, broadened; the big ones are broad by their bulk.</summary>
    private const float SmallKindUnder = 0.95f;

    /// <summary>The figure's breadth across, over its bulk.</summary>
    internal static float Breadth(UnitFigure look) => look.frame == _FigureFrame.Hunched && look.height < SmallKindUnder ? HunchedBreadth : 1f;

    /// <summary>How much larger a hunched figure's weapon and shield are: a small kind's big cleaver reads at the battle's distance.</summary>
    private const float HunchedArms = 1.3f;

    /// <summary>How far a hunched figure's legs stand out from straight down, in degrees.</summary>
    private const float HunchedSplay = 6f;

    /// <summary>Lightness of a colour as the eye sees it.</summary>
    internal static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>Dark enough to melt into a dark ground or the navy pedestal.</summary>
    internal static bool Dark(Color c) => Luma(c) < 0.2f;

    /// <summary>Under this lightness a garment is lifted a little towards grey steel.</summary>
    private const float OutlineFloor = 0.16f;

    /// <summary>
    /// Black garments (a black orc's plate, an assassin's or a cultist's cloth) are lifted just enough
    /// to stand off a dark ground; their light trim does the rest. Done on the figure's own look (a
    /// unit's or a copy, never a template's), once, before its parts are made.
    /// </summary>
    private static void KeepOutline(UnitFigure look)
    {
        look.coatColor = Lifted(look.coatColor);
        look.clothColor = Lifted(look.clothColor);
        look.accentColor = Lifted(look.accentColor);
    }

    internal static Color Lifted(Color c)
    {
        float l = Luma(c);
        return l >= OutlineFloor ? c : Mix(c, new Color(0.46f, 0.47f, 0.52f), (OutlineFloor - l) / 0.46f * 1.1f);
    }

    /// <summary>The lighter metal that edges dark armour and cloth, so the figure keeps its outline on dark ground.</summary>
    internal static Color Trim(UnitFigure look) => Mix(Steel, look.accentColor, 0.3f);

    /// <summary>An edge of <paramref name="c"/>: darker as usual, a light trim where the garment is dark.</summary>
    private static Color Edge(UnitFigure look, Color c, float darker) => Dark(c) ? Trim(look) : Mix(c, Color.Black, darker);

    /// <summary>Armoured legs under plate, trousers otherwise.</summary>
    private static Color LegColor(UnitFigure look) =>
        look.body == _FigureBody.Box ? Lifted(Mix(look.coatColor, Color.Black, 0.3f))
        // A hunched kind in rags goes bare-legged: its legs in its hide read as its own mass, not as a dark stick.
        : look.frame == _FigureFrame.Hunched && look.rags ? Mix(look.skinColor, Color.Black, 0.18f)
        : Trousers;

    /// <summary>The trunk in the costume's colours, the side's colour as a sash (or a band on the tabard), and what hangs on it.</summary>
    private static void Torso(MeshBuilder b, UnitFigure look, Color side, bool pelvis)
    {
        var coat = look.coatColor;
        var belt = Edge(look, coat, 0.55f);
        bool plate = look.body == _FigureBody.Box;
        if (pelvis) b.Add(BuiltinMesh.Box, LegColor(look), new(0f, 0.02f, 0f), new(0.36f, 0.16f, 0.24f));
        if (plate)
        {
            // A cuirass: broad over the chest, drawn in at the waist.
            Trunk(b, coat, TorsoShape.Plate);
            // Its shoulders slope in to the neck.
            b.Tapered(0.62f, coat, new(0f, 0.64f, 0f), new(0.66f, 0.1f, 0.46f));
            if (!look.pauldrons)
            {
                // The cuirass's own shoulders, under the arms' guards.
                b.Pebble(look.accentColor, new(-0.31f, 0.54f, 0f), new(0.2f, 0.14f, 0.24f));
                b.Pebble(look.accentColor, new(0.31f, 0.54f, 0f), new(0.2f, 0.14f, 0.24f));
            }
            b.Tapered(1f, belt, new(0f, 0.07f, 0f), new(0.47f, 0.08f, 0.36f), endsHidden: true);
            // Dark plate is edged at the collar, so its shoulders stand out from a dark ground.
            if (Dark(coat)) b.Tapered(1f, Trim(look), new(0f, 0.6f, 0f), new(0.67f, 0.05f, 0.5f), endsHidden: true);
        }
        else
        {
            // A chest broader than the waist, the shoulders rounding over its top.
            Trunk(b, coat, TorsoShape.Cloth);
            b.Add(BuiltinMesh.Sphere, coat, new(0f, 0.56f, 0f), new(0.64f, 0.2f, 0.42f));
            b.Tapered(1f, belt, new(0f, 0.07f, 0f), new(0.46f, 0.07f, 0.35f), endsHidden: true);
        }
        Costume(b, look, side, plate ? 0.4f : 0.36f, pelvis);
    }

    private static void Head(MeshBuilder b, UnitFigure look)
    {
        var skin = look.skinColor;
        b.Add(BuiltinMesh.Cylinder, skin, new(0f, 0.03f, 0f), new(0.14f, 0.12f, 0.14f));
        b.Add(BuiltinMesh.Sphere, skin, new(0f, 0.2f, 0f), new(0.34f, 0.38f, 0.35f));
        if (look.snout)
        {
            b.Limb(skin, new Vector3(0f, 0.16f, 0.1f), new Vector3(0f, 0.12f, 0.34f), 0.2f, 0.09f);
            b.Pebble(Eye, new(0f, 0.125f, 0.35f), new(0.06f, 0.06f, 0.06f));
            b.Add(BuiltinMesh.Box, Eye, new(-0.085f, 0.26f, 0.14f), new(0.05f, 0.05f, 0.03f));
            b.Add(BuiltinMesh.Box, Eye, new(0.085f, 0.26f, 0.14f), new(0.05f, 0.05f, 0.03f));
            if (!look.pointedEars)
            {
                b.Pebble(skin, new(-0.13f, 0.37f, -0.01f), new(0.13f, 0.13f, 0.05f));
                b.Pebble(skin, new(0.13f, 0.37f, -0.01f), new(0.13f, 0.13f, 0.05f));
            }
        }
        // A closed helm hides the face; drawn under it, the brows poke out of its round sides.
        else if (look.headgear != _FigureHeadgear.Helmet || HelmOf(look) != _FigureHelm.Great) Face(b, look);
        if (look.pointedEars)
        {
            // Long and swept out: a goblin's (broad, to be seen from afar) or an elf's.
            bool big = look.frame == _FigureFrame.Hunched;
            var ear = big ? new Vector3(0.12f, 0.32f, 0.12f) : new Vector3(0.08f, 0.26f, 0.1f);
            float x = big ? 0.27f : 0.24f;
            b.Add(BuiltinMesh.Cone, skin, new(-x, 0.24f, -0.01f), ear, new Vector3(0f, 0f, 72f));
            b.Add(BuiltinMesh.Cone, skin, new(x, 0.24f, -0.01f), ear, new Vector3(0f, 0f, -72f));
        }
        if (look.horns) Horns(b, 0.1f, 0.32f, 0.02f, 1f);
        Hair(b, look);
        if (look.beard) BeardOn(b, look);
        Headgear(b, look);
    }

    private static void Horns(MeshBuilder b, float x, float y, float z, float size)
    {
        b.Limb(Horn, new Vector3(-x, y, z), new Vector3(-x - 0.16f * size, y + 0.2f * size, z - 0.06f * size), 0.08f * size, 0.015f);
        b.Limb(Horn, new Vector3(x, y, z), new Vector3(x + 0.16f * size, y + 0.2f * size, z - 0.06f * size), 0.08f * size, 0.015f);
    }

    private static void Headgear(MeshBuilder b, UnitFigure look)
    {
        var c = look.accentColor;
        switch (look.headgear)
        {
            case _FigureHeadgear.Helmet:
                Helm(b, look);
                break;
            case _FigureHeadgear.Hood:
            {
                // Cloth like the cape (the hood is the cloak's): round over the crown and the back of the
                // head, open at the face, its point falling back, gathered at the nape.
                // One of the camp's own people wears it in the colour of the robe, not of the stole.
                var hood = look.sideless ? look.coatColor : look.clothColor;
                var edge = Dark(hood) ? Mix(hood, Trim(look), 0.45f) : Mix(hood, Color.Black, 0.2f);
                b.Add(BuiltinMesh.Sphere, hood, new(0f, 0.255f, -0.065f), new(0.44f, 0.43f, 0.41f));
                b.Add(BuiltinMesh.Cone, hood, new(0f, 0.37f, -0.19f), new(0.27f, 0.3f, 0.27f), new Vector3(-62f, 0f, 0f));
                b.Add(BuiltinMesh.Box, edge, new(0f, 0.08f, -0.1f), new(0.38f, 0.1f, 0.24f));
                break;
            }
            case _FigureHeadgear.Hat:
                Hat(b, look);
                break;
            case _FigureHeadgear.Crown:
                b.Add(BuiltinMesh.Cylinder, c, new(0f, 0.38f, 0f), new(0.36f, 0.1f, 0.36f));
                break;
        }
    }

    /// <summary>A beast's long body with a collar and a saddle cloth in its side's colour.</summary>
    private static void Barrel(MeshBuilder b, UnitFigure look, Color side, bool horse)
    {
        var hide = look.beastColor;
        if (horse) b.Add(BuiltinMesh.Capsule, hide, Vector3.Zero, new(0.56f, 0.46f, 0.54f), new Vector3(90f, 0f, 0f));
        else b.Add(BuiltinMesh.Capsule, hide, Vector3.Zero, new(0.52f, 0.42f, 0.5f), new Vector3(90f, 0f, 0f));
        float z = horse ? -0.05f : 0f;
        b.Add(BuiltinMesh.Box, side, new(0f, 0.25f, z), new(0.34f, 0.04f, 0.28f));
        b.Add(BuiltinMesh.Box, side, new(-0.21f, 0.16f, z), new(0.03f, 0.15f, 0.26f));
        b.Add(BuiltinMesh.Box, side, new(0.21f, 0.16f, z), new(0.03f, 0.15f, 0.26f));
        if (!horse) b.Tapered(1f, Leather, new(0f, 0.08f, 0.36f), new(0.42f, 0.06f, 0.42f), new Vector3(70f, 0f, 0f));
        // A small kind raised on the field gets a pale rim along its back, so it stands off the ring under it.
        if (!horse && Raised(look))
        {
            var rim = Mix(hide, new Color(0.95f, 0.92f, 0.85f), 0.6f);
            b.Add(BuiltinMesh.Capsule, rim, new(0f, 0.12f, -0.05f), new(0.4f, 0.22f, 0.5f), new Vector3(90f, 0f, 0f));
        }
    }

    private static void FourLegs(Transform body, UnitFigure look, float length, float x, float z)
    {
        var leg = Merged(Key("beastleg", look, length), b =>
        {
            b.Limb(look.beastColor, Vector3.Zero, new Vector3(0f, -length, 0f), 0.16f, 0.09f, endsCovered: true);
            b.Pebble(Mix(look.beastColor, Color.Black, 0.45f), new(0f, -length, 0.03f), new(0.12f, 0.08f, 0.16f));
        });
        float y = -0.06f;
        Part(body, nameof(RigJoint.LegFL), new Vector3(-x, y, z), leg);
        Part(body, nameof(RigJoint.LegFR), new Vector3(x, y, z), leg);
        Part(body, nameof(RigJoint.LegL), new Vector3(-x, y, -z), leg);
        Part(body, nameof(RigJoint.LegR), new Vector3(x, y, -z), leg);
    }

    private static void BeastHead(MeshBuilder b, UnitFigure look)
    {
        var hide = look.beastColor;
        b.Add(BuiltinMesh.Sphere, hide, new(0f, 0.04f, 0.08f), new(0.32f, 0.3f, 0.34f));
        b.Limb(hide, new Vector3(0f, 0f, 0.18f), new Vector3(0f, -0.04f, 0.44f), 0.19f, 0.08f);
        b.Pebble(Eye, new(0f, -0.035f, 0.45f), new(0.06f, 0.06f, 0.06f));
        b.Add(BuiltinMesh.Box, Eye, new(-0.09f, 0.1f, 0.2f), new(0.05f, 0.05f, 0.03f));
        b.Add(BuiltinMesh.Box, Eye, new(0.09f, 0.1f, 0.2f), new(0.05f, 0.05f, 0.03f));
        b.Add(BuiltinMesh.Cone, hide, new(-0.1f, 0.21f, 0.02f), new(0.09f, 0.16f, 0.06f), new Vector3(0f, 0f, 15f));
        b.Add(BuiltinMesh.Cone, hide, new(0.1f, 0.21f, 0.02f), new(0.09f, 0.16f, 0.06f), new Vector3(0f, 0f, -15f));
        if (look.horns) Horns(b, 0.08f, 0.16f, 0f, 0.9f);
    }

    private static void Tail(Transform body, UnitFigure look, Vector3 at, Color color, float length, bool force = false)
    {
        if (!look.tail && !force) return;
        Part(body, nameof(RigJoint.Tail), at, Merged(Key("tail", look, color + " " + length), b =>
            b.Limb(color, Vector3.Zero, new Vector3(0f, -0.35f * length, -length), 0.08f, 0.02f)));
    }

    private static void Wings(Transform body, UnitFigure look, Vector3 at, float size)
    {
        if (!look.wings) return;
        // Dark leather between darker bones: a wing reads as a shape, not as lines of light.
        var membrane = Mix(look.accentColor, Color.Black, 0.5f);
        var bone = Mix(look.accentColor, Color.Black, 0.7f);
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            var mesh = Merged(Key("wing", look, side + " " + size), b =>
            {
                b.Limb(bone, Vector3.Zero, new Vector3(0.7f * size * s, 0.3f * size, -0.1f * size), 0.06f, 0.02f);
                b.Add(BuiltinMesh.Box, membrane, new(0.36f * size * s, 0.02f * size, -0.14f * size), new(0.7f * size, 0.03f, 0.36f * size), new Vector3(0f, 0f, 24f * s));
            });
            Part(body, side < 0 ? nameof(RigJoint.WingL) : nameof(RigJoint.WingR), at + new Vector3(0.12f * s, 0f, 0f), mesh);
        }
    }

    // ---------------------------------------------------------------- what the hands hold

    private static void Sword(Transform hand, bool mounted)
    {
        // Held forward and a little down at rest: the chop brings the blade level onto the foe. A rider's
        // blade is a long sabre, to reach down from its mount.
        var blade = mounted ? SabreBlade : SwordBlade;
        Part(hand, SwordName, Vector3.Zero, Merged(mounted ? "sabre" : "sword", b =>
        {
            Blade(b, blade);
            b.Add(BuiltinMesh.Box, Mix(Steel, Color.Black, 0.3f), new(0f, 0.09f, 0f), new(0.26f, 0.05f, 0.06f));
            b.Add(BuiltinMesh.Cylinder, Wood, new(0f, -0.03f, 0f), new(0.05f, 0.18f, 0.05f));
        }), new Vector3(120f, 0f, 0f));
    }

    /// <summary>A quartermaster's things: a thick ledger held against the thigh, and a fat purse of coin hanging from the other hand.</summary>
    private static void Wares(Transform handL, Transform handR)
    {
        Part(handL, LedgerName, Vector3.Zero, Merged("ledger", b =>
        {
            var cover = new Color(0.14f, 0.3f, 0.22f);
            // Its cover to the front, where the camera sees it; the pages' edge shows at the top.
            b.Add(BuiltinMesh.Box, cover, new(-0.03f, -0.13f, 0.06f), new(0.26f, 0.34f, 0.08f));
            b.Add(BuiltinMesh.Box, new Color(0.93f, 0.88f, 0.74f), new(-0.03f, -0.12f, 0.06f), new(0.235f, 0.34f, 0.07f));
            b.Add(BuiltinMesh.Box, new Color(0.78f, 0.62f, 0.25f), new(-0.03f, -0.13f, 0.105f), new(0.05f, 0.3f, 0.01f));
        }));
        Part(handR, PurseName, Vector3.Zero, Merged("purse", b =>
        {
            b.Add(BuiltinMesh.Sphere, new Color(0.5f, 0.34f, 0.18f), new(0f, -0.17f, 0.02f), new(0.17f, 0.19f, 0.17f));
            b.Add(BuiltinMesh.Cylinder, new Color(0.36f, 0.23f, 0.12f), new(0f, -0.06f, 0.02f), new(0.07f, 0.05f, 0.07f));
            b.Add(BuiltinMesh.Sphere, new Color(0.95f, 0.78f, 0.3f), new(0f, -0.03f, 0.02f), new(0.06f, 0.04f, 0.06f));
        }));
    }

    /// <summary>A two-handed blade: long and broad, a wide guard and a long grip.</summary>
    private static void GreatSword(Transform hand)
    {
        Part(hand, SwordName, Vector3.Zero, Merged("greatsword", b =>
        {
            Blade(b, GreatBlade);
            b.Add(BuiltinMesh.Box, Mix(Steel, Color.Black, 0.35f), new(0f, 0.13f, 0f), new(0.42f, 0.06f, 0.07f));
            b.Add(BuiltinMesh.Cylinder, Wood, new(0f, -0.06f, 0f), new(0.055f, 0.3f, 0.055f));
        }), new Vector3(120f, 0f, 0f));
    }

    /// <summary>A hand gun: a barrel pointing ahead over a curved grip.</summary>
    private static void Gun(Transform hand)
    {
        Part(hand, BowName, Vector3.Zero, Merged("gun", b =>
        {
            b.Add(BuiltinMesh.Cylinder, Mix(Steel, Color.Black, 0.45f), new(0f, 0.05f, 0.2f), new(0.07f, 0.44f, 0.07f), new Vector3(90f, 0f, 0f));
            b.Add(BuiltinMesh.Box, Wood, new(0f, 0.03f, -0.02f), new(0.07f, 0.09f, 0.14f));
            b.Add(BuiltinMesh.Box, Wood, new(0f, -0.04f, -0.07f), new(0.06f, 0.14f, 0.07f), new Vector3(-20f, 0f, 0f));
        }), new Vector3(12f, 0f, 0f));
    }

    /// <summary>A longbow upright in the hand (three staves in an arc, the string behind), or a crossbow pointing ahead.</summary>
    private static void Bow(Transform hand, bool crossbow)
    {
        if (crossbow)
        {
            Part(hand, BowName, Vector3.Zero, Merged("crossbow", b =>
            {
                b.Add(BuiltinMesh.Box, Wood, new(0f, 0f, 0.14f), new(0.06f, 0.07f, 0.55f));
                b.Add(BuiltinMesh.Box, Steel, new(0f, 0.02f, 0.36f), new(0.5f, 0.03f, 0.04f));
                b.Add(BuiltinMesh.Box, BowString, new(0f, 0.03f, 0.3f), new(0.48f, 0.01f, 0.01f));
            }), new Vector3(12f, 0f, 0f));
            return;
        }
        Part(hand, BowName, Vector3.Zero, Merged("bow", b =>
        {
            b.Add(BuiltinMesh.Box, Wood, new(0f, 0f, 0f), new(0.05f, 0.42f, 0.05f));
            b.Add(BuiltinMesh.Box, Wood, new(0f, 0.38f, -0.06f), new(0.045f, 0.4f, 0.045f), new Vector3(-25f, 0f, 0f));
            b.Add(BuiltinMesh.Box, Wood, new(0f, -0.38f, -0.06f), new(0.045f, 0.4f, 0.045f), new Vector3(25f, 0f, 0f));
            b.Add(BuiltinMesh.Box, BowString, new(0f, 0f, -0.15f), new(0.012f, 1.1f, 0.012f));
        }), new Vector3(12f, 0f, 0f));
    }

    /// <summary>
    /// A staff through the hand, reaching above the head, with a glowing stone on top (not lit, so it
    /// glows); a shaman's totem is taller, its stone larger and held in a pair of horns.
    /// </summary>
    private static void Staff(Transform hand, Color glow, bool totem = false)
    {
        float top = totem ? 2.02f : 1.26f;
        var shaft = Part(hand, StaffName, Vector3.Zero, Merged(totem ? "totem" : "staff", b =>
        {
            if (!totem)
            {
                b.Add(BuiltinMesh.Cylinder, Wood, new(0f, 0.35f, 0f), new(0.06f, 1.7f, 0.06f));
                return;
            }
            b.Add(BuiltinMesh.Cylinder, Wood, new(0f, 0.6f, 0f), new(0.075f, 2.6f, 0.075f));
            b.Limb(Horn, new Vector3(-0.04f, 1.88f, 0f), new Vector3(-0.22f, 2.22f, 0f), 0.075f, 0.015f);
            b.Limb(Horn, new Vector3(0.04f, 1.88f, 0f), new Vector3(0.22f, 2.22f, 0f), 0.075f, 0.015f);
            b.Add(BuiltinMesh.Box, Mix(Wood, Color.Black, 0.3f), new(0f, 1.6f, 0f), new(0.11f, 0.08f, 0.11f));
        }), new Vector3(12f, 0f, 0f));
        var stone = new GameObject("Stone", shaft);
        stone.Transform.LocalPosition = new Vector3(0f, top, 0f);
        float size = totem ? 0.3f : 0.2f;
        stone.Transform.LocalScale = new Vector3(size, size, size);
        var r = stone.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Coarse(BuiltinMesh.Sphere);
        r.sharedMaterial = SharedMaterial("Unlit/Color", glow);
    }

    /// <summary>
    /// A round shield strapped to the forearm, its face outwards in the class's own cloth inside a rim in the
    /// side's colour: the sash already tells the side, and shields all in it made shield-bearers look alike.
    /// </summary>
    private static Transform Shield(Transform forearm, UnitFigure look, Color side) =>
        Part(forearm, ShieldName, new Vector3(-0.07f, -0.16f, 0.02f), ShieldMesh(look, side), new Vector3(0f, 0f, 90f));

    internal static Mesh ShieldMesh(UnitFigure look, Color side) => Merged("shield " + look.clothColor + " " + look.coatColor + " " + side, b =>
    {
        b.Add(BuiltinMesh.Cylinder, side, Vector3.Zero, new(0.5f, 0.05f, 0.56f));
        b.Add(BuiltinMesh.Cylinder, ShieldFace(look, side), new(0f, 0.012f, 0f), new(0.4f, 0.05f, 0.45f));
        b.Pebble(Steel, new(0f, 0.04f, 0f), new(0.14f, 0.08f, 0.14f));
    });

    /// <summary>The shield's face: the class's cloth, or its coat where the cloth is too near the side's colour to show the rim.</summary>
    private static Color ShieldFace(UnitFigure look, Color side)
    {
        static float Apart(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        return Apart(look.clothColor, side) >= 0.3f ? look.clothColor : look.coatColor;
    }

    /// <summary>A short blade in the left hand.</summary>
    private static void Dagger(Transform hand)
    {
        Part(hand, DaggerName, Vector3.Zero, Merged("dagger", b =>
        {
            Blade(b, DaggerBlade);
            b.Add(BuiltinMesh.Box, Mix(Steel, Color.Black, 0.3f), new(0f, 0.08f, 0f), new(0.18f, 0.04f, 0.05f));
            b.Add(BuiltinMesh.Cylinder, Wood, new(0f, -0.02f, 0f), new(0.045f, 0.14f, 0.045f));
        }), new Vector3(120f, 0f, 0f));
    }
}
