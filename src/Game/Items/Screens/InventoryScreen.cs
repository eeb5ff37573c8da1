using System.Globalization;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items.Screens;

/// <summary>
/// The six-hero inventory screen on the widget toolkit: hero tabs, each hero's thirteen equipment cells
/// around the portrait, the backpack, the stat panel, the gold, and the item information box; plus the
/// button that opens it. Built over the scene's inventory manager (its cells become widgets).
/// </summary>
public sealed class InventoryScreen : Component
{
    public const float CellSize = 64f;
    /// <summary>
    /// The smallest type on the screen: on the smallest window (1024 x 576, the interface at 0.8) it
    /// still stands 11 pixels tall.
    /// </summary>
    public const int SmallType = 14;
    /// <summary>The room for a hero's name on its tab, right of the portrait.</summary>
    public const float TabTextWidth = 120f;
    public const int TabGroup = 61;

    public static readonly (StatLabel Stat, string Name)[] StatNames =
    {
        (StatLabel.maxLife, "Max Life"), (StatLabel.maxAP, "Max AP"), (StatLabel.regenLifeMin, "Life Regen Min"),
        (StatLabel.regenLifeMax, "Life Regen Max"), (StatLabel.regenAPMin, "AP Regen Min"), (StatLabel.regenAPMax, "AP Regen Max"),
        (StatLabel.move, "Movement"), (StatLabel.numAttack, "Attacks"), (StatLabel.attackRangeMelee, "Melee Range"),
        (StatLabel.attackRangeMissile, "Missile Range"), (StatLabel.dmgAbsorb, "Damage Absorb"),
        (StatLabel.minDmgMelee, "Melee Damage Min"), (StatLabel.maxDmgMelee, "Melee Damage Max"),
        (StatLabel.minDmgMissile, "Missile Damage Min"), (StatLabel.maxDmgMissile, "Missile Damage Max"),
        (StatLabel.hitChanceMelee, "Melee Hit %"), (StatLabel.hitChanceMissile, "Missile Hit %"),
        (StatLabel.critChanceMelee, "Melee Crit %"), (StatLabel.critChanceMissile, "Missile Crit %"),
        (StatLabel.dodgeChance, "Dodge"), (StatLabel.critResist, "Crit Resist"), (StatLabel.pinResist, "Morale %"),
    };

    /// <summary>Where each cell sits around the hero's portrait (page coordinates).</summary>
    private static Vector2 CellPlace(EquipCell c) => c switch
    {
        EquipCell.Helmet => new(-520, 130), EquipCell.Amulet => new(-520, 56), EquipCell.Shoulder => new(-520, -18),
        EquipCell.Torso => new(-520, -92), EquipCell.Cloak => new(-520, -166),
        EquipCell.Ring => new(-280, 130), EquipCell.Trinkit => new(-280, 56), EquipCell.Bracer => new(-280, -18),
        EquipCell.Belt => new(-280, -92), EquipCell.Leg => new(-280, -166),
        EquipCell.Weapon => new(-474, -240), EquipCell.Boot => new(-400, -240), EquipCell.Shield => new(-326, -240),
        _ => Vector2.Zero,
    };

    [NotCopied] public InventoryManager? inventory;
    /// <summary>Closing writes the inventory to the slot (the camp, where no battle exit does).</summary>
    [NotCopied] public bool saveOnClose;
    [NotCopied] public UIWdgInvMenu? menu;
    [NotCopied] public GameObject? panel;
    [NotCopied] public GameObject? openButton;
    [NotCopied] public Label? lockedLabel;
    public const string LockedText = "Items can be moved once every hostile is defeated.";
    public const float RefusalSeconds = 3f;
    [NotCopied] public Label?[] heroNames = new Label?[InventoryManager.HeroCount];
    [NotCopied] public Toggle?[] tabs = new Toggle?[InventoryManager.HeroCount];
    [NotCopied] public GameObject?[] pages = new GameObject?[InventoryManager.HeroCount];

    private static GameObject? _cellTemplate;

