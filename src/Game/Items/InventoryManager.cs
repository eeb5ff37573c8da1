using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items;

/// <summary>The equipment cells of a hero, by the names the inventory keys use.</summary>
public enum EquipCell
{
    Ring, Amulet, Shield, Shoulder, Bracer, Weapon, Helmet, Torso, Boot, Leg, Trinkit, Belt, Cloak,
}

/// <summary>
/// The six heroes' inventory screen, on the object tagged "InventoryManager": backpacks, thirteen
/// equipment cells per hero, the stat panels and the item information box. Not a singleton.
/// </summary>
public partial class InventoryManager : Component
{
    public const string TagName = "InventoryManager";
    public const int HeroCount = 6;
    public const int CellsPerHero = 13;

    /// <summary>The key order of the cells (saving and loading).</summary>
    public static readonly EquipCell[] KeyOrder =
    {
        EquipCell.Amulet, EquipCell.Boot, EquipCell.Bracer, EquipCell.Helmet, EquipCell.Leg, EquipCell.Ring, EquipCell.Shield,
        EquipCell.Shoulder, EquipCell.Torso, EquipCell.Weapon, EquipCell.Trinkit, EquipCell.Belt, EquipCell.Cloak,
    };

    /// <summary>The order in which the cells count for their heroes (and are highlighted).</summary>
    public static readonly EquipCell[] CountOrder =
    {
        EquipCell.Amulet, EquipCell.Boot, EquipCell.Bracer, EquipCell.Helmet, EquipCell.Ring, EquipCell.Shield, EquipCell.Shoulder,
        EquipCell.Torso, EquipCell.Weapon, EquipCell.Leg, EquipCell.Trinkit, EquipCell.Belt, EquipCell.Cloak,
    };

    /// <summary>The kind each cell takes as authored (the hand cells change with the hero's class).</summary>
    public static InvBaseItem.Slot AuthoredKind(EquipCell cell) => cell switch
    {
        EquipCell.Ring => InvBaseItem.Slot.Ring,
        EquipCell.Amulet => InvBaseItem.Slot.Amulet,
        EquipCell.Shield => InvBaseItem.Slot.Shield,
        EquipCell.Shoulder => InvBaseItem.Slot.Shoulders,
        EquipCell.Bracer => InvBaseItem.Slot.Bracers,
        EquipCell.Weapon => InvBaseItem.Slot.Weapon,
        EquipCell.Helmet => InvBaseItem.Slot.Helmet,
        EquipCell.Torso => InvBaseItem.Slot.Armour,
        EquipCell.Boot => InvBaseItem.Slot.Boots,
        EquipCell.Leg => InvBaseItem.Slot.Legging,
        EquipCell.Trinkit => InvBaseItem.Slot.Trinket,
        EquipCell.Belt => InvBaseItem.Slot.Belt,
        EquipCell.Cloak => InvBaseItem.Slot.Cloak,
        _ => InvBaseItem.Slot.None,
    };

    [NotCopied] public List<UnitTB> p1Units = new();
    public WdgLabel? lbUnitType;
    [NotCopied] public List<InvStat> itemStats = new();
    public bool loadInventory;
    [NotCopied] public int inventoryEquippedNum;
    [NotCopied] public int inventoryUnEquipNum;
    /// <summary>Hero k's class name label (lbU0UnitType to lbU5UnitType).</summary>
    public WdgLabel?[] lbUnitTypes = new WdgLabel?[HeroCount];
    /// <summary>Hero k's portrait (portraitU0 to portraitU5).</summary>
    public WdgSprite?[] portraits = new WdgSprite?[HeroCount];
    /// <summary>Hero k's backpack (backPackU0 to backPackU5).</summary>
    public UIItemStorage?[] backPacks = new UIItemStorage?[HeroCount];
    /// <summary>Hero k's equipment cells, at k × 13 + the cell (u0RingSlot to u5CloakSlot).</summary>
    public UIEquipmentSlot?[] cells = new UIEquipmentSlot?[HeroCount * CellsPerHero];
    /// <summary>The slot's gold, one label per hero page (playerGold0 to playerGold5).</summary>
    public WdgLabel?[] playerGold = new WdgLabel?[HeroCount];
    /// <summary>Hero k's 22 stat labels at k × 22 + the stat (see <see cref="StatLabel"/>).</summary>
    public WdgLabel?[] statLabels = new WdgLabel?[HeroCount * StatLabelCount];
    [NotCopied] public List<UIEquipmentSlot> equipSlots = new();
    public GameObject? infoBox;
    public WdgSprite? infoBoxIcon;
    public WdgLabel? infoBoxDesc;
    /// <summary>The hero tabs' usable-item highlights (the battle interface's usable highlights).</summary>
    public GameObject?[] usableHighlights = new GameObject?[HeroCount];

    [NotCopied] public bool inventoryLoadedThisScene;
    private bool _started;

    /// <summary>The scene's inventory: the registered one, else the object tagged "InventoryManager".</summary>
    public static InventoryManager? Find() =>
        SceneServices.Optional<InventoryManager>() ?? GameObject.FindWithTag(TagName)?.GetComponent<InventoryManager>();

