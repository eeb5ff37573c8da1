using System.Numerics;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>Small battles, projectiles and recorders for the shot and pick-up tests.</summary>
internal static class ShotScene
{
    /// <summary>
    /// The combat row (tiles 0 to 3, 2 apart; R on 0, P on 1, E on 2): R shoots for exactly 4 at E, who
    /// has 100 HP, never dodges and never answers.
    /// </summary>
    public static (UnitTB p, UnitTB e, UnitTB r) Row(HeadlessHost host, string r = "", string e = "", string p = "")
    {
        string rFields = "\"attackMode\": \"Range\", \"attRange\": 2, \"rangeDamageMin\": 4, \"rangeDamageMax\": 4, \"criticalRange\": 0, \"attackRangeMax\": 4";
        string eFields = "\"fullHP\": 100, \"defend\": 0, \"counterPerTurn\": 0";
        var units = CombatScene.Battle(host, CombatScene.Level(
            p: p,
            e: eFields + (e.Length > 0 ? ", " + e : ""),
            r: rFields + (r.Length > 0 ? ", " + r : "")));
        EffectTemplates.RegisterAll();
        return units;
    }

    public static GameObject Template(string path)
    {
        var t = Resources.Load<GameObject>(path);
        Assert.NotNull(t);
        return t!;
    }

    /// <summary>A copy of the template at the point, with its projectile component.</summary>
    public static ShootObjectTB Make(GameObject template, Vector3 at, Action<ShootObjectTB>? set = null)
    {
        var so = World.Instantiate(template, at, Quaternion.Identity)!.GetComponent<ShootObjectTB>()!;
        set?.Invoke(so);
        return so;
    }

    /// <summary>The projectiles in flight that carry a record.</summary>
    public static List<ShootObjectTB> Carriers() =>
        World.FindObjectsOfType<ShootObjectTB>().Where(s => s.attInstance != null).ToList();

    public static Tile T(int i) => GridManager.GetAllTiles()[i];

    /// <summary>The longest aim offset for a scatter radius: x and z up to a, y up to a / 2.</summary>
    public static float MaxOffset(float a) => a * MathF.Sqrt(2.25f);
}

/// <summary>Records the floating texts raised while alive, with the frame's carriers and time.</summary>
internal sealed class OverlayLog : IDisposable
{
    public readonly List<(string msg, Vector3 pos, float time, List<ShootObjectTB> carriers)> Lines = new();

    public OverlayLog() => EffectOverlay.onEffectOverlayE += Add;

    private void Add(EffectOverlay e) => Lines.Add((e.msg, e.pos, Time.GameSeconds, ShotScene.Carriers()));

    public void Dispose() => EffectOverlay.onEffectOverlayE -= Add;
}

/// <summary>Counts the action-completed events per unit name while alive.</summary>
internal sealed class CompletedLog : IDisposable
{
    public readonly List<string> Units = new();

    public CompletedLog() => UnitTB.onActionCompletedE += Add;

    private void Add(UnitTB u) => Units.Add(u.unitName);

    public void Dispose() => UnitTB.onActionCompletedE -= Add;
}
