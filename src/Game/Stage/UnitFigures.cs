using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>The trunk of a generated figure: cloth (round) or armour (square).</summary>
public enum _FigureBody
{
    Capsule = 0,
    Box = 1,
}

/// <summary>What a generated figure wears on its head.</summary>
public enum _FigureHeadgear
{
    None = 0,
    Helmet = 1,
    Hood = 2,
    Hat = 3,
    Crown = 4,
}

/// <summary>The hair that shows under (or without) the headgear.</summary>
public enum _FigureHair
{
    /// <summary>Bald, a skull, a beast's hide.</summary>
    None = 0,
    Short = 1,
    /// <summary>Down the back, under any headgear.</summary>
    Long = 2,
}

/// <summary>A cloak hung from the shoulders.</summary>
public enum _FigureCape
{
    None = 0,
    /// <summary>To the waist.</summary>
    Short = 1,
    /// <summary>To the knees.</summary>
    Long = 2,
}

/// <summary>A big prop a leader carries, readable across the field.</summary>
public enum _FigureProp
{
    None = 0,
    /// <summary>A banner pole strapped to the back, its flag in the side's colour.</summary>
    Banner = 1,
    /// <summary>The staff made tall, with a large glowing stone and horns about it.</summary>
    Totem = 2,
    /// <summary>A ledger under one hand and a purse of coin in the other in place of any weapon: the camp's quartermaster.</summary>
    Ledger = 3,
}

/// <summary>What a figure's two hands carry, as its class's hand cells take it; by default its attack mode decides.</summary>
public enum _FigureGrip
{
    ByAttack = 0,
    /// <summary>One long blade, no shield.</summary>
    GreatWeapon = 1,
    /// <summary>A blade in each hand.</summary>
    TwoBlades = 2,
    /// <summary>A hand weapon (or a staff) and a shield.</summary>
    WeaponAndShield = 3,
    /// <summary>A gun in place of the bow.</summary>
    Gun = 4,
    /// <summary>Throwing knives in both hands in place of the bow.</summary>
    Knives = 5,
}

/// <summary>How a generated figure stands.</summary>
public enum _FigureFrame
{
    /// <summary>On two legs, upright.</summary>
    Upright = 0,
    /// <summary>On two legs, bent forward with the head thrust out (goblins, ratmen).</summary>
    Hunched = 1,
    /// <summary>On four legs, no arms (a rat, a dragon).</summary>
    Beast = 2,
    /// <summary>A four-legged body with a chest, head and arms rising from its front (a centaur, a rider).</summary>
    Centaur = 3,
}

/// <summary>
/// The generated look of a unit, set on a unit template next to its <see cref="UnitTB"/>. When the unit
/// wakes (before the unit itself, so that the unit finds the ring) it builds its figure: parts that the
/// clips move (a body, a head, arms with forearms and hands, legs; a beast's four legs and tail), dressed
/// in its faction's colour, with the template's headgear, the weapons its attack mode calls for in its
/// hands (a sword for melee; a bow, or a staff for arcane damage, at range; both for a hybrid) and the
/// ring under its feet. The coat follows the unit when it changes sides.
/// </summary>
[ExecutionOrder(-50)]
public partial class UnitFigure : Component, IUnitFigure
{
    public _FigureBody body = _FigureBody.Capsule;
    public _FigureHeadgear headgear = _FigureHeadgear.None;
    /// <summary>The make of the helmet, when <see cref="headgear"/> is one.</summary>
    public _FigureHelm helm = _FigureHelm.ByLook;
    public _FigureFrame frame = _FigureFrame.Upright;
    /// <summary>Height relative to a person (a dwarf is about 0.8).</summary>
    public float height = 1f;
    /// <summary>Breadth relative to a person.</summary>
    public float bulk = 1f;
    /// <summary>Helmet, crown or hat, plate shoulders, a shield's rim, a robe's hem.</summary>
    public Color accentColor = new(0.72f, 0.74f, 0.78f);
    /// <summary>The main garment: tunic, leather, mail or plate, robe. The side's colour is only a trim on it.</summary>
    public Color coatColor = new(0.46f, 0.4f, 0.32f);
    /// <summary>The second garment: cape, hood, tabard, kilt of rags.</summary>
    public Color clothColor = new(0.32f, 0.28f, 0.22f);
    /// <summary>Hair and beard.</summary>
    public Color hairColor = new(0.3f, 0.2f, 0.12f);
    public _FigureHair hair = _FigureHair.Short;
    public _FigureCape cape = _FigureCape.None;
    public _FigureProp prop = _FigureProp.None;
    /// <summary>A cloth panel over the trunk, front and back, to the thighs.</summary>
    public bool tabard;
    /// <summary>Large plates over the shoulders.</summary>
    public bool pauldrons;
    /// <summary>A quiver of arrows on the back.</summary>
    public bool quiver;
    /// <summary>A ragged kilt over the hips.</summary>
    public bool rags;
    /// <summary>A crest on the helmet, a feather on the hat.</summary>
    public bool plume;
    /// <summary>A second, shorter blade in the free hand.</summary>
    public bool offhandBlade;
    /// <summary>The glowing tip of a staff.</summary>
    public Color glowColor = new(1f, 0.55f, 0.15f);
    /// <summary>Face and hands (green for a goblin, bone for a skeleton).</summary>
    public Color skinColor = new(0.93f, 0.76f, 0.6f);
    /// <summary>The hide of a beast, or of a centaur's or rider's lower half.</summary>
    public Color beastColor = new(0.45f, 0.33f, 0.22f);
    public bool shield;
    public bool beard;
    /// <summary>A ranged unit that shoots a crossbow rather than a bow (its portrait shows it).</summary>
    public bool crossbow;
    /// <summary>A long robe over the legs; casters with a staff wear one anyway.</summary>
    public bool robe;
    public bool pointedEars;
    /// <summary>A cloth over the face below the eyes, in the hood's colour.</summary>
    public bool mask;
    /// <summary>An animal's muzzle instead of a face.</summary>
    public bool snout;
    public bool horns;
    public bool tail;
    public bool wings;

