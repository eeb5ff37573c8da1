using System.Globalization;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The bodies' part of the battle save: each body still lying whole on the field, what unit it was (its
/// template and side, which its figure is built from), where its unit lies and faces, the tile it lies
/// on, and what it dropped, each prop with its place, turn and size under the unit. A resume lays them
/// back already fallen. Bodies are scenery: nothing of the rules reads them.
/// </summary>
public sealed partial class CorpseKeeper : IBattleStatePart
{
    /// <summary>The suffixes of the bodies' keys.</summary>
    public static class SaveKeys
    {
        public const string BodyCount = " Body Count";
        private static string Body(int b, string tail) => " Body " + b.ToString(CultureInfo.InvariantCulture) + tail;
        public static string UnitName(int b) => Body(b, " Unit Name");
        public static string FactionID(int b) => Body(b, " Faction ID");
        /// <summary>Where the unit's object lies (x, y, z, each its own key).</summary>
        public static string Position(int b, char axis) => Body(b, " Position " + axis);
        public static string YRotation(int b) => Body(b, " Y Rotation");
        /// <summary>The middle of the tile the body lies on (a living unit coming there fades it).</summary>
        public static string Tile(int b, char axis) => Body(b, " Tile " + axis);
        /// <summary>Whether its death had played out at the save ("true"; a file without it reads so): one still falling settles after the resume.</summary>
        public static string FallDone(int b) => Body(b, " Fall Done");
        public static string WeaponCount(int b) => Body(b, " Weapon Count");
        private static string Weapon(int b, int w, string tail) => Body(b, " Weapon " + w.ToString(CultureInfo.InvariantCulture) + tail);
        public static string WeaponName(int b, int w) => Weapon(b, w, " Name");
        /// <summary>Its place under the unit (x, y, z).</summary>
        public static string WeaponPosition(int b, int w, char axis) => Weapon(b, w, " Position " + axis);
        /// <summary>Its turn under the unit, as a quaternion (x, y, z, w).</summary>
        public static string WeaponRotation(int b, int w, char axis) => Weapon(b, w, " Rotation " + axis);
        public static string WeaponScale(int b, int w) => Weapon(b, w, " Scale");
        public const string StainCount = " Stain Count";
        /// <summary>Where a bleeder's stain lies (x, y, z).</summary>
        public static string StainPosition(int s, char axis) => " Stain " + s.ToString(CultureInfo.InvariantCulture) + " Position " + axis;
    }

    /// <summary>The most stains a saved battle is taken to hold.</summary>
    public const int MaxSavedStains = MaxSavedBodies;

    /// <summary>The most bodies a saved battle is taken to hold.</summary>
    public const int MaxSavedBodies = 20000;

    /// <summary>The most weapons a saved body is taken to have dropped (two hands hold them).</summary>
    public const int MaxSavedWeapons = 4;

    private const string Xyz = "XYZ", Xyzw = "XYZW";

    // ------------------------------------------------------------------ write

    public void Write(BattleStateWriter w)
    {
        int n = 0;
        foreach (var c in _corpses)
            if (Shown(c)) WriteBody(w, n++, c);
        w.SetInt(SaveKeys.BodyCount, n);
        int s = 0;
        foreach (var stain in _stains)
            if (stain.IsAlive() && stain.GameObject.ActiveInHierarchy) { int i = s++; SetVector(w, stain.Transform.Position, a => SaveKeys.StainPosition(i, a)); }
        w.SetInt(SaveKeys.StainCount, s);
    }

    /// <summary>A body still lying whole in sight: not fading, not put out of sight, its figure there.</summary>
    private static bool Shown(Corpse c) =>
        c.Fading < 0f && c.Unit.IsAlive() && c.Body.IsAlive() && c.Body!.ActiveInHierarchy
        && c.Unit.Transform.Position != UnitTB.HiddenCorpsePosition && !UnitControl.HideUnitWhenKilled();

    private static void WriteBody(BattleStateWriter w, int b, Corpse c)
    {
        var root = c.Unit.Transform;
        w.SetString(SaveKeys.UnitName(b), c.Unit.unitName);
        w.SetInt(SaveKeys.FactionID(b), c.Unit.factionID);
        SetVector(w, root.Position, a => SaveKeys.Position(b, a));
        w.SetFloat(SaveKeys.YRotation(b), root.EulerAngles.Y);
        SetVector(w, c.Tile, a => SaveKeys.Tile(b, a));
        w.SetString(SaveKeys.FallDone(b), c.Unit.zovBeenKilled ? "true" : "false");
        // What has come down; a prop still in a hand (its fall just begun) drops again after the resume.
        var lying = new List<Transform>();
        if (c.Arms.IsAlive() && c.Arms!.Released)
            foreach (var prop in c.Arms.Props)
                if (prop.IsAlive() && prop.Parent == root && lying.Count < MaxSavedWeapons) lying.Add(prop);
        w.SetInt(SaveKeys.WeaponCount(b), lying.Count);
        for (int i = 0; i < lying.Count; i++)
        {
            var prop = lying[i];
            w.SetString(SaveKeys.WeaponName(b, i), prop.GameObject.Name);
            SetVector(w, prop.LocalPosition, a => SaveKeys.WeaponPosition(b, i, a));
            var q = prop.LocalRotation;
            w.SetFloat(SaveKeys.WeaponRotation(b, i, 'X'), q.X);
            w.SetFloat(SaveKeys.WeaponRotation(b, i, 'Y'), q.Y);
            w.SetFloat(SaveKeys.WeaponRotation(b, i, 'Z'), q.Z);
            w.SetFloat(SaveKeys.WeaponRotation(b, i, 'W'), q.W);
            w.SetFloat(SaveKeys.WeaponScale(b, i), prop.LocalScale.X);
        }
    }