    /// <summary>
    /// Builds the screen over the scene's inventory manager, above everything else on the scene's interface
    /// root (a root of its own when the scene has none); answers it.
    /// </summary>
    public static InventoryScreen Build(InventoryManager inv, WidgetRoot? root = null)
    {
        if (root == null)
        {
            root = WidgetRoot.Top;
            if (root == null)
            {
                root = WidgetRoot.Create("Inventory Root");
                root.sortOrder = 10;
            }
        }
        new WidgetBuilder(root).Group("InventoryScreen").Depth(200).Out(out GameObject obj).End();
        var screen = obj.AddComponent<InventoryScreen>();
        screen.inventory = inv;
        screen.Lay(obj);
        return screen;
    }

    private void Lay(GameObject parent)
    {
        var inv = inventory!;
        var ui = new WidgetBuilder(parent);
        ui.Button("InventoryButton", "Inventory (I)", 126, 36, Toggle, 15).Anchor(ScreenSide.TopRight, -68, -92).Out(out GameObject button);
        openButton = button;

        ui.Group("InventoryPanel").Out(out GameObject p);
        panel = p;
        // the dimmed battle behind takes no clicks while the screen is open
        ui.Sprite("InventoryBackdrop", SpriteAtlas.White, 4000, 3000).Color(new Color(0f, 0f, 0f, 0.6f)).Collider(true)
          .Sprite("InventoryFrameBack", SpriteAtlas.White, 1232, 652).Color(new Color(0.1f, 0.11f, 0.14f, 1f))
          .Sprite("InventoryFrame", SpriteAtlas.Panel, 1240, 660, SpriteType.Sliced).Color(new Color(0.85f, 0.85f, 0.9f, 1f)).Collider(true)
          .Label("InventoryTitle", "Inventory", 26).At(0, 300)
          .Button("InventoryClose", "Close", 120, 36, Close).At(545, -292)
          .Label("InventoryLocked", LockedText, 16).At(0, -309).Color(new Color(1f, 0.55f, 0.35f)).Out(out Label locked)
          .Label("InventoryHint", "Click or drag an item to pick it up, then click or drop it on a cell. Hover an item to read it.", 14).At(0, HintY).Color(new Color(0.75f, 0.75f, 0.8f));
        lockedLabel = locked;

        for (int k = 0; k < InventoryManager.HeroCount; k++)
        {
            ui.Group("HeroPage" + k).Out(out GameObject page).End();
            pages[k] = page;
            int hero = k;
            ui.Tab("HeroTab" + k, "Hero " + (k + 1), TabGroup, page, 180, 50, k == 0, on => { if (on) ShowHero(hero); }).At(-500 + k * 200, 250).Out(out Toggle tab);
            tabs[k] = tab;
            var tabLabel = WidgetTree.Find<Label>(tab.GameObject, "Label");
            if (tabLabel != null)
            {
                // Right of the portrait to the tab's edge; a long class name takes a second line, not the tab's edge.
                tabLabel.fontSize = 15;
                tabLabel.alignment = TextAlign.Left;
                tabLabel.pivot = Pivot.Left;
                tabLabel.width = TabTextWidth;
                tabLabel.overflow = LabelOverflow.ResizeHeight;
                tabLabel.Transform.LocalPosition = new Vector3(-36, 0, 0);
                heroNames[k] = tabLabel;
            }
            ui.Into(tab.GameObject)
              .Sprite("Portrait", "", 40, 40).At(-62, 0).Out(out Sprite portrait)
              .Sprite("Usable", SpriteAtlas.Frame, 188, 58, SpriteType.Sliced).Color(new Color(1f, 0.85f, 0.2f)).Depth(40).Collider(false).Out(out GameObject usable)
            .End();
            usable.SetActive(false);
            inv.portraits[k] = portrait;
            inv.usableHighlights[k] = usable;
            BuildPage(ui, page, k);
        }

        // Where the item box opens: a framed place that says what it will show, so the room under the
        // backpack reads as the item's and not as an empty half of the panel.
        ui.Group("InfoPlace").At(InfoX, InfoY).Out(out GameObject place)
          .Sprite("InfoPlaceBack", SpriteAtlas.Dark, InfoWidth, InfoHeight, SpriteType.Sliced).Color(new Color(1f, 1f, 1f, 0.55f)).Collider(false)
          .Label("InfoPlaceTitle", "Item details", 16).At(0, 24).Color(new Color(1f, 0.85f, 0.3f))
          .Label("InfoPlaceText", InfoPlaceText, SmallType, width: InfoWidth - 60).At(0, -14).Color(new Color(0.7f, 0.7f, 0.76f))
        .End();
        infoPlace = place;

        ui.Group("InfoBox").At(InfoX, InfoY).Out(out GameObject info)
          .Sprite("InfoBack", SpriteAtlas.Dark, InfoWidth, InfoHeight, SpriteType.Sliced).Collider(false)
          .Sprite("InfoIcon", "", 48, 48).At(-InfoWidth / 2 + 32, InfoHeight / 2 - 34).Out(out Sprite infoIcon)
          .Label("InfoDesc", "", 14, width: InfoWidth - 80, align: TextAlign.Left).At(30, 0).Out(out Label infoDesc)
        .End();
        infoDesc.pivot = Pivot.TopLeft;
        infoDesc.Transform.LocalPosition = new Vector3(-InfoWidth / 2 + 66, InfoHeight / 2 - 8, 0);
        inv.infoBox = info;
        inv.infoBoxIcon = infoIcon;
        inv.infoBoxDesc = infoDesc;
        info.SetActive(false);

        menu = p.AddComponent<UIWdgInvMenu>();
        menu.screen = this;
        // Escape closes it where the screen stacks its panels (the camp, the shop); the battle's root has its own order.
        WidgetModal.Mark(p, () => menu.isOn, Close);
        SceneServices.Register(menu);
        inv.StatsShown += RefreshNames;
        LayoutStats(compact: false);
    }

