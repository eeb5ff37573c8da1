using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle scene's keeper of the six party slots' experience. Units find it by the tag
/// "XPManager". Experience earned by actions during the battle is kept per slot.
/// </summary>
public partial class XPManager : Component
{
    public const string TagName = "XPManager";
    public const int PartySize = 6;

    /// <summary>Experience earned by each party slot's actions in this battle.</summary>
    [NotCopied] public int[] actionXP = new int[PartySize];

    /// <summary>Each party slot's hero level and experience.</summary>
    [NotCopied] public int[] heroLevel = { 1, 1, 1, 1, 1, 1 };
    [NotCopied] public int[] heroXP = new int[PartySize];

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>After a won battle: each hero earns the victory reward times its level, halved.</summary>
    public void AwardBattleXP()
    {
        int reward = GameControlTB.instance != null ? GameControlTB.instance.winPointReward : 0;
        for (int i = 0; i < PartySize; i++) heroXP[i] += reward * heroLevel[i] / 2;
    }

    /// <summary>The scene's experience keeper, found by its tag; null when the scene has none.</summary>
    public static XPManager? Find() => GameObject.FindWithTag(TagName)?.GetComponent<XPManager>();

    /// <summary>
    /// The unit's party slot: its own party index, given when the party enters the battle. Allies,
    /// mercenaries and units created during the battle have none (100) and earn no slot's experience,
    /// wherever they stand among the faction's units.
    /// </summary>
    public static int GetPartySlot(UnitTB? unit)
    {
        if (unit == null || unit.partyMemberIndex < 0 || unit.partyMemberIndex >= PartySize) return UnitControl.NoPartyIndex;
        return unit.partyMemberIndex;
    }

    private void AddActionXP(UnitTB? unit, int amount)
    {
        int slot = GetPartySlot(unit);
        if (slot >= PartySize) return;
        actionXP[slot] += amount;
    }

    public void AwardXPForMiss(UnitTB unit) => AddActionXP(unit, 25);

    public void AwardXPForHit(UnitTB unit, UnitTB unitHit) => AddActionXP(unit, unitHit != null ? unitHit.pointReward / 10 : 0);

    public void XPGainForKill(UnitTB unit, UnitTB killedUnit) => AddActionXP(unit, killedUnit != null ? killedUnit.pointReward / 2 : 0);

    public void AwardXPForAbilitySuccess(UnitTB unit, UnitAbility ability) => AddActionXP(unit, ability != null ? ability.cost : 0);

    public void AwardXPForAbilityFail(UnitTB unit, UnitAbility ability) => AddActionXP(unit, ability != null ? ability.cost / 2 : 0);
}
