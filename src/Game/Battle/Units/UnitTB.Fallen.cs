using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

// A killed unit laid back on the field by a resume: the corpse a death leaves, without the death.
public partial class UnitTB
{
    /// <summary>
    /// Makes a unit just made from its template the corpse of one killed before the save: dead as one
    /// whose death has played out (no HP, on no tile and in no roster, nothing of its death still to
    /// come), its disc gone and its figure lying at the end of its fall, without the lead-in, the sounds,
    /// the effects or the loot of a death. Its start leaves it so.
    /// </summary>
    public void LieFallen()
    {
        HP = 0;
        AP = 0;
        deathHandled = deathStarted = beenKilled = zovBeenKilled = destroyMusicPlayed = true;
        // It lies where it was put: no slide onto a tile.
        _corpseSettling = true;
        if (occupiedTile != null && occupiedTile.unit == this) occupiedTile.ClearUnit();
        occupiedTile = null;
        RemoveObstacle();
        if (unitIndicator.IsAlive()) unitIndicator!.GameObject.SetActive(false);
        if (animationTB != null) animationTB.LieFallen();
    }

    /// <summary>A corpse laid back by <see cref="LieFallen"/> starts as nothing: a living unit's start would give it its HP again.</summary>
    private bool StartsFallen => zovBeenKilled && HP <= 0;
}