    /// <summary>The item box's middle and size: under the backpack and as wide, clear of the stat rows beside it.</summary>
    public const float InfoX = 0f, InfoY = -174f, InfoWidth = 380f, InfoHeight = 196f; // its foot clear above the hint line
    public const string InfoPlaceText = "Hover an item to read its level, stats, description and worth here.";
    /// <summary>The item box's place, shown while no item is read and the box stands where it does.</summary>
    [NotCopied] public GameObject? infoPlace;

    /// <summary>The stat rows while the panel's lower right is free: the first row's height and the step between rows.</summary>
    public const float TallStatTop = 172f, TallStatStep = 38f;
    /// <summary>The stat rows above the loot window, which takes the panel's lower right once the area is searched.</summary>
    public const float ShortStatStep = 25f;
    public const string LootWindowName = "LootWindow";

    [NotCopied] private bool _compact, _short;

    /// <summary>The hint line's height on the panel: its own, and lower while a vendor's window is open.</summary>
    public const float HintY = -290f, CompactHintY = -302f;
    /// <summary>The compact stat rows: the first row's height and the step between rows.</summary>
    public const float CompactStatTop = -52f, CompactStatStep = 22f;
    /// <summary>The backpack's scale while compact, which makes the stats their room under it.</summary>
    public const float CompactBackpackScale = 0.85f;