    /// <summary>Faction whose colour the coat shows; -1 before the figure is built.</summary>
    [NotCopied] public int shownFactionID = -1;

    /// <summary>
    /// One of the camp's own people (the vendor, the priest): in clothes of its own, with no side's colour
    /// on it; the shoulder cloth is in its cloth colour.
    /// </summary>
    [NotCopied] public bool sideless;

    /// <summary>A figure for show (the camp, the vendors) stands without the battle's side marker.</summary>
    [NotCopied] public bool withoutMarker;

    private UnitTB? _unit;

    GameObject? IUnitFigure.Body => Transform.Find(UnitFigures.FigureName)?.GameObject;

    void IUnitFigure.Flinch() => Reaction()?.Flash();

    void IUnitFigure.Dodge() => Reaction()?.Dodge();

    private FigureReaction? Reaction() => Transform.Find(UnitFigures.FigureName)?.GetComponent<FigureReaction>();

    protected override void Awake()
    {
        _unit = GetComponent<UnitTB>();
        UnitFigures.Build(this);
    }

    bool IUnitFigure.Turned
    {
        // Asked at a save: a turn made while the figure rested out of view counts too.
        get => _turnedSince || _faced && Vector3.Dot(Transform.Forward, _firstFacing) < TurnedDot;
        set => _turnedSince = value;
    }

    float IUnitFigure.DrawnTurn
    {
        get => Rig() is { } rig && float.IsFinite(rig.idleYaw) ? rig.idleYaw : 0f;
        set
        {
            if (Rig() is { } rig && float.IsFinite(value)) rig.idleYaw = value;
        }
    }

    private FigureRig? Rig() => _rig != null && _rig.IsAlive() ? _rig : Transform.Find(UnitFigures.FigureName)?.GetComponent<FigureRig>();

    void IUnitFigure.SetDown()
    {
        _faced = true;
        _firstFacing = Transform.Forward;
        _turnedSince = false;
    }

    void IUnitFigure.SideChanged()
    {
        if (_unit != null && _unit.factionID != shownFactionID) Recolour(_unit.factionID);
    }