    public UIItemStorage? BackPack(int hero) => hero >= 0 && hero < HeroCount ? backPacks[hero] : null;

    public UIEquipmentSlot? Cell(int hero, EquipCell cell) =>
        hero >= 0 && hero < HeroCount ? cells[hero * CellsPerHero + (int)cell] : null;

    protected override void Awake() => SceneServices.Register(this);

    protected override void Start() => StartUp();

    /// <summary>Takes the party, shows names, portraits and gold, lists the counted cells, refreshes the panel; loads a battle in progress's inventory.</summary>
    public void StartUp()
    {
        if (_started) return;
        _started = true;
        if (infoBox != null) infoBox.SetActive(false);
        BindParty();
        for (int k = 0; k < HeroCount; k++)
            if (playerGold[k] != null) playerGold[k]!.text = SlotKeys.GetInt(GoldTotalKey).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // quietly: a party of fewer than six is logged by the refreshes that follow, not by every scene start
        UpdateUnitStats(quiet: true);
        // Loaded once per scene, so only into cells that have their heroes' holders: a resumed battle's
        // party comes with its restore, and the road loads the inventory after it.
        if (SlotKeys.IsBattleMarkedInProgress() && partyBound) LoadInventoryOnEnter();
    }

    [NotCopied] public bool partyBound;

    /// <summary>
    /// Takes the battle's faction-0 units as the party (once they exist, placed or still waiting to be
    /// placed), gives each hero's cells the hero's equipment holder and the class's hand kinds, and
    /// lists the counted cells.
    /// </summary>
    public void BindParty() => BindParty(null);

    /// <summary>Binds the given heroes (a scene without a battle roster, such as the camp) or the battle's.</summary>
    public void BindParty(List<UnitTB>? heroes)
    {
        if (partyBound) return;
        p1Units = heroes != null ? new List<UnitTB>(heroes) : InHeroOrder(UnitControl.GetAllUnitsOfFactionWithWaiting(0));
        if (p1Units.Count == 0) return;
        partyBound = true;
        for (int k = 0; k < HeroCount && k < p1Units.Count; k++)
        {
            var u = p1Units[k];
            if (!u.IsAlive()) continue;
            if (lbUnitTypes[k] != null) lbUnitTypes[k]!.text = u.unitName;
            if (portraits[k] != null) portraits[k]!.spriteName = u.iconName;
            ItemModels.AddAttachmentPoints(u);
            var holder = u.GetComponent<InvEquipment>() ?? u.AddComponent<InvEquipment>();
            for (int c = 0; c < CellsPerHero; c++)
            {
                var cell = cells[k * CellsPerHero + c];
                if (cell == null) continue;
                if (!cell.equipment.IsAlive()) cell.equipment = holder;
                cell.AssignHandKind(u);
            }
        }
        BuildEquipSlots();
        if (p1Units[0].IsAlive() && lbUnitType != null) lbUnitType.text = p1Units[0].unitName;
    }

    /// <summary>
    /// The party's numbered heroes by hero number, then the other units in the order given. The roster
    /// lists heroes in the order they were placed, and a hero taken back and placed again moves to its
    /// end, while hero k's cells hold hero k's saved items.
    /// </summary>
    public static List<UnitTB> InHeroOrder(List<UnitTB> units)
    {
        static bool Numbered(UnitTB u) => u.isPartyMember && !u.factionSwitched && !u.GetSpawnInGameFlag()
            && u.partyMemberIndex >= 0 && u.partyMemberIndex < HeroCount;
        var heroes = units.Where(Numbered).OrderBy(u => u.partyMemberIndex);
        return heroes.Concat(units.Where(u => !Numbered(u))).ToList();
    }

    public const string GoldTotalKey = " Gold Total";

    /// <summary>Lists the cells whose items count: hero by hero in the counting order, without the off-hand cell of a two-handed hero.</summary>
    public void BuildEquipSlots()
    {
        equipSlots.Clear();
        for (int k = 0; k < HeroCount && k < p1Units.Count; k++)
        {
            bool twoHanded = p1Units[k].IsAlive() && p1Units[k].TwoHandedItemUser;
            foreach (var c in CountOrder)
            {
                if (c == EquipCell.Shield && twoHanded) continue;
                var cell = Cell(k, c);
                if (cell != null) equipSlots.Add(cell);
            }
        }
    }

    public void UpdateItemSlotEffect(InvBaseItem.Slot slot, InvGameItem? item) => itemStats = item?.CalculateStats() ?? new List<InvStat>();

    public void ShowNextUnit() { }

    public void ShowPrevUnit() { }

    public void DisplayItemStats() { }

    public void BeginInventoryLoad() => loadInventory = true;

    /// <summary>Stores the inventory through the tagged manager, or logs its absence.</summary>
    public static void SaveThroughTaggedManager()
    {
        var inv = Find();
        if (inv == null)
        {
            Log.Write("Error - Iventory Manager is null!");
            return;
        }
        inv.SaveInventoryOnExit();
    }
}