    /// <summary>
    /// Places every page's battle stats: on the right (the default), or compact under the backpack
    /// while a vendor's window takes the right side, so the stats and the hint line stay in sight.
    /// </summary>
    public void LayoutStats(bool compact)
    {
        _compact = compact;
        _short = LootShown();
        var hint = panel == null ? null : WidgetTree.Find(panel, "InventoryHint");
        if (hint != null) hint.Transform.LocalPosition = new Vector3(0, compact ? CompactHintY : HintY, 0);
        var inv = inventory;
        for (int k = 0; k < pages.Length; k++)
        {
            var page = pages[k];
            if (page == null) continue;
            var title = WidgetTree.Find(page, "StatsTitle");
            if (title != null) title.Transform.LocalPosition = compact ? new Vector3(-5, CompactStatTop + 24, 0) : new Vector3(430, 200, 0);
            // Compact, the vendor's window shows the purse: the page's own gold stands down.
            WidgetTree.Find(page, "HeroGoldTitle")?.SetActive(!compact);
            WidgetTree.Find(page, "HeroGold")?.SetActive(!compact);
            // the backpack a little smaller, still centred under its heading
            var bp = inv?.BackPack(k);
            if (bp != null && bp.Transform.Parent == page.Transform)
            {
                float scale = compact ? CompactBackpackScale : 1f;
                bp.Transform.LocalScale = new Vector3(scale, scale, 1f);
                bp.Transform.LocalPosition = new Vector3(-190 + (1f - scale) * 185f, 180, 0);
            }
            for (int i = 0; i < StatNames.Length; i++)
            {
                var name = WidgetTree.Find<Label>(page, "StatName" + i);
                var value = WidgetTree.Find<Label>(page, "StatValue" + i);
                if (name == null || value == null) continue;
                float x, y;
                if (compact)
                {
                    x = i < 11 ? -140 : 70;
                    y = CompactStatTop - (i % 11) * CompactStatStep;
                }
                else
                {
                    x = i < 11 ? 300 : 500;
                    // down the panel's whole right side, or, the last row clear of the loot window under it
                    y = TallStatTop - (i % 11) * (_short ? ShortStatStep : TallStatStep);
                }
                bool tall = !compact && !_short;
                name.fontSize = SmallType;
                value.fontSize = SmallType;
                var band = WidgetTree.Find(page, "StatBand" + i);
                if (band != null)
                {
                    band.SetActive(tall && i % 2 == 0);
                    band.Transform.LocalPosition = new Vector3(x + 13, y, 0);
                }
                name.Transform.LocalPosition = new Vector3(x - 65, y, 0);
                value.Transform.LocalPosition = new Vector3(compact ? x + 115 : x + 92, y, 0);
            }
        }
    }

    private void BuildPage(WidgetBuilder ui, GameObject page, int k)
    {
        var inv = inventory!;
        ui.Into(page)
          // a head like the backpack's and the stats' beside it
          .Label("ClassName", "", 22).At(-400, 200).Title().Out(out Label cls)
          .Sprite("Figure", "", 150, 150).At(-400, -18).Out(out Sprite figure)
          .Label("BackpackTitle", "Backpack", 18).At(-5, 200)
          .Label("HeroGoldTitle", "Gold", 16).At(-60, -60).Label("HeroGold", "", 18).At(10, -60).Color(new Color(1f, 0.85f, 0.3f)).Out(out Label gold)
          .Label("StatsTitle", "Battle stats", 18).At(430, 200);
        inv.lbUnitTypes[k] = cls;
        inv.playerGold[k] = gold;
        _figures[k] = figure;
        // a faint band behind every other row, so a name and its value far apart read as one line
        for (int i = 0; i < StatNames.Length; i++)
            ui.Sprite("StatBand" + i, SpriteAtlas.White, 172, 28).Color(new Color(1f, 1f, 1f, 0.045f)).Collider(false);
        for (int i = 0; i < StatNames.Length; i++)
        {
            // two columns of eleven: each name on the left, its value ending at the column's right edge
            if (i == 11) ui.EndFlow();
            if (i % 11 == 0) ui.Grid(2, (i < 11 ? 300 : 500) - 65, 180.5f, 0, 8, align: Pivot.Left).Widths(113);
            ui.Label("StatName" + i, StatNames[i].Name, SmallType, width: 130, align: TextAlign.Left).Color(new Color(0.78f, 0.78f, 0.82f))
              .Label("StatValue" + i, "", SmallType, width: 44, align: TextAlign.Right).Out(out Label value);
            inv.statLabels[k * InventoryManager.StatLabelCount + (int)StatNames[i].Stat] = value;
        }
        ui.End();

        foreach (EquipCell c in Enum.GetValues<EquipCell>())
        {
            var cell = inv.Cell(k, c);
            if (cell == null) continue;
            cell.Transform.SetParent(page.Transform, false);
            var at = CellPlace(c);
            cell.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
            // the hand cells may have their class's text already
            if (cell.mText == c.ToString()) cell.mText = CellText(c);
            DressCell(cell.GameObject, cell.mText);
            SetCellDepth(cell.GameObject, PageDepth(page));
            cell.view = cell.GetComponent<ItemCellView>();
            GiveSounds(cell);
            cell.highlight = WidgetTree.Find(cell.GameObject, "Highlight");
        }

        var bp = inv.BackPack(k);
        if (bp != null)
        {
            bp.Transform.SetParent(page.Transform, false);
            bp.Transform.LocalPosition = new Vector3(-190, 180, 0);
            bp.template = CellTemplate();
            bp.spacingX = 74;
            bp.spacingY = 74;
            bp.padding = 4;
            bp.cellBuilt = c =>
            {
                SetCellDepth(c.GameObject, PageDepth(page));
                c.view = c.GetComponent<ItemCellView>();
                c.iManager = inv;
                GiveSounds(c);
            };
            bp.RebuildCells();
        }
    }