    /// <summary>
    /// A unit that changes sides (mind control, a faction switch) changes colour too. The change is told
    /// (<see cref="IUnitFigure.SideChanged"/>), and looked for while the figure is drawn in parts; out of
    /// view or drawn as its one far mesh (whose idle pose takes no turn towards the camera) the figure
    /// rests until its parts are drawn again, and looks then.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_unit != null && _unit.factionID != shownFactionID) Recolour(_unit.factionID);
        if (FigureGroup() is { } group && !group.PoseShows)
        {
            RestUntilSeen(group, inParts: true);
            _turnUnseen = true;
            return;
        }
        TurnToCamera();
    }

    private LodGroup? _group;
    private bool _groupLooked;

    private LodGroup? FigureGroup()
    {
        if (!_groupLooked || (_group != null && !_group.IsAlive()))
        {
            _groupLooked = true;
            _group = Transform.Find(UnitFigures.FigureName)?.GetComponent<LodGroup>();
        }
        return _group;
    }

    /// <summary>Dresses the coat parts in the faction's colour.</summary>
    public void Recolour(int factionID)
    {
        shownFactionID = factionID;
        UnitFigures.Recolour(this, factionID);
    }
}

/// <summary>
/// Builds unit figures and dresses the units of a scene. Sizes are for the default tile spacing of 2.5
/// and scale with the grid's tile size. Every part is one mesh (its pieces merged, coloured per vertex)
/// drawn with one shared white material, so parts of many figures can be drawn together.
/// </summary>
public static partial class UnitFigures
{
    public const string FigureName = "Figure";
    public const string RingName = "Ring";
    public const string BodyName = "Body";
    public const string HeadName = "Head";
    public const string SwordName = "Sword";
    public const string BowName = "Bow";
    public const string StaffName = "Staff";
    public const string ShieldName = "Shield";
    public const string DaggerName = "Dagger";
    public const string LedgerName = "Ledger";
    public const string PurseName = "Purse";

    /// <summary>Damage type index of arcane damage in the damage table; ranged arcane units carry a staff.</summary>
    public const int ArcaneDamageType = 3;

    /// <summary>Tile spacing the figure sizes are made for.</summary>
    public const float DesignTileSize = 2.5f;

    /// <summary>Body colours by faction ID (player side first); further IDs take them round again.</summary>
    public static readonly Color[] FactionColors =
    [
        new(0.16f, 0.36f, 0.86f),
        new(0.78f, 0.14f, 0.12f),
        new(0.18f, 0.6f, 0.24f),
        new(0.92f, 0.66f, 0.12f),
        new(0.55f, 0.28f, 0.8f),
        new(0.1f, 0.66f, 0.66f),
    ];

    private static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
    private static readonly Color Trousers = new(0.22f, 0.19f, 0.16f);
    private static readonly Color Boots = new(0.3f, 0.2f, 0.12f);
    private static readonly Color Steel = new(0.62f, 0.65f, 0.7f);
    private static readonly Color Wood = new(0.48f, 0.31f, 0.16f);
    private static readonly Color BowString = new(0.92f, 0.9f, 0.82f);
    private static readonly Color Beard = new(0.55f, 0.28f, 0.12f);
    private static readonly Color Eye = new(0.08f, 0.06f, 0.05f);
    private static readonly Color Horn = new(0.86f, 0.82f, 0.7f);

    private static readonly Dictionary<(string Shader, Color Color), Material> MaterialCache = new();

    /// <summary>The colour a figure shows its side in: the faction's, or its own cloth for the camp's people.</summary>
    internal static Color SideColour(UnitFigure look, int factionID) => look.sideless ? look.clothColor : FactionColor(factionID);

    public static Color FactionColor(int factionID)
    {
        int n = FactionColors.Length;
        return FactionColors[((factionID % n) + n) % n];
    }

    private static Material SharedMaterial(string shader, Color color)
    {
        if (!MaterialCache.TryGetValue((shader, color), out var m))
        {
            m = new Material(Shader.Find(shader), color) { Name = "Figure " + shader };
            MaterialCache[(shader, color)] = m;
        }
        return m;
    }

    /// <summary>
    /// Gives every unit of the scene that has none a figure (units a level puts on the map are made in
    /// code, not from templates). Call it after the scene is built and before its first frame.
    /// </summary>
    public static int DressScene()
    {
        int n = 0;
        foreach (var unit in World.FindObjectsOfType<UnitTB>())
        {
            if (Dress(unit)) n++;
        }
        return n;
    }

    /// <summary>Unit templates are registered under this prefix and the unit's name.</summary>
    public const string UnitPathPrefix = "Units/";

