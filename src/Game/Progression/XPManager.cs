using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;

namespace Hexmarch.Game.Progression;

/// <summary>
/// The battle scene's keeper of the six party slots, on the object tagged "XPManager": which hero
/// stands in each slot, each hero's experience and level from the save slot, the experience the hero
/// collects by acting in this battle, and the state of the experience and level-up screens shown
/// after a won battle. Per-slot fields are arrays indexed by the slot number 0 to 5.
/// </summary>
public partial class XPManager : Component, IExperienceKeeper
{
    public const string TagName = IExperienceKeeper.Tag;
    public const int PartySize = 6;
    /// <summary>A unit's slot number before the party is numbered (and of every unit that is no hero).</summary>
    public const int NoSlot = 100;

    public const int MissXP = 25;

    /// <summary>The scene is no battle whose end awards experience.</summary>
    public bool isVendorScene;
    /// <summary>The inventory screen whose stat labels are refreshed after a level-up; may be empty.</summary>
    public InventoryManager? iManager;

    /// <summary>The party members of this battle in roster order; a unit's place here is its saved unit number.</summary>
    [NotCopied] public List<UnitTB> p1Units = new();
    /// <summary>Element k is the hero in slot k.</summary>
    [NotCopied] public UnitTB?[] playerUnits = new UnitTB?[PartySize];

    /// <summary>Each slot's career experience.</summary>
    [NotCopied] public int[] currentXP = new int[PartySize];
    /// <summary>Each slot's level (at least 1).</summary>
    [NotCopied] public int[] currentLvl = { 1, 1, 1, 1, 1, 1 };
    /// <summary>Experience each slot's hero earned by acting in this battle.</summary>
    [NotCopied] public int[] actionXP = new int[PartySize];
    /// <summary>The experience at which each slot reaches its next level.</summary>
    [NotCopied] public int[] xpNeededForNextLvl = { 2000, 2000, 2000, 2000, 2000, 2000 };
    /// <summary>The slot gained a level on this battle's experience screen.</summary>
    [NotCopied] public bool[] levelled = new bool[PartySize];

    /// <summary>The party numbered once this battle (slot numbers fixed).</summary>
    [NotCopied] public bool partyNumbered;

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IExperienceKeeper>(this);
    }

    protected override void OnEnable() =>
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);

    protected override void Start() => ResetBars();

    /// <summary>The scene's experience keeper, found by its tag; null when the scene has none.</summary>
    public static XPManager? Find() => SceneServices.Optional<XPManager>() ?? GameObject.FindWithTag(TagName)?.GetComponent<XPManager>();

    /// <summary>
    /// The battle has started: the party gets its slot numbers now if the equipment road has not
    /// given them yet, so the awards of the first turn already reach the right heroes.
    /// </summary>
    private void OnBattleStart() => NumberParty();

    // ------------------------------------------------------------------ slot numbers

    /// <summary>
    /// Gives every party member its slot number, once for the whole battle; a unit that has one keeps
    /// it. The party's heroes are numbered by their place in the party list the roster brought in;
    /// without a party list (a level's own units), by their order among the faction-0 units. Units
    /// created during the battle or switched to the player's side are never party members, so they
    /// never shift the heroes' numbers.
    /// </summary>
    public void NumberParty()
    {
        // The heroes still waiting to be placed count too: the inventory can dress them during deployment.
        var f0 = UnitControl.GetAllUnitsOfFactionWithWaiting(0);
        bool fromPartyList = false;
        foreach (var u in f0)
        {
            if (!u.GetSpawnInGameFlag() && !u.factionSwitched && u.isPartyMember && u.partyMemberIndex < NoSlot) fromPartyList = true;
            if (u.numberedBySave) fromPartyList = true; // a restored board: who is a hero is the save's word
        }

        int c = 0;
        foreach (var u in f0)
        {
            if (u.GetSpawnInGameFlag() || u.factionSwitched)
            {
                u.isPartyMember = false;
                u.partyMemberIndex = NoSlot;
                continue;
            }
            if (fromPartyList)
            {
                if (u.isPartyMember && u.partyMemberIndex < NoSlot)
                {
                    if (u.unitNum == NoSlot) u.unitNum = u.partyMemberIndex;
                }
                else
                {
                    u.isPartyMember = false;
                    u.partyMemberIndex = NoSlot;
                }
                continue;
            }
            u.isPartyMember = true;
            u.partyMemberIndex = c;
            if (u.unitNum == NoSlot) u.unitNum = c;
            c++;
        }
        partyNumbered = true;
    }

    /// <summary>The slot of a hero: its slot number when it is a numbered party hero of this battle; -1 otherwise.</summary>
    public static int SlotOf(UnitTB? unit)
    {
        if (!unit.IsAlive()) return -1;
        if (!unit!.isPartyMember || unit.factionSwitched || unit.GetSpawnInGameFlag()) return -1;
        return unit.unitNum >= 0 && unit.unitNum < PartySize ? unit.unitNum : -1;
    }

    // ------------------------------------------------------------------ action experience

    private void AddActionXP(UnitTB? unit, int amount)
    {
        if (!partyNumbered) NumberParty();
        int slot = SlotOf(unit);
        if (slot < 0) return;
        actionXP[slot] += amount;
    }

    /// <summary>The slot's action experience this battle (0 outside 0 to 5).</summary>
    public int GetActionXP(int slot) => slot >= 0 && slot < PartySize ? actionXP[slot] : 0;

    public void AwardXPForMiss(UnitTB unit) => AddActionXP(unit, MissXP);

    public void AwardXPForHit(UnitTB unit, UnitTB unitHit) => AddActionXP(unit, unitHit != null ? unitHit.pointReward / 10 : 0);

    public void XPGainForKill(UnitTB unit, UnitTB killedUnit) => AddActionXP(unit, killedUnit != null ? killedUnit.pointReward / 2 : 0);

    public void AwardXPForAbilitySuccess(UnitTB unit, UnitAbility ability) => AddActionXP(unit, ability != null ? ability.cost : 0);

    public void AwardXPForAbilityFail(UnitTB unit, UnitAbility ability) => AddActionXP(unit, ability != null ? ability.cost / 2 : 0);
}