    /// <summary>The text an empty cell shows.</summary>
    public static string CellText(EquipCell c) => c switch
    {
        EquipCell.Shoulder => "Shoulders", EquipCell.Bracer => "Bracers", EquipCell.Trinkit => "Trinket",
        EquipCell.Boot => "Boots", EquipCell.Leg => "Legs", EquipCell.Torso => "Armour", _ => c.ToString(),
    };

    private readonly Sprite?[] _figures = new Sprite?[InventoryManager.HeroCount];

    private static void GiveSounds(UIItemSlot cell)
    {
        cell.grabSound = ItemSounds.Grab;
        cell.placeSound = ItemSounds.Place;
        cell.errorSound = ItemSounds.Error;
    }

    /// <summary>Gives a cell object its frame, icon, text and fit highlight.</summary>
    private static void DressCell(GameObject obj, string text)
    {
        var bg = obj.GetComponent<Sprite>() ?? obj.AddComponent<Sprite>();
        bg.spriteName = SpriteAtlas.Frame;
        bg.type = SpriteType.Sliced;
        bg.width = bg.height = CellSize;
        bg.depth = 10;
        if (obj.GetComponent<WidgetCollider>() == null) obj.AddComponent<WidgetCollider>();
        var ui = new WidgetBuilder(obj);
        ui.Sprite("Icon", "", CellSize - 8, CellSize - 8).Depth(12).Collider(false).Out(out Sprite icon)
          .Label("Label", text, SmallType, width: CellSize - 2).Depth(13).Color(new Color(0.7f, 0.7f, 0.74f)).Out(out Label label)
          .Sprite("Highlight", SpriteAtlas.Frame, CellSize + 6, CellSize + 6, SpriteType.Sliced).Color(new Color(1f, 0.85f, 0.2f)).Depth(14).Collider(false).Out(out GameObject highlight);
        label.overflow = LabelOverflow.ClampContent;
        label.height = CellSize - 6;
        icon.GameObject.SetActive(false);
        highlight.SetActive(false);
        var view = obj.GetComponent<ItemCellView>() ?? obj.AddComponent<ItemCellView>();
        view.background = bg;
        view.icon = icon;
        view.label = label;
    }

    private static int PageDepth(GameObject page) => page.GetComponent<Widget>()?.depth ?? 0;

    /// <summary>Puts a cell's frame, icon, text and highlight just above its page.</summary>
    private static void SetCellDepth(GameObject cell, int pageDepth)
    {
        var view = cell.GetComponent<ItemCellView>();
        if (view?.background != null) view.background.depth = pageDepth + 5;
        if (view?.icon != null) view.icon.depth = pageDepth + 6;
        if (view?.label != null) view.label.depth = pageDepth + 7;
        var h = WidgetTree.Find<Widget>(cell, "Highlight");
        if (h != null) h.depth = pageDepth + 8;
    }

    /// <summary>The backpack cell: a storage cell dressed as a widget, made once.</summary>
    public static GameObject CellTemplate()
    {
        if (_cellTemplate.IsAlive()) return _cellTemplate!;
        _cellTemplate = GameObject.CreateTemplate("BackPackWidgetCell");
        _cellTemplate.AddComponent<UIStorageSlot>();
        DressCell(_cellTemplate, "");
        return _cellTemplate;
    }

