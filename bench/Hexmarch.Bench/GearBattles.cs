using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;

namespace Hexmarch.Bench;

/// <summary>
/// Whether what the shop sells decides a battle: a quest battle fought by the computer on both sides,
/// from many seeds, by the party bare, by a careless party (its whole purse on the dearest ware it can
/// pay, worn by the first hero whatever it does for them) and by a sensible one (the purse spent ware by
/// ware on what adds most to a hero for its price, one item a cell; weapons are left alone). The wares
/// are the real stock of the battle's week; a short party (the first three heroes), bare and sensibly
/// equipped, shows whether the gear decides a battle that can be lost. Prints a markdown table of wins, rounds, heroes standing and the damage the
/// party took (a fallen hero counts its full HP).
/// <code>dotnet run -c Release --project bench/Hexmarch.Bench -- --gear-battles [--seeds N] [--battle C1Q1R1:1:1500]</code>
/// </summary>
public static class GearBattles
{
    private static readonly string[] Company = ["Knight", "Elven Paladin", "Archer", "Pyromancer", "Dwarf Iron Guard", "Stone Priest"];
    private static readonly bool[] Ranged = [false, false, true, true, false, true];
    private const int SlotNumber = 7;

    private static readonly Dictionary<Slot, EquipCell> Cells = new()
    {
        [Slot.Ring] = EquipCell.Ring, [Slot.Amulet] = EquipCell.Amulet, [Slot.Shoulders] = EquipCell.Shoulder, [Slot.Bracers] = EquipCell.Bracer,
        [Slot.Helmet] = EquipCell.Helmet, [Slot.Armour] = EquipCell.Torso, [Slot.Boots] = EquipCell.Boot, [Slot.Legging] = EquipCell.Leg,
        [Slot.Trinket] = EquipCell.Trinkit, [Slot.Belt] = EquipCell.Belt, [Slot.Cloak] = EquipCell.Cloak,
    };

    /// <summary>What an item adds to this hero: the shop table's points, a missile line nothing to a fighter and a melee line nothing to an archer.</summary>
    private static float PointsFor(InvGameItem item, bool ranged) => item.CalculateStats().Sum(l =>
    {
        bool melee = l.id is S.DamageMinMelee or S.DamageMaxMelee or S.HitChanceMelee or S.CritChanceMelee or S.AttackRangeMelee;
        bool missile = l.id is S.DamageMinMissile or S.DamageMaxMissile or S.HitChanceMissile or S.CritChanceMissile or S.AttackRangeMissile;
        return (ranged ? melee : missile) ? 0f : l.amount * ShopTable.Weight(l.id);
    });