    /// <summary>
    /// Adds a figure to a unit without one, looking (and animating) like the unit template of the same
    /// name when there is one; true when it added one.
    /// </summary>
    public static bool Dress(UnitTB? unit)
    {
        if (!unit.IsAlive()) return false;
        if (unit!.GetComponent<UnitFigure>() != null) return false;
        var template = Resources.Load<GameObject>(UnitPathPrefix + unit.unitName);
        var like = template?.GetComponent<UnitFigure>();
        World.BeginBatch(); // the look first, then it builds on waking
        try
        {
            var look = unit.AddComponent<UnitFigure>();
            if (like != null) CopyLook(like, look);
            UnitTBAnimation.AddLike(unit, template?.GetComponent<UnitTBAnimation>()); // and moves like it
        }
        finally
        {
            World.EndBatch();
        }
        return true;
    }

    /// <summary>Gives a figure another's look: every field that shapes or colours it.</summary>
    internal static void CopyLook(UnitFigure from, UnitFigure to)
    {
        to.body = from.body;
        to.headgear = from.headgear;
        to.helm = from.helm;
        to.frame = from.frame;
        to.height = from.height;
        to.bulk = from.bulk;
        to.accentColor = from.accentColor;
        to.coatColor = from.coatColor;
        to.clothColor = from.clothColor;
        to.hairColor = from.hairColor;
        to.hair = from.hair;
        to.cape = from.cape;
        to.prop = from.prop;
        to.tabard = from.tabard;
        to.pauldrons = from.pauldrons;
        to.quiver = from.quiver;
        to.rags = from.rags;
        to.plume = from.plume;
        to.offhandBlade = from.offhandBlade;
        to.glowColor = from.glowColor;
        to.skinColor = from.skinColor;
        to.beastColor = from.beastColor;
        to.shield = from.shield;
        to.beard = from.beard;
        to.crossbow = from.crossbow;
        to.robe = from.robe;
        to.pointedEars = from.pointedEars;
        to.mask = from.mask;
        to.snout = from.snout;
        to.horns = from.horns;
        to.tail = from.tail;
        to.wings = from.wings;
    }

    /// <summary>
    /// What a class's hand cells take, by its unit's name (told by the items at start-up); none or
    /// <see cref="_FigureGrip.ByAttack"/> leaves the weapons to the attack mode.
    /// </summary>
    public static Func<string?, _FigureGrip>? GripOf { get; set; }

    /// <summary>
    /// The weapons a unit carries: by its attack mode (a sword for melee; a bow, or a staff for arcane
    /// damage, at range; both for a hybrid), then as its hand cells say (a great weapon and no shield, a
    /// blade in each hand, a shield, a gun or knives for the bow).
    /// </summary>
    public readonly record struct Arms(bool Sword, bool Bow, bool Staff, _FigureGrip Grip = _FigureGrip.ByAttack)
    {
        public bool Great => Sword && Grip == _FigureGrip.GreatWeapon;
        public bool Gun => Bow && Grip == _FigureGrip.Gun;
        public bool Knives => Bow && Grip == _FigureGrip.Knives;
    }

    public static Arms ArmsOf(UnitFigure look, UnitTB? unit)
    {
        if (look.frame == _FigureFrame.Beast) return default; // claws, teeth and breath
        if (look.prop == _FigureProp.Ledger) return default; // a trader's things, no weapon
        var mode = unit?.attackMode ?? _AttackMode.Melee;
        bool arcane = unit != null && unit.damageTypeRange == ArcaneDamageType;
        bool sword = mode is _AttackMode.Melee or _AttackMode.Hybrid;
        bool ranged = mode is _AttackMode.Range or _AttackMode.Hybrid;
        // The camp's own people carry what their looks say, not a class's cells.
        var grip = look.sideless ? _FigureGrip.ByAttack : GripOf?.Invoke(unit?.unitName) ?? _FigureGrip.ByAttack;
        // Two blades take both hands: a caster with them fights with them.
        if (grip == _FigureGrip.TwoBlades) return new Arms(true, false, false, grip);
        return new Arms(sword, ranged && !arcane, ranged && arcane, grip);
    }

    /// <summary>Whether the figure carries a shield: asked for by its look or its cells, and a hand free for it.</summary>
    public static bool Shielded(UnitFigure look, Arms arms) =>
        arms.Grip switch
        {
            _FigureGrip.GreatWeapon or _FigureGrip.TwoBlades => false,
            _FigureGrip.WeaponAndShield => !arms.Bow,
            _ => look.shield && !arms.Bow && !(arms.Staff && arms.Sword),
        };

