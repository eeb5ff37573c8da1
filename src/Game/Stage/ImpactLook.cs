using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A blow's impact shows what it struck: the unit under it that bleeds throws blood, one that does not
/// (stone, bone, spirits) throws dust and chips instead. A blade's blow (a foe beside it, turned to it)
/// also cuts a bright arc across it; a shot or a wound that ticks does not.
/// </summary>
public class ImpactLook : Component
{
    public const string BloodName = "Blood";
    public const string DustName = "Dust";
    public const string SlashName = "Slash";

    protected override void Start()
    {
        var struck = Nearest(Transform.Position);
        bool bleeds = struck == null || struck.isBleeder;
        Transform.Find(BloodName)?.GameObject.SetActive(bleeds);
        Transform.Find(SlashName)?.GameObject.SetActive(struck != null && Striker(struck) != null);
    }

    /// <summary>A living foe of <paramref name="struck"/> on a tile beside it and turned towards it: the one whose blade this is.</summary>
    public static UnitTB? Striker(UnitTB struck)
    {
        float reach = Hexmarch.Game.Battle.Map.GridManager.GetTileSize() * 1.35f;
        foreach (var u in Hexmarch.Game.Battle.Turns.UnitControl.GetAllUnit())
        {
            if (u == struck || !u.IsAlive() || u.factionID == struck.factionID) continue;
            var d = struck.Transform.Position - u.Transform.Position;
            d.Y = 0f;
            float dist = d.Length();
            if (dist < 1e-3f || dist > reach) continue;
            var facing = u.Transform.Forward;
            facing.Y = 0f;
            if (facing.LengthSquared() < 1e-6f) continue;
            // A melee blow turns the striker square to its target first.
            if (System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(facing), d / dist) > 0.85f) return u;
        }
        return null;
    }

    private static UnitTB? Nearest(System.Numerics.Vector3 at)
    {
        UnitTB? best = null;
        float bestDist = 4f; // an impact is shown at its unit's aim point
        foreach (var u in Hexmarch.Game.Battle.Turns.UnitControl.GetAllUnit())
        {
            if (!u.IsAlive()) continue;
            var d = u.Transform.Position - at;
            d.Y = 0f;
            float dist = d.LengthSquared();
            if (dist < bestDist) { bestDist = dist; best = u; }
        }
        return best;
    }
}