    private static void SetVector(BattleStateWriter w, Vector3 v, Func<char, string> key)
    {
        w.SetFloat(key('X'), v.X);
        w.SetFloat(key('Y'), v.Y);
        w.SetFloat(key('Z'), v.Z);
    }

    // ------------------------------------------------------------------ read

    /// <summary>A body as the save has it, every value read and checked before any of it is laid on the field.</summary>
    private sealed record SavedBody(GameObject Template, int Faction, Vector3 Position, float Yaw, Vector3 Tile, bool FallDone,
        List<(string Name, Vector3 At, Quaternion Turn, float Scale)> Weapons);

    /// <summary>
    /// Lays the saved bodies on the field, each already fallen. A file without bodies lays none; a body
    /// whose entry is damaged or names a unit this version does not know is left out whole, with one line.
    /// </summary>
    public void Read(BattleStateReader r)
    {
        int n = r.KindOf(SaveKeys.BodyCount) == TextValueKind.Int ? r.Bounded(SaveKeys.BodyCount, 0, MaxSavedBodies) : 0; // none: written before bodies were kept
        for (int b = 0; b < n; b++)
        {
            if (r.KindOf(SaveKeys.UnitName(b)) == null)
            {
                Log.Write("Warning: the battle save counts " + n + " bodies but holds only " + b + "; the rest are left off the field");
                break;
            }
            var body = ReadBody(r, b, out string? why);
            if (body == null)
            {
                Log.Write("Warning: the battle save's body " + b + " " + why + "; it is left off the field");
                continue;
            }
            Lay(body);
        }
        ReadStains(r);
    }

    /// <summary>The saved stains laid again where they lay, without their spray; a damaged one is left out with one line.</summary>
    private void ReadStains(BattleStateReader r)
    {
        if (r.KindOf(SaveKeys.StainCount) != TextValueKind.Int) return;
        int n = r.Bounded(SaveKeys.StainCount, 0, MaxSavedStains);
        GameObject? template = null;
        for (int s = 0; s < n; s++)
        {
            if (r.KindOf(SaveKeys.StainPosition(s, 'X')) == null)
            {
                Log.Write("Warning: the battle save counts " + n + " stains but holds only " + s + "; the rest are left off the field");
                break;
            }
            if (Vector(r, a => SaveKeys.StainPosition(s, a)) is not Vector3 at)
            {
                Log.Write("Warning: the battle save's stain " + s + " has no place on the field; it is left off");
                continue;
            }
            template ??= Resources.Load<GameObject>(UnitTB.BloodObjPath);
            if (template == null)
            {
                Log.Write("Error - " + UnitTB.BloodObjPath + " is missing; the saved stains are left off the field");
                return;
            }
            Instantiate(template, at, Quaternion.Identity)?.GetComponent<BloodStain>()?.Settle();
        }
    }

