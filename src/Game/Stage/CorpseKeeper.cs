using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The corpses of a battle as the player sees them: a killed unit's marker disc goes with its life, what
/// its hands held drops beside it (see <see cref="FallenArms"/>), and a corpse fades into the ground once
/// a living unit comes onto its tile, so nobody stands inside a body. Only the figure and what it dropped
/// fade; the corpse's object, pose and components stay, as the battle keeps them.
/// </summary>
public sealed partial class CorpseKeeper : Component
{
    /// <summary>Seconds of game time a corpse takes to fade.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>A living unit this close to a corpse's tile centre, in tiles, stands on that tile.</summary>
    public const float OnTileShare = 0.45f;

    private sealed class Corpse
    {
        public required UnitTB Unit;
        public Vector3 Tile;
        public GameObject? Body;
        public Vector3 Scale;
        public FallenArms? Arms;
        public List<(Transform Prop, Vector3 Scale)>? Dropped;
        public float Fading = -1f; // seconds faded so far; below zero while still whole
    }

    [NotCopied] private readonly List<Corpse> _corpses = new();
    [NotCopied] private readonly List<BloodStain> _stains = new();

    /// <summary>A bleeder's stain comes onto the field (or goes).</summary>
    internal void Kept(BloodStain stain, bool lying)
    {
        _stains.Remove(stain);
        if (lying) _stains.Add(stain);
    }

    // The battle save asks for the bodies on the field.
    protected override void Awake() => SceneServices.Register(this);

    protected override void OnDestroy()
    {
        if (SceneServices.Get<CorpseKeeper>() == this) SceneServices.Register<CorpseKeeper>(null);
    }

    protected override void OnEnable() =>
        Subscribe(() => UnitTB.onUnitDestroyedE += OnUnitDestroyed, () => UnitTB.onUnitDestroyedE -= OnUnitDestroyed);

    /// <summary>How many corpses are still whole (fading ones not counted).</summary>
    public int WholeCount => _corpses.Count(c => c.Fading < 0f);

    private void OnUnitDestroyed(UnitTB unit)
    {
        if (!unit.IsAlive()) return;
        // The disc under a unit marks the living: it goes as the unit falls.
        if (unit.unitIndicator.IsAlive()) unit.unitIndicator!.GameObject.SetActive(false);
        if (unit.alwaysHideCorpse) return;
        var tile = unit.occupiedTile != null ? unit.occupiedTile.pos : unit.Transform.Position;
        var body = unit.GetComponent<IUnitFigure>()?.Body;
        if (body != null && body.GetComponent<CorpseShade>() == null) body.AddComponent<CorpseShade>();
        FallenArms? arms = null;
        // A body put out of sight once it has fallen drops nothing on the tile.
        if (body != null && !UnitControl.HideUnitWhenKilled() && (arms = body.GetComponent<FallenArms>()) == null)
        {
            arms = body.AddComponent<FallenArms>();
            arms.tile = tile;
            arms.tileSize = GridManager.GetTileSize();
        }
        _corpses.Add(new Corpse { Unit = unit, Tile = tile, Body = body, Arms = arms });
    }

    protected override void Update()
    {
        if (_corpses.Count == 0) return;
        float reach = GridManager.GetTileSize() * OnTileShare;
        var living = UnitControl.GetAllUnit();
        for (int i = 0; i < _corpses.Count; i++)
        {
            var c = _corpses[i];
            if (!c.Unit.IsAlive())
            {
                _corpses.RemoveAt(i--);
                continue;
            }
            if (c.Fading < 0f)
            {
                if (!Trodden(c, living, reach * reach)) continue;
                c.Fading = 0f;
                // The size it lies at now: a corpse may have shrunk to fit its cell as it fell.
                if (c.Body.IsAlive()) c.Scale = c.Body!.Transform.LocalScale;
                if (c.Arms.IsAlive())
                {
                    c.Arms!.Enabled = false;
                    c.Dropped = c.Arms.Props.Where(p => p.IsAlive()).Select(p => (p, p.LocalScale)).ToList();
                }
            }
            c.Fading += Time.DeltaTime;
            float k = MathF.Min(1f, c.Fading / FadeSeconds);
            if (c.Body.IsAlive())
            {
                // Shrinks into the ground and is gone.
                c.Body!.Transform.LocalScale = c.Scale * MathF.Max(0.01f, 1f - k);
                if (k >= 1f) c.Body.SetActive(false);
            }
            else if (k >= 1f)
            {
                foreach (var r in c.Unit.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
            }
            if (c.Dropped != null)
            {
                foreach (var (prop, scale) in c.Dropped)
                {
                    if (!prop.IsAlive()) continue;
                    prop.LocalScale = scale * MathF.Max(0.01f, 1f - k);
                    if (k >= 1f) prop.GameObject.SetActive(false);
                }
            }
            if (k >= 1f) _corpses.RemoveAt(i--);
        }
    }

    private static bool Trodden(Corpse c, List<UnitTB> living, float reach2)
    {
        for (int j = 0; j < living.Count; j++)
        {
            var u = living[j];
            if (!u.IsAlive() || u == c.Unit || u.HP <= 0) continue;
            var p = u.Transform.Position;
            float dx = p.X - c.Tile.X, dz = p.Z - c.Tile.Z;
            if (dx * dx + dz * dz < reach2) return true;
        }
        return false;
    }
}