    public static int Run(string[] args)
    {
        int seeds = 20;
        var battles = new List<(string Level, int Week, int Purse)> { ("C1Q1R1", 1, 1500), ("C1Q2R1", 2, 4300) };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--battle" && i + 1 < args.Length)
            {
                var p = args[++i].Split(':');
                battles = [(p[0], int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture))];
            }
        }
        Console.WriteLine("| battle | purse | party | wins | rounds (median) | heroes standing (mean) | party HP at the start (mean) | damage taken (mean) | gold spent (mean) | HP / DR added (mean) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (level, week, purse) in battles)
        {
            foreach (var party in new[] { "short", "short, sensible", "bare", "careless", "sensible" })
            {
                var results = new List<(bool Won, int Rounds, int Standing, int FullHP, int Taken, int Spent, int HP, int DR)>();
                for (int seed = 1; seed <= seeds; seed++) results.Add(Play(level, week, purse, party, seed));
                var rounds = results.Select(r => r.Rounds).OrderBy(r => r).ToList();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3}/{4} | {5} | {6:F1} | {7:F0} | {8:F0} | {9:F0} | {10:F0} / {11:F1} |",
                    level, purse, party, results.Count(r => r.Won), results.Count, rounds[rounds.Count / 2], results.Average(r => r.Standing),
                    results.Average(r => r.FullHP), results.Average(r => r.Taken), results.Average(r => r.Spent), results.Average(r => r.HP), results.Average(r => r.DR)));
            }
        }
        return 0;
    }

    private static (bool Won, int Rounds, int Standing, int FullHP, int Taken, int Spent, int HP, int DR) Play(string level, int week, int purse, string party, int seed)
    {
        using var host = new HeadlessHost(1f / 20f, rethrow: false);
        Log.ToConsole = false;
        GameStart.Run(new GameStartOptions { ContentRoot = BattleBench.FindContentRoot(), TrainingParty = false, BattleInterface = false });
        Prefs.SetInt(SlotKeys.ActiveSlot, SlotNumber);
        NewGameKeys.Write(SlotNumber, false);
        for (int k = 0; k < Company.Length; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), Company[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetString(SlotKeys.ActiveQuestNum, "C1Q" + week);
        int heroCount = party.StartsWith("short", StringComparison.Ordinal) ? 3 : Company.Length;
        GlobalStatsTB.playerUnitList = Company.Take(heroCount).Select(c => ClassTables.Template(c)!).ToList();

        Rand.Seed(seed);
        var (spent, hp, dr) = party is "bare" or "short" ? (0, 0, 0) : Buy(purse, party.EndsWith("sensible", StringComparison.Ordinal), heroCount);

        Rand.Seed(seed);
        host.LoadScene(level);
        host.RunUntil(() => SceneManager.ActiveSceneName == level && !SceneManager.IsLoading, 4000);
        host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0 || UnitControl.GetAllFaction().Count > 0, 400);
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        SceneServices.Optional<EquipmentManager>()?.EquipInventoryItems();
        host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 400);
        var heroes = UnitControl.GetAllUnitsOfFaction(GameControlTB.GetPlayerFactionID()).ToList();
        int victor = -1;
        void OnEnd(int v) => victor = v;
        void OnNextTurn()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onBattleEndE += OnEnd;
        GameControlTB.onNextTurnE += OnNextTurn;
        try
        {
            host.RunUntil(() =>
            {
                var gc = GameControlTB.instance;
                if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
                    GameControlTB.BattleEnded(0);
                return GameControlTB.battleEnded || GameControlTB.roundCounter > 40;
            }, 2_000_000);
        }
        finally
        {
            GameControlTB.onBattleEndE -= OnEnd;
            GameControlTB.onNextTurnE -= OnNextTurn;
        }
        // the full HP once the gear is on (the road dresses the heroes as the battle starts)
        int fullHP = heroes.Sum(u => u.fullHP);
        var up = heroes.Where(u => u.IsAlive() && u.HP > 0).ToList();
        int taken = fullHP - up.Sum(u => u.HP);
        return (victor == GameControlTB.GetPlayerFactionID(), GameControlTB.roundCounter, up.Count, fullHP, taken, spent, hp, dr);
    }

    /// <summary>Draws the week's stock and writes what the party buys into its equipment cells; answers the gold spent and the HP and DR it adds.</summary>
    private static (int Spent, int HP, int DR) Buy(int purse, bool sensible, int heroCount)
    {
        InventoryScene.AddDatabases();
        var shop = new GameObject("Shop").AddComponent<ShopManager>();
        UIItemStorage Pack(string name)
        {
            var s = new GameObject(name).AddComponent<UIItemStorage>();
            s.maxItemCount = VendorScreens.VendorRows * VendorScreens.VendorColumns;
            return s;
        }
        (shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh) = (Pack("Low"), Pack("Med"), Pack("High"));
        shop.EquipVendorBackPack();
        var stock = new[] { shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh }
            .SelectMany(p => p.items).Where(i => i?.baseItem != null && Cells.ContainsKey(i.baseItem.slot)).Select(i => i!).ToList();
        var bought = new List<(int Hero, InvGameItem Item)>();
        int left = purse;
        if (!sensible)
        {
            var dearest = stock.Where(i => InventoryManager.ValueOf(i) <= left).OrderByDescending(InventoryManager.ValueOf).FirstOrDefault();
            if (dearest != null) bought.Add((0, dearest));
        }
        else
        {
            var taken = new HashSet<(int, EquipCell)>();
            while (true)
            {
                var best = stock.Where(i => InventoryManager.ValueOf(i) <= left)
                    .SelectMany(i => Enumerable.Range(0, heroCount).Where(k => !taken.Contains((k, Cells[i.baseItem!.slot])))
                        .Select(k => (Hero: k, Item: i, Points: PointsFor(i, Ranged[k]))))
                    .Where(c => c.Points >= 3f)
                    .OrderByDescending(c => c.Points / InventoryManager.ValueOf(c.Item)).ThenBy(c => c.Hero)
                    .FirstOrDefault();
                if (best.Item == null) break;
                bought.Add((best.Hero, best.Item));
                taken.Add((best.Hero, Cells[best.Item.baseItem!.slot]));
                stock.Remove(best.Item);
                left -= InventoryManager.ValueOf(best.Item);
            }
        }
        int spent = 0, hp = 0, dr = 0;
        foreach (var (k, item) in bought)
        {
            var cell = Cells[item.baseItem!.slot];
            SlotKeys.SetString(InventoryManager.CellNameSuffix(k, cell), item.baseItem.name!);
            SlotKeys.SetInt(InventoryManager.CellLevelSuffix(k, cell), item.itemLevel);
            SlotKeys.SetString(InventoryManager.CellQualitySuffix(k, cell), item.quality.ToString());
            spent += InventoryManager.ValueOf(item);
            hp += item.CalculateStats().Where(l => l.id == S.HP).Sum(l => l.amount);
            dr += item.CalculateStats().Where(l => l.id == S.DamageReduction).Sum(l => l.amount);
        }
        SlotKeys.SetInt(SlotKeys.GoldTotal, purse - spent);
        return (spent, hp, dr);
    }
}