    /// <summary>Robed: asked for, or a caster on foot with a staff and no blade.</summary>
    public static bool Robed(UnitFigure look, UnitTB? unit)
    {
        if (look.frame is _FigureFrame.Beast or _FigureFrame.Centaur) return false;
        var arms = ArmsOf(look, unit);
        return look.robe || (arms.Staff && !arms.Sword);
    }

    /// <summary>Builds the figure of the component's unit, unless the object already has one (a copy of a live unit).</summary>
    public static void Build(UnitFigure look) => Build(look, look.GetComponent<UnitTB>(), figureOnly: false);

    /// <summary>
    /// Builds the figure of a look armed and coloured as <paramref name="unit"/>; with
    /// <paramref name="figureOnly"/> (a portrait's sitter, the unit being its template elsewhere) without
    /// the ring and the pick box, and the unit is left as it is.
    /// </summary>
    internal static void Build(UnitFigure look, UnitTB? unit, bool figureOnly) => Build(look, unit, figureOnly, OnField);

    internal static void Build(UnitFigure look, UnitTB? unit, bool figureOnly, bool onField)
    {
        var root = look.Transform;
        if (root.Find(FigureName) != null || root.Find(RingName) != null)
        {
            look.Recolour(unit?.factionID ?? 0);
            return;
        }

        float grid = Math.Clamp(GridManager.GetTileSize() / DesignTileSize, 0.3f, 3f);
        int layer = look.GameObject.Layer;
        KeepOutline(look);

        // The ring comes first: the unit takes the first particle effect of its tree as its ring.
        var ring = figureOnly || look.withoutMarker ? null : BuildRing(root, unit, grid, layer);

        var fig = new GameObject(FigureName, root) { Layer = layer };
        float h = StandingScale(look, onField) * grid;
        float w = Math.Clamp(look.bulk, 0.3f, 3f);
        // A small hunched kind is broad across (its depth kept, so its lunge still stops at its foe): a
        // goblin reads as a squat brute under its bar, not a stick.
        fig.Transform.LocalScale = new Vector3(h * w * Breadth(look), h, h * w);
        int faction = unit?.factionID ?? 0;
        var rig = fig.AddComponent<FigureRig>();
        float length = look.frame switch
        {
            _FigureFrame.Beast => BuildBeast(fig.Transform, look, faction, rig),
            _FigureFrame.Centaur => BuildCentaur(fig.Transform, look, unit, faction, rig),
            _ => BuildBiped(fig.Transform, look, unit, faction, rig),
        };
        if (onField) h = GrowOnField(fig.Transform, rig, h, grid, Raised(look));
        // A lunge or a flinch moves the figure the same distance whatever its size: the foe is a tile away.
        rig.moveScale = new Vector3(grid / h, 1f, grid / h);
        rig.strideLength = length * h * w;
        rig.Rebind();

        SetLayer(fig.Transform, layer);
        if (figureOnly) return;
        rig.fall = ChooseFall(fig.Transform, rig, DesignTileSize * grid);
        SetFar(fig.Transform);
        fig.AddComponent<FigureReaction>();
        // Upright on screen at the view's edges as in its middle.
        fig.AddComponent<ScreenUpright>();
        // A tap on the figure picks its unit: the figure stands over the tile behind it on screen. The
        // box is the figure's own (in its units), so it turns with it where the figure is stood upright
        // on screen.
        if (look.GetComponent<Collider>() == null)
        {
            var pick = fig.AddComponent<BoxCollider>();
            pick.center = new Vector3(0f, 0.9f, 0f);
            pick.size = new Vector3(0.7f, 1.8f, 0.7f);
        }
        look.shownFactionID = faction; // the coat parts were made in its colour
        if (unit != null) AddAimPoint(root, unit, look, h);
        if (unit != null && unit.unitIndicator == null) unit.unitIndicator = ring;
    }


    private static ParticleSystem BuildRing(Transform root, UnitTB? unit, float grid, int layer)
    {
        var ring = ParticleLooks.UnitRing(root.GameObject, 0.8f * grid, RingName);
        ring.GameObject.Layer = layer;
        ring.Transform.LocalPosition = new Vector3(0f, 0.06f * grid, 0f);
        // Tested against the view as one: a crowd's rings out of view cost one test each, no walk of their particles.
        var group = ring.GameObject.AddComponent<LodGroup>();
        group.radius = 0.8f * grid * 1.1f;
        // Outside a battle (the camp, the vendors) there is no battle controller: the player's side is 0 then.
        ring.color = unit != null && GameControlTB.GetPlayerFactionIDS().Contains(unit.factionID) ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor;
        return ring;
    }