    private static SavedBody? ReadBody(BattleStateReader r, int b, out string? why)
    {
        why = null;
        string name = r.GetString(SaveKeys.UnitName(b)) ?? "";
        if (r.KindOf(SaveKeys.UnitName(b)) != TextValueKind.Text || name.Length == 0)
        {
            why = "names no unit";
            return null;
        }
        var template = UnitTB.SavedTemplate(name, quiet: true);
        if (template == null)
        {
            why = "names \"" + (name.Length <= 60 ? name : name[..60] + "...") + "\", which this version does not know";
            return null;
        }
        if (r.KindOf(SaveKeys.FactionID(b)) != TextValueKind.Int)
        {
            why = "has no side";
            return null;
        }
        if (Vector(r, a => SaveKeys.Position(b, a)) is not Vector3 at || r.FiniteOrNone(SaveKeys.YRotation(b)) is not float yaw
            || Vector(r, a => SaveKeys.Tile(b, a)) is not Vector3 tile)
        {
            why = "has no place on the field";
            return null;
        }
        int count = r.KindOf(SaveKeys.WeaponCount(b)) == TextValueKind.Int ? r.GetInt(SaveKeys.WeaponCount(b)) : -1;
        if (count < 0 || count > MaxSavedWeapons)
        {
            why = "has no count of dropped weapons from 0 to " + MaxSavedWeapons;
            return null;
        }
        var weapons = new List<(string, Vector3, Quaternion, float)>();
        for (int i = 0; i < count; i++)
        {
            string prop = r.GetString(SaveKeys.WeaponName(b, i)) ?? "";
            if (!FallenArms.Drops(prop) || Vector(r, a => SaveKeys.WeaponPosition(b, i, a)) is not Vector3 p
                || Rotation(r, a => SaveKeys.WeaponRotation(b, i, a)) is not Quaternion q
                || r.FiniteOrNone(SaveKeys.WeaponScale(b, i)) is not float s || !(s > 1e-4f && s < 100f))
            {
                why = "has a damaged weapon " + i;
                return null;
            }
            weapons.Add((prop, p, q, s));
        }
        return new SavedBody(template, r.GetInt(SaveKeys.FactionID(b)), at, yaw, tile, r.GetString(SaveKeys.FallDone(b)) != "false", weapons);
    }

    private static Vector3? Vector(BattleStateReader r, Func<char, string> key) =>
        r.FiniteOrNone(key(Xyz[0])) is float x && r.FiniteOrNone(key(Xyz[1])) is float y && r.FiniteOrNone(key(Xyz[2])) is float z ? new Vector3(x, y, z) : null;

    private static Quaternion? Rotation(BattleStateReader r, Func<char, string> key)
    {
        if (r.FiniteOrNone(key(Xyzw[0])) is not float x || r.FiniteOrNone(key(Xyzw[1])) is not float y || r.FiniteOrNone(key(Xyzw[2])) is not float z || r.FiniteOrNone(key(Xyzw[3])) is not float w) return null;
        var q = new Quaternion(x, y, z, w);
        float length = q.Length();
        return length > 0.5f && length < 2f ? Quaternion.Normalize(q) : null;
    }

    /// <summary>The unit made again from its template, dead and lying as it was: its fall's last pose, darkened, its weapons on the ground.</summary>
    private void Lay(SavedBody saved)
    {
        var obj = Instantiate(saved.Template, saved.Position, MathX.Euler(0f, saved.Yaw % 360f, 0f));
        var unit = obj?.GetComponent<UnitTB>();
        if (obj == null || unit == null)
        {
            Log.Write("Warning: a saved body's unit could not be made; it is left off the field");
            if (obj != null) Destroy(obj);
            return;
        }
        unit.factionID = saved.Faction;
        obj.Name = unit.unitName;
        obj.Layer = GameControlTB.IsPlayerFaction(saved.Faction) ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAI();
        obj.Transform.Position = saved.Position;
        unit.LieFallen(saved.FallDone ? null : saved.Tile);

        var look = unit.GetComponent<UnitFigure>();
        look?.Recolour(saved.Faction);
        var body = unit.GetComponent<IUnitFigure>()?.Body;
        FallenArms? arms = null;
        if (body != null)
        {
            // As small as its fall left it: a figure too big for its cell shrinks as it goes down.
            if (body.GetComponent<CorpseFit>() is { } fit)
            {
                if (fit.shrink < 1f) body.Transform.LocalScale *= MathF.Max(0.7f, fit.shrink);
                fit.Enabled = false;
            }
            (body.GetComponent<CorpseShade>() ?? body.AddComponent<CorpseShade>()).AtDarkest();
            arms = body.GetComponent<FallenArms>() ?? body.AddComponent<FallenArms>();
            arms.tile = saved.Tile;
            arms.tileSize = GridManager.GetTileSize();
            // Saved with nothing down, what the hands hold drops as the fall shows (a fall just begun at the save).
            if (saved.Weapons.Count > 0) arms.LieStill(Lying(unit, body, saved));
        }
        _corpses.Add(new Corpse { Unit = unit, Tile = saved.Tile, Body = body, Arms = arms });
    }

    /// <summary>The props the figure's hands hold, each matched by its name to a saved weapon, with the saved place.</summary>
    private static List<(Transform, Vector3, Quaternion, float)> Lying(UnitTB unit, GameObject body, SavedBody saved)
    {
        var held = body.GetComponent<FigureRig>() is { } rig ? FallenArms.Held(rig) : new List<Transform>();
        var lying = new List<(Transform, Vector3, Quaternion, float)>();
        foreach (var (name, at, turn, scale) in saved.Weapons)
        {
            int i = held.FindIndex(h => h.GameObject.Name == name);
            if (i < 0)
            {
                Log.Write("Warning: a saved body of " + unit.unitName + " dropped a " + name + " its figure does not hold; it is left out");
                continue;
            }
            lying.Add((held[i], at, turn, scale));
            held.RemoveAt(i);
        }
        return lying;
    }
}