    protected override void OnEnable()
    {
        Subscribe(() => UIItemSlot.CursorChanged += OnCursor, () => UIItemSlot.CursorChanged -= OnCursor);
        UIItemSlot.tooltipShower = OnTooltipText;
        UIItemSlot.suppressClickAfterDrag = () => WidgetInput.SuppressClickAfterDrag = true;
        UIItemSlot.soundPlayer = clip => { if (clip != null) AudioManager.PlaySound(clip); };
    }

    private static void OnCursor(InvGameItem? item)
    {
        var bi = item?.baseItem;
        // (asked only when shown: the cursor and the tooltip make their own roots on first use)
        if (bi == null || string.IsNullOrEmpty(bi.iconName)) { if (WidgetCursor.IsShown) WidgetCursor.Clear(); }
        else WidgetCursor.Set(bi.iconName, 56);
    }

    private static void OnTooltipText(string? text)
    {
        if (text == null) { if (WidgetTooltip.IsShown) WidgetTooltip.Hide(); }
        else WidgetTooltip.Show(text, 15);
    }

    public bool IsOpen => menu != null && menu.isOn;

    /// <summary>While this answers true the screen does not open (a window of the scene's own stands over it).</summary>
    [NotCopied] public Func<bool>? waitWhile;

    /// <summary>The inventory button: opens the screen (starting the battle's equipment road first), or closes it.</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Opens the panel, through the battle interface when it holds it (so Escape closes it).</summary>
    public void Open()
    {
        if (menu == null || inventory == null || menu.isOn || waitWhile?.Invoke() == true) return;
        var ui = SceneServices.Optional<IBattleScreen>();
        if (ui != null && ui.InventoryMenu == menu) ui.OnInvenMenuButton();
        else menu.Show();
    }

    public void Close()
    {
        if (menu == null || !menu.isOn) return;
        var ui = SceneServices.Optional<IBattleScreen>();
        if (ui != null && ui.InventoryMenu == menu) ui.OnInvenCloseButton();
        else menu.Hide();
    }

    /// <summary>The panel opened: the battle's equipment road runs first, the battle behind rests.</summary>
    public void OnMenuShown()
    {
        if (inventory == null) return;
        var road = SceneServices.Optional<EquipmentManager>();
        // During deployment the road waits for the battle's start (it turns the heroes, selects one and
        // starts the turns); only its first step, the heroes' boosts and items, is taken now.
        bool deploying = Battle.Turns.GameControlTB.instance != null && Battle.Turns.GameControlTB.IsUnitPlacementState();
        if (road != null) { if (deploying) road.DressPartyForDeployment(); else road.EquipInventoryItems(); }
        inventory.BindParty();
        panel!.Transform.LocalPosition = Vector3.Zero;
        HideOlderInterface();
        ShowHero(SelectedHero());
        inventory.UpdateUnitStats(quiet: true);
        RefreshNames();
    }

    /// <summary>The panel closes: nothing stays on the cursor, and the camp writes the slot.</summary>
    public void OnMenuHiding()
    {
        inventory?.ReturnCursorItem();
        if (saveOnClose) inventory?.SaveInventoryOnExit();
        inventory?.ClearInfoBox();
        inventory?.HideSlotHighlights();
        if (WidgetTooltip.IsShown) WidgetTooltip.Hide();
        RestoreOlderInterface();
    }

    private readonly List<Component> _hidden = new();

    /// <summary>The older interface draws over widgets: its drawers and text overlays rest while the screen is open.</summary>
    private void HideOlderInterface()
    {
        RestoreOlderInterface();
        foreach (var c in FindObjectsOfType<Component>())
        {
            if (c is not (IGuiDrawer or TextOverlay) || c is IStaysDrawn || !c.Enabled) continue;
            c.Enabled = false;
            _hidden.Add(c);
        }
    }

    private void RestoreOlderInterface()
    {
        foreach (var c in _hidden)
            if (c.IsAlive()) c.Enabled = true;
        _hidden.Clear();
    }

