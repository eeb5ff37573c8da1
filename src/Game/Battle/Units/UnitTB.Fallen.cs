using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

// A killed unit laid back on the field by a resume: the corpse a death leaves, without the death.
public partial class UnitTB
{
    /// <summary>
    /// Makes a unit just made from its template the corpse of one killed before the save: dead as one
    /// whose death has played out (no HP, on no tile and in no roster, nothing of its death still to
    /// come), its disc gone and its figure lying at the end of its fall, without the lead-in, the sounds,
    /// the effects or the loot of a death. Its start leaves it so. One saved while it fell
    /// (<paramref name="settleOnto"/>, its tile's middle) comes to lie as its death would have left it.
    /// </summary>
    public void LieFallen(Vector3? settleOnto = null)
    {
        HP = 0;
        AP = 0;
        deathHandled = deathStarted = beenKilled = zovBeenKilled = destroyMusicPlayed = true;
        if (settleOnto is Vector3 centre && GetComponent<IUnitFigure>()?.Body is { } body && FootprintMiddle(body) is Vector2 mid)
        {
            // Saved while it fell: it sinks as a death leaves a body and, once it lies, slides its middle over its tile.
            Transform.Position = Transform.Position with { Y = centre.Y - DeathFirstSink * 0.25f - slideDownValueOnDeath * 0.1f };
            _corpseSettling = true;
            StartRoutine(CentreCorpse(body, new Vector2(centre.X, centre.Z), mid, SettleSeconds));
        }
        else _corpseSettling = true; // it lies where it was put
        if (occupiedTile != null && occupiedTile.unit == this) occupiedTile.ClearUnit();
        occupiedTile = null;
        RemoveObstacle();
        if (unitIndicator.IsAlive()) unitIndicator!.GameObject.SetActive(false);
        if (animationTB != null) animationTB.LieFallen();
    }

    /// <summary>How long a body saved while it fell takes to slide onto its tile once laid back.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>A corpse laid back by <see cref="LieFallen"/> starts as nothing: a living unit's start would give it its HP again.</summary>
    private bool StartsFallen => zovBeenKilled && HP <= 0;
}