    /// <summary>Puts the coat parts of the figure in the faction's colour.</summary>
    internal static void Recolour(UnitFigure look, int factionID)
    {
        var fig = look.Transform.Find(FigureName);
        if (fig == null) return;
        var unit = look.GetComponent<UnitTB>();
        foreach (var name in CoatParts)
        {
            var part = fig.FindDeep(name)?.GetComponent<MeshRenderer>();
            if (part != null) part.mesh = CoatMesh(look, unit, name, factionID);
        }
        var shield = fig.FindDeep(ShieldName)?.GetComponent<MeshRenderer>();
        if (shield != null) shield.mesh = ShieldMesh(look, SideColour(look, factionID));
        if (fig.GameObject.GetComponent<LodGroup>() != null) SetFar(fig);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    /// <summary>A part object (a joint of the rig when named after one) drawing <paramref name="mesh"/>, or an empty pivot without one.</summary>
    private static Transform Part(Transform parent, string name, Vector3 pos, Mesh? mesh, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        if (euler is Vector3 e && e != Vector3.Zero) go.Transform.LocalRotation = MathX.Euler(e.X, e.Y, e.Z);
        if (mesh != null)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = SharedMaterial(Shader.DefaultName, Color.White); // the colours are the mesh's
        }
        return go.Transform;
    }

    private static readonly Dictionary<string, Mesh> MeshCache = new(StringComparer.Ordinal);

    // Facets round of the steps below a part's small version, most first.
    private static readonly int[] SmallerSides = [6, 4];

    /// <summary>
    /// The part's radius on screen under which its coarser pieces, straying <paramref name="stray"/> from
    /// their round outline in the part's units, stray under three quarters of a pixel: the pieces of a
    /// figure overlap and are shaded smoothly, so that much does not show.
    /// </summary>
    internal static float SmallUnder(float partRadius, float stray)
    {
        const float strayPixels = 0.75f;
        return stray > 0f ? strayPixels * partRadius / stray : 0f;
    }

    /// <summary>The merged mesh of that key, built once.</summary>
    private static Mesh Merged(string key, Action<MeshBuilder> fill)
    {
        if (MeshCache.TryGetValue(key, out var mesh)) return mesh;
        var b = new MeshBuilder();
        fill(b);
        mesh = b.ToMesh("Figure " + key);
        AddFarPart(mesh, fill);
        AddCrowdPart(mesh, fill);
        // Drawn small in the battle, the same part with fewer facets round looks the same and costs the
        // software renderer far fewer triangles.
        if (b.Stray > 0f)
        {
            // First the largest pieces' stray with fewer facets; then the small pieces get fewer still, as
            // far as they stay within it.
            // Drawn small, a limb's ends hidden in its joints are left off too.
            var first = new MeshBuilder(MeshBuilder.FewSides) { DropCoveredEnds = true };
            fill(first);
            var few = new MeshBuilder(MeshBuilder.FewSides, first.Stray) { DropCoveredEnds = true };
            fill(few);
            var small = few.ToMesh("Figure " + key + " small");
            if (small.TriangleCount < mesh.TriangleCount)
            {
                mesh.whenSmall = small;
                mesh.smallerThanPixels = SmallUnder(mesh.bounds.Extents.Length(), few.Stray);
                // Smaller still (a crowd seen zoomed out), the same again with fewer facets, each step
                // drawn only where its facets too stray under the same part of a pixel.
                var step = small;
                foreach (int sides in SmallerSides)
                {
                    var coarse = new MeshBuilder(sides) { DropCoveredEnds = true };
                    fill(coarse);
                    var fewer = new MeshBuilder(sides, coarse.Stray) { DropCoveredEnds = true };
                    fill(fewer);
                    var next = fewer.ToMesh("Figure " + key + " small " + sides);
                    if (next.TriangleCount >= step.TriangleCount) continue;
                    step.whenSmall = next;
                    step.smallerThanPixels = SmallUnder(step.bounds.Extents.Length(), fewer.Stray);
                    step = next;
                }
            }
        }
        MeshCache[key] = mesh;
        // A kind's first figure builds a few dozen of these: a loading frame may come between them.
        SceneManager.ReportBuild(1f);
        return mesh;
    }
}
