using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

// Morale: the round's test of nerve against the units standing next to this one, which a unit
// outnumbered in nerve fails and then panics or goes berserk, and the courage that witnesses of a
// death lose (its own side) or gain (everyone else).
public partial class UnitTB
{
    public const int PanicAbilityID = 277;
    public const int BerserkAbilityID = 278;
    public const string PanicEffectPath = "InstantiatedEffects/Panic";
    public const string BerserkEffectPath = "InstantiatedEffects/Berserk";

    public static readonly Color PanicRingColor = new(1f, 0.92f, 0.016f, 0.8f);
    public static readonly Color BerserkRingColor = new(0.9f, 0f, 0.9f, 0.8f);

    /// <summary>How far a death moves a witness's courage at most: a leader's, anyone else's.</summary>
    public const float LeaderDeathCourageChange = 0.75f;
    public const float DeathCourageChange = 0.25f;

    /// <summary>The unit's state of nerve as the player reads it: "Panicked", "Berserk", or "" when steady.</summary>
    public string MoraleState => isPanicked ? "Panicked" : isBerserk ? "Berserk" : "";

    /// <summary>
    /// The round's morale test. Friends next to the unit add a draw up to their courage, enemies next
    /// to it a draw up to their intimidation; the unit fails when the enemies' total is above the
    /// friends' plus its own courage. A pass clears panic and berserk; a fail while already in one of
    /// them changes nothing; any other fail turns the unit berserk (with its berserk chance) or panicked.
    /// </summary>
    public void TestForPinning()
    {
        if (HP <= 0 || occupiedTile == null) return;

        float friendly = 0f, hostile = 0f;
        foreach (var tile in occupiedTile.GetNeighbours())
        {
            var u = tile != null ? tile.unit : null;
            if (!u.IsAlive()) continue;
            if (u!.factionID == factionID) friendly += Rand.Range(0f, u.courage);
            else hostile += Rand.Range(0f, u.intimidation);
        }

        if (hostile <= friendly + courage)
        {
            isPanicked = false;
            isBerserk = false;
            AssignUnitIndicatorColour();
            return;
        }

        if (isBerserk || isPanicked) return;

        if (Rand.Range(0f, 1f) < berserkChance) GoBerserk();
        else Panic();
    }

    private void GoBerserk()
    {
        ApplyMoraleAbility(BerserkAbilityID);
        ShowUnitStatusMessage("Berserk");
        isBerserk = true;
        AP = 0;
        ShowMoraleEffect(BerserkEffectPath);
        AttackInstance.AddLog(unitName + " failed a morale test and went berserk.");
        if (unitIndicator != null) unitIndicator.color = BerserkRingColor;
    }

    private void Panic()
    {
        ApplyMoraleAbility(PanicAbilityID);
        ShowUnitStatusMessage("Panic");
        AttackInstance.AddLog(unitName + " failed a morale test and has panicked.");
        AP = 0;
        isPanicked = true;
        ShowMoraleEffect(PanicEffectPath);
        if (unitIndicator != null) unitIndicator.color = PanicRingColor;
    }

    /// <summary>What a panicked or berserk unit may do comes from the ability's effects; without it the state stands alone.</summary>
    private void ApplyMoraleAbility(int id)
    {
        var ability = AbilityManagerTB.GetUnitAbility(id);
        if (ability == null)
        {
            Log.Write("Error - ability " + id + " is not in the ability catalogue; " + unitName + " changes state without its effects");
            return;
        }
        ApplyAbility(ability);
    }

    /// <summary>The state's effect on the unit's tile; it clears itself away like the other passing effects.</summary>
    private void ShowMoraleEffect(string path)
    {
        if (occupiedTile == null) return;
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Log.Write("Error - " + path + " is missing; " + unitName + " shows no effect");
            return;
        }
        var effect = Instantiate(template, occupiedTile.Transform.Position, Quaternion.Identity);
        if (effect != null) Destroy(effect, HitEffectLifetime);
    }

    /// <summary>
    /// A unit on a tile has just been killed: every unit on a tile with a line of sight to it takes a
    /// draw (larger for a leader) off its courage when on the same side, down to 0, or onto it
    /// otherwise, up to its base courage. Nothing of the unit this is called on is used.
    /// </summary>
    public void ModifyMoraleDueToDeath(UnitTB killedUnit)
    {
        if (killedUnit == null || killedUnit.occupiedTile == null) return;
        var at = killedUnit.occupiedTile.pos;
        float most = killedUnit.isLeader ? LeaderDeathCourageChange : DeathCourageChange;

        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.occupiedTile == null) continue;
            if (!GridManager.IsInLOS(u.occupiedTile.pos, at)) continue;
            float draw = Rand.Range(0f, most);
            if (u.factionID == killedUnit.factionID) u.courage = Math.Max(0f, u.courage - draw);
            else u.courage = Math.Min(u.baseCourage, u.courage + draw);
        }
    }
}