    private int SelectedHero()
    {
        for (int k = 0; k < tabs.Length; k++)
            if (tabs[k] != null && tabs[k]!.value) return k;
        return 0;
    }

    private void ShowHero(int k)
    {
        for (int i = 0; i < pages.Length; i++) Utility.SetActive(pages[i], i == k);
    }

    /// <summary>Names the tabs and figures after the party (heroes the party lacks have no tab).</summary>
    private void RefreshNames()
    {
        var inv = inventory;
        if (inv == null) return;
        for (int k = 0; k < InventoryManager.HeroCount; k++)
        {
            var u = k < inv.p1Units.Count ? inv.p1Units[k] : null;
            bool present = u.IsAlive();
            if (tabs[k] != null) Utility.SetActive(tabs[k]!.GameObject, present);
            if (!present) continue;
            if (heroNames[k] != null) heroNames[k]!.text = string.IsNullOrEmpty(u!.heroName) ? u.unitName : u.heroName;
            // The picture wears what the hero wears: the class's own headgear or the helmet equipped.
            _shownHelmets[k] = HelmetOf(u!);
            string picture = HeroPortraits.IconOf(u!);
            if (_figures[k] != null) _figures[k]!.spriteName = picture;
            if (inv.portraits[k] != null) inv.portraits[k]!.spriteName = picture;
            if (inv.lbUnitTypes[k] != null) inv.lbUnitTypes[k]!.text = u!.unitName;
            if (inv.playerGold[k] != null) inv.playerGold[k]!.text = SlotKeys.GetInt(InventoryManager.GoldTotalKey).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The helmet each hero's picture was drawn wearing, so a change of helmet redraws it.</summary>
    private readonly InvGameItem?[] _shownHelmets = new InvGameItem?[InventoryManager.HeroCount];

    private static InvGameItem? HelmetOf(Battle.Units.UnitTB unit) => unit.GetComponent<InvEquipment>()?.GetItem(InvBaseItem.Slot.Helmet);

    /// <summary>Whether a hero's helmet changed since the pictures were named.</summary>
    private bool HelmetsChanged()
    {
        var inv = inventory;
        if (inv == null) return false;
        for (int k = 0; k < InventoryManager.HeroCount && k < inv.p1Units.Count; k++)
            if (inv.p1Units[k].IsAlive() && !ReferenceEquals(HelmetOf(inv.p1Units[k]!), _shownHelmets[k])) return true;
        return false;
    }

    /// <summary>Whether the loot window stands open on the panel.</summary>
    private bool LootShown()
    {
        // Found once: the open screen asks every frame.
        if (!_loot.IsAlive()) _loot = panel != null ? WidgetTree.Find(panel, LootWindowName) : null;
        return _loot != null && _loot.ActiveSelf;
    }

    [NotCopied] private GameObject? _loot;

    protected override void Update()
    {
        if (IsOpen && HelmetsChanged()) RefreshNames();
        if (IsOpen)
        {
            // The rows make room for the loot window while it shows, and take the whole side again after.
            if (LootShown() != _short) LayoutStats(_compact);
            var inv = inventory;
            Utility.SetActive(infoPlace, inv?.infoBox != null && !inv.infoBox.ActiveSelf);
        }
        if (lockedLabel != null && IsOpen)
        {
            // A refused drop says why for a few seconds on the same line, then the line shows its rule again.
            bool refused = UIItemSlot.lastRefusal != null && Time.RealSeconds - UIItemSlot.lastRefusalAt < RefusalSeconds;
            string text = refused ? UIItemSlot.lastRefusal! : LockedText;
            if (lockedLabel.text != text) lockedLabel.text = text;
            Utility.SetActive(lockedLabel.GameObject, refused || !UIItemSlot.InteractionOpen());
        }
        // not over the pause menu (the game stands still while it shows), another open panel, nor into a text field
        if (Input.GetKeyDown(Key.I) && TextInput.Focused == null && (IsOpen || Time.TimeScale > 0f) && !WidgetModal.Blocks(panel)) Toggle();
    }
}
