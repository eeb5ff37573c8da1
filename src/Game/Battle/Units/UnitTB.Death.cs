using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// The death sequence: animation and effect, the explosion of an exploding unit, the body sinking,
// the corpse (or hiding it), loot, the kill tally and favour, and freeing the tile. Killed units are
// never destroyed: they stay as corpses until the scene ends.
public partial class UnitTB
{
    public const string BloodObjPath = "InstantiatedEffects/Blood Obj";
    public const float DeathLeadIn = 1f;
    /// <summary>The first sink: a quarter of the way toward this much lower.</summary>
    public const float DeathFirstSink = 0.15f;
    public static readonly Vector3 HiddenCorpsePosition = new(0f, 999999f, 0f);

    private bool deathStarted;
    private bool _corpseSettling;

    /// <summary>
    /// A falling figure topples onto its side, its head ending a body's length from its feet: it slides
    /// half that length back while it falls, so the corpse lies on its own tile instead of across the
    /// next one (and whatever crate stands there).
    /// </summary>
    internal void SettleCorpse(float fallSeconds)
    {
        if (_corpseSettling || GetComponent<IUnitFigure>() is not { } look || look.Body is not { } body) return;
        float top = 0f;
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var b = r.mesh.bounds;
            top = MathF.Max(top, r.Transform.TransformPoint(b.Center + new Vector3(0f, b.Extents.Y, 0f)).Y - Transform.Position.Y);
        }
        if (top <= 0f) return;
        _corpseSettling = true;
        // The fall lays the body along the unit's left (the figure turns about its forward axis).
        StartRoutine(SlideCorpse(Transform.Right * (top * 0.5f), MathF.Max(0.1f, fallSeconds * 0.8f)));
    }

    private IEnumerator SlideCorpse(Vector3 by, float seconds)
    {
        float done = 0f;
        while (done < 1f)
        {
            float step = MathF.Min(1f - done, Time.DeltaTime / seconds);
            done += step;
            Transform.Position += by * step;
            yield return null;
        }
    }

    public IEnumerator Destroyed()
    {
        if (deathStarted) yield break;
        deathStarted = true;

        if (!deathHandled)
        {
            // Not brought down by damage (a summoned unit whose time ran out): it leaves the roster the
            // way a death does, and stops looking alive to the battle's checks.
            deathHandled = true;
            HP = 0;
            UnitControl.RemoveExpiredUnit(this);
        }

        yield return new WaitSeconds(DeathLeadIn);

        AttackInstance.AddLog(unitName + " was destroyed.");

        if (!destroyMusicPlayed)
        {
            if (audioTB != null) audioTB.PlayDestroy();
            destroyMusicPlayed = true;
        }

        RemoveObstacle();

        var t = Transform;
        if (!UnitControl.HideUnitWhenKilled()) t.Position -= new Vector3(0f, DeathFirstSink * 0.25f, 0f);

        float aniLength;
        if (beenKilled)
        {
            aniLength = killedTime;
        }
        else
        {
            aniLength = animationTB != null ? animationTB.PlayDestroyed() : 0f;
            SettleCorpse(aniLength);
            if (destroyedEffect != null) ShowDeathEffect();
        }

        if (explodeOnDeath) Explode();

        t.Position -= new Vector3(0f, slideDownValueOnDeath * 0.1f, 0f);

        yield return new WaitSeconds(aniLength + 0.1f);

        float remaining = destroyEffectDuration - aniLength;

        if (UnitControl.HideUnitWhenKilled() || alwaysHideCorpse)
        {
            t.Position = HiddenCorpsePosition;
        }
        else
        {
            if (unitIndicator.IsAlive()) unitIndicator!.GameObject.SetActive(false);
            if (isBleeder) LeaveBlood();
        }

        yield return new WaitSeconds(Math.Max(0f, remaining + 0.25f));

        DropLoot();

        if (factionID != GameControlTB.GetPlayerFactionID())
        {
            var ui = SceneServices.Require<IBattleInterface>();
            ui.HideTargetBox();
            ui.HideEnemyStatButton();
            if (GameControlTB.instance != null) GameControlTB.instance.unitsKilledInTurn += isLeader ? Rand.Range(2, 6) : 1;
            var favour = SceneServices.Optional<IFavour>();
            if (favour != null) favour.CheckForFavour();
            else Log.Write("Error - Permanager is null");
        }

        zovBeenKilled = true;

        if (UnitControl.DestroyUnitObject())
        {
            Destroy(GameObject);
        }
        else if (occupiedTile != null)
        {
            if (occupiedTile.unit == this) occupiedTile.ClearUnit();
            occupiedTile = null;
        }
    }

    /// <summary>Plain damage, from min to max inclusive, to every unit on the tiles around this one, any side.</summary>
    private void Explode()
    {
        if (occupiedTile == null) return;
        foreach (var tile in GridManager.GetTilesWithinRange(occupiedTile, explodeRadius))
        {
            if (tile == null || tile == occupiedTile || !tile.unit.IsAlive() || tile.unit == this) continue;
            tile.unit!._ApplyDamage(Rand.Range(explodeOnDeathMinDamage, explodeOnDeathMaxDamage + 1));
        }
    }

    private void LeaveBlood()
    {
        if (occupiedTile == null) return;
        var blood = Resources.Load<GameObject>(BloodObjPath);
        if (blood == null)
        {
            Log.Write("Error - " + BloodObjPath + " is missing; " + unitName + " leaves no blood");
            return;
        }
        Instantiate(blood, occupiedTile.Transform.Position + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
    }

    /// <summary>
    /// A killed enemy may leave a pick-up on its tile: a container always, any other unit one time in
    /// three; only onto a tile holding neither a pick-up nor a unit.
    /// </summary>
    private void DropLoot()
    {
        if (!spawnCollectibleUponDestroyed || factionID == GameControlTB.GetPlayerFactionID()) return;
        var loot = SceneServices.Optional<ILootDrops>();
        if (loot == null || !loot.HasLoot) return;

        int draw = Rand.Range(0, 3);
        var tile = occupiedTile;
        if (tile == null || (!isContainer && draw != 0)) return;
        if (tile.collectible.IsAlive() || tile.unit.IsAlive()) return;

        var pick = loot.PickLoot();
        if (pick != null) GridManager.InsertCollectible(pick, tile);
    }
}
