using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// The camp's part of every battle scene: the mercenary manager with the three mercenaries for hire,
/// the loot a fallen enemy may leave, and the search reward with its backpack and loot window.
/// </summary>
public static class VendorBattleServices
{
    /// <summary>The mercenaries in the order the mercenary choice numbers them.</summary>
    public static readonly string[] Mercenaries = ["Rogue Mage", "Freeblade", "Bounty Hunter"];

    /// <summary>What a fallen enemy may leave: gold twice as often as anything else.</summary>
    public static readonly string[] LootPaths =
    [
        EffectTemplates.GoldPath, EffectTemplates.GoldPath, EffectTemplates.LifePotionPath, EffectTemplates.APPotionPath,
        EffectTemplates.WarBannerPath, EffectTemplates.TomePath,
    ];

    public const string RewardBackPackName = "RewardBackPack";
    public const string LootWindowName = "LootWindow";
    public const int RewardRows = 2, RewardColumns = 5;

    public static List<UnitTB> MercTemplates()
    {
        var list = new List<UnitTB>();
        foreach (var name in Mercenaries)
        {
            var t = Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + name)?.GetComponent<UnitTB>();
            if (t != null) list.Add(t); // a missing one is told when it is hired
        }
        return list;
    }

    /// <summary>Adds the managers to the battle scene being built.</summary>
    public static void AddToScene()
    {
        var merc = new GameObject("MercManager").AddComponent<MercManager>();
        merc.mercsList = MercTemplates();

        var loot = new GameObject("DropLootManager").AddComponent<DropLootManager>();
        loot.lootList = LootPaths.Select(p => Resources.Load<GameObject>(p)?.GetComponent<CollectibleTB>()).Where(c => c != null).Select(c => c!).ToArray();

        var rewards = new GameObject("RewardManager").AddComponent<RewardManager>();
        // Two worn-out finds of the week's level (three or four on the harder settings): sold, they
        // add about a third to half of a battle's victory gold.
        rewards.minRewardNum = 2;
        rewards.maxRewardNum = 4;
        rewards.qualityReduction = 8;
        rewards.itemLevelReduction = 20;
        var bp = new GameObject(RewardBackPackName, rewards.Transform).AddComponent<UIItemStorage>();
        bp.maxItemCount = RewardRows * RewardColumns;
        bp.maxRows = RewardRows;
        bp.maxColumns = RewardColumns;
        bp.template = InventoryScene.CellTemplate();
        bp.spacingX = bp.spacingY = 66;
        bp.padding = 2;
        rewards.backpack = bp;
    }

    /// <summary>
    /// The loot window inside the inventory panel: the reward backpack's cells, shown once the area is
    /// searched, beside the hero's own backpack.
    /// </summary>
    public static LootScreen? BuildLootWindow(InventoryScreen screen)
    {
        var rewards = SceneServices.Optional<RewardManager>();
        if (rewards?.backpack == null || screen.panel == null) return null;
        var ui = new WidgetBuilder(screen.panel);
        // between the stat panel's last row and the panel's close button, clear of both
        ui.Panel(LootWindowName, 360, 168, SpriteAtlas.Panel).At(410, -185).Depth(260).Out(out GameObject window)
          .Label("LootTitle", "Found in the area", 16).At(-40, 69).Color(new Color(1f, 0.85f, 0.3f))
          .Button("HideLoot", "Hide", 74, 26, null, 14).At(138, 69).Out(out Button hide)
          .Group("LootGrid").At(-165, 55).Out(out GameObject grid)
        .End();
        var bp = rewards.backpack;
        bp.Transform.SetParent(grid.Transform, false);
        bp.Transform.LocalPosition = Vector3.Zero;
        bp.template = InventoryScreen.CellTemplate();
        int depth = window.GetComponent<Widget>()?.depth ?? 260;
        var inv = screen.inventory;
        bp.cellBuilt = c =>
        {
            var view = c.GetComponent<ItemCellView>();
            c.view = view;
            if (view?.background != null) view.background.depth = depth + 5;
            if (view?.icon != null) view.icon.depth = depth + 6;
            if (view?.label != null) view.label.depth = depth + 7;
            c.iManager = inv;
            c.grabSound = ItemSounds.Grab;
            c.placeSound = ItemSounds.Place;
            c.errorSound = ItemSounds.Error;
        };
        bp.RebuildCells();
        var loot = window.AddComponent<LootScreen>();
        hide.onClick.Add(loot.Hide);
        rewards.lootScreen = loot;
        return loot;
    }
}
