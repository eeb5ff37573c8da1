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

    /// <summary>Seconds after the fall's length the root still follows, for a clip that runs past its delay.</summary>
    public const float CorpseSettleAfter = 0.5f;

    /// <summary>
    /// A falling figure topples onto its side, its head ending a body's length from its feet, and a
    /// hunched one forward of them too: while it falls, the unit's root slides so that the middle of what
    /// the body covers comes over its tile, and the corpse lies on its own tile instead of across the next
    /// one (and whatever crate stands there). It follows the body as it is posed, so whatever fall it
    /// takes, and whatever turns it, the corpse ends up centred.
    /// </summary>
    internal void SettleCorpse(float fallSeconds)
    {
        if (_corpseSettling || GetComponent<IUnitFigure>() is not { } look || look.Body is not { } body) return;
        // A body put out of sight once it has fallen leaves no corpse to lay on the tile.
        if (UnitControl.HideUnitWhenKilled() || alwaysHideCorpse) return;
        if (FootprintMiddle(body) is not Vector2 mid) return;
        _corpseSettling = true;
        var centre = occupiedTile != null ? occupiedTile.pos : Transform.Position;
        float seconds = float.IsFinite(fallSeconds) ? Math.Clamp(fallSeconds, 0.1f, 10f) : 1f;
        StartRoutine(CentreCorpse(body, new Vector2(centre.X, centre.Z), mid, seconds));
    }

    private IEnumerator CentreCorpse(GameObject body, Vector2 centre, Vector2 mid0, float seconds)
    {
        var t = Transform;
        var root0 = new Vector2(t.Position.X, t.Position.Z);
        // Where the body's middle stood from the feet as it began to fall, and how far that was off the tile.
        var rel0 = mid0 - root0;
        var off0 = mid0 - centre;
        for (float done = 0f; done < seconds + CorpseSettleAfter; )
        {
            yield return null;
            done += Time.DeltaTime;
            if (!body.IsAlive() || FootprintMiddle(body) is not Vector2 mid) yield break;
            var root = new Vector2(t.Position.X, t.Position.Z);
            // The feet take back what the body's middle moves as it goes over, and, eased through the
            // fall, what it stood off the tile: nothing jumps, and at the end the middle is over the tile.
            float p = MathX.Clamp01(done / seconds);
            var want = root0 - (mid - root - rel0) - off0 * (p * p * (3f - 2f * p));
            var by = want - root;
            if (float.IsFinite(by.X) && float.IsFinite(by.Y)) t.Position += new Vector3(by.X, 0f, by.Y);
        }
    }

    /// <summary>The middle, on the ground (x, z), of the box round the body's parts as posed now; none without parts.</summary>
    internal static Vector2? FootprintMiddle(GameObject body)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var b = r.mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var w = r.Transform.TransformPoint(corner);
                x0 = MathF.Min(x0, w.X);
                x1 = MathF.Max(x1, w.X);
                z0 = MathF.Min(z0, w.Z);
                z1 = MathF.Max(z1, w.Z);
            }
        }
        return x0 <= x1 ? new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f) : null;
    }

    /// <summary>Killed, its death still playing: its loot and its count towards the favour are still to come.</summary>
    public bool DeathUnderWay => (deathHandled || deathStarted) && !zovBeenKilled;

    /// <summary>Some unit of the scene is still playing its death out.</summary>
    public static bool AnyDeathUnderWay()
    {
        foreach (var u in FindObjectsOfType<UnitTB>())
            if (u.IsAlive() && u.DeathUnderWay) return true;
        return false;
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
