using System.Globalization;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// The camp's vendor scenes: "Shop" (the party's inventory beside the vendor's three backpacks),
/// "Temple", "Tavern" and "MercSelector"; and the pause panel every camp scene carries. Both scene
/// sets share them: their ways back lead to the camp (and menu) of the active company's set.
/// </summary>
public static class VendorScreens
{
    public const string ShopScene = "Shop", TempleScene = "Temple", TavernScene = "Tavern", MercSelectorScene = "MercSelector";
    public const string CampScene = "CampSite";
    public const string VendorWindowName = "VendorWindow";
    public const string CheckoutName = "Checkout", LeaveName = "LeaveWithoutBuying", TradeName = "Trade";
    public const string DonateName = "Donate", BackName = "BackToCamp", PurseName = "Purse";
    public static readonly string[] Tiers = ["Common Wares", "Fine Wares", "Rare Wares"];
    /// <summary>Vendor backpacks: 5 rows of 8.</summary>
    public const int VendorRows = 5, VendorColumns = 8;
    /// <summary>The contracts on offer, in battles.</summary>
    public static readonly int[] Contracts = [1, 3, 5];
    public const int TempleCost = 800, TempleFavour = 1, MercRate = 600;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static LoadSpecifiedLevel GoesTo(GameObject buttonObj, string scene)
    {
        var l = buttonObj.AddComponent<LoadSpecifiedLevel>();
        l.levelName = scene;
        buttonObj.GetComponent<Button>()!.onClick.Add(l.OnClick);
        return l;
    }

    // Every vendor's camera, which never moves.
    private static readonly StillView View = new(new Vector3(0f, 1.7f, -6.5f), new Vector3(0f, 1.1f, 0f), CampScreenKit.TallestFov(CampScreenKit.Fov));

    private static WidgetBuilder Begin(string title, Color sky, out WidgetRoot root, bool outdoors = false)
    {
        var view = View;
        var ui = CampScreenKit.Begin(sky, view.Eye, view.LookAt, out root, ground: (9f, new Color(0.24f, 0.2f, 0.16f)));
        // Out of doors the camp's land and dusk sky lie beyond the vendor's patch of ground.
        if (outdoors)
        {
            var horizon = new Color(0.3f, 0.26f, 0.3f);
            CampDressing.Landscape(Vector3.Zero, 4.5f, new Color(0.15f, 0.19f, 0.12f), horizon, new Color(0.05f, 0.06f, 0.14f), treesFrom: 18f, view: view);
            RenderSettings.fogColor = horizon;
        }
        // on a dark plate, so it reads over the sky, a roof or the trees behind
        ui.Label("Title", title, 30).Anchor(ScreenSide.Top, 0, -34).Color(CampScreenKit.Gold).Outline(2f).Out(out Label titleLabel);
        ui.Sprite("TitlePlate", SpriteAtlas.Dark, titleLabel.PrintedWidth + 56f, 48f, SpriteType.Sliced).Anchor(ScreenSide.Top, 0, -34)
          .Color(new Color(1f, 1f, 1f, 0.85f)).Depth(titleLabel.depth - 1);
        return ui;
    }

    // ---------------------------------------------------------------- shop

    public static void BuildShop()
    {
        var ui = Begin("The Quartermaster's Wagon", new Color(0.1f, 0.09f, 0.08f), out var root, outdoors: true);
        CampScreenKit.Figure("Dwarf Iron Guard", new Vector3(0f, 0f, 0.5f), 180f, dress: UnitFigures.DressAsVendor);
        View.Trim(CampDressing.Wagon(new Vector3(0.4f, 0f, 2.6f), 0f));
        View.Trim(CampDressing.Yard(Vector3.Zero, 5u));
        ui.Label("Welcome", "Fresh stock every visit. Open your packs to trade; nothing is paid until you check out.", 18, width: 700).At(0, 150).Color(CampScreenKit.Parchment).Out(out Label welcome)
          // on a dark plate like the title's, so it reads over the trees behind
          .Sprite("WelcomePlate", SpriteAtlas.Dark, welcome.PrintedWidth + 40f, welcome.PrintedHeight + 16f, SpriteType.Sliced).At(0, 150)
            .Color(new Color(1f, 1f, 1f, 0.8f)).Depth(welcome.depth - 1)
          .Button(TradeName, "Trade", 220, 52, null, 22).At(0, -200).Out(out Button trade)
          .Button(BackName, "Back to Camp", 220, 44).Anchor(ScreenSide.BottomLeft, 140, 40).Out(out GameObject back)
          // the purse stays in view on the wagon's screen, where the trade window closes after a checkout
          .Label(PurseName, "Gold: " + N(SlotKeys.GetInt(SlotKeys.GoldTotal)), 20).Anchor(ScreenSide.TopRight, -110, -30).Color(CampScreenKit.Gold).Out(out Label purse);

        var screen = CampInventory.AddToScene(root);
        var shopObj = new GameObject("ShopManager") { Tag = ShopManager.TagName };
        var shop = shopObj.AddComponent<ShopManager>();
        if (screen == null)
        {
            GoesTo(back, SecondSet.Camp());
            return;
        }
        screen.saveOnClose = false; // only the checkout (or an even trade) stores the packs
        trade.onClick.Add(screen.Open);
        shop.inventoryScreen = screen;
        shop.iManager = screen.inventory;

        var panel = screen.panel!;
        // in the inventory's right column, clear of the hero tabs above and the hint line below
        new WidgetBuilder(panel).Panel(VendorWindowName, 400, 480, SpriteAtlas.Panel).At(412, -30).Depth(300).Out(out GameObject window)
          .Label("VendorTitle", "The Quartermaster's Stock", 17).At(0, 222).Color(CampScreenKit.Gold)
          .Group("VendorGrid").At(-186, 166).Out(out GameObject grid).End()
          // the ledger: what each line is on the left, its sum ending at the same right edge
          .Grid(2, -180, -78, 0, 6, align: Pivot.Left).Widths(60)
          .Label("SpendTitle", "Bought:", 15, width: 120, align: TextAlign.Left).Color(CampScreenKit.Muted)
          .Label("Spend", "0", 15, width: 100, align: TextAlign.Right).Out(out Label spend)
          .Label("SoldTitle", "Sold:", 15, width: 120, align: TextAlign.Left).Color(CampScreenKit.Muted)
          .Label("Sold", "0", 15, width: 100, align: TextAlign.Right).Out(out Label sold)
          .Space(3)
          .Label("TotalDescription", ShopManager.VendorPays, 18, width: 150, align: TextAlign.Left).Out(out Label desc)
          .Label("Total", "0", 20, width: 100, align: TextAlign.Right).Color(ShopManager.WithinBudget).Out(out Label total)
          .EndFlow()
          .Label("ShopGold", "", 15, width: 160, align: TextAlign.Right).At(175, -111).Color(new Color(1f, 0.85f, 0.3f)).Out(out Label gold)
          .Label("VendorMessage", "", 14, width: 380).At(0, -156).Color(new Color(1f, 0.55f, 0.35f)).Out(out Label message)
          .Label("VendorFloating", "", 18).At(0, -182).Color(CampScreenKit.Gold).Out(out Label floating)
          .Row(-190, -212, gap: 10)
          .Button(CheckoutName, "Checkout", 185, 40, null, 15).Out(out Button checkout)
          .Button(LeaveName, "Leave Without Buying", 185, 40, null, 15).Out(out Button leave)
          .EndFlow()
          // the tier's list a few pixels under the header band, the stock under it
          .PopupList("TierFilter", Tiers.ToList(), Tiers[0], 200, 28, null).At(0, 184).Out(out PopupList filter)
        .End();
        grid.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        int depth = window.GetComponent<Widget>()?.depth ?? 300;
        var inv = screen.inventory!;
        UIItemStorage Stock(string name)
        {
            var s = new GameObject(name, grid.Transform).AddComponent<UIItemStorage>();
            s.maxItemCount = VendorRows * VendorColumns;
            s.maxRows = VendorRows;
            s.maxColumns = VendorColumns;
            s.spacingX = s.spacingY = 66;
            s.padding = 2;
            s.template = InventoryScreen.CellTemplate();
            s.cellBuilt = c =>
            {
                c.isVendorSlot = true;
                c.sManager = shop;
                c.iManager = inv;
                DressCell(c, depth);
            };
            return s;
        }
        shop.vendorBackPack = Stock("VendorBackPack");
        shop.vendorBackPackMed = Stock("VendorBackPackMed");
        shop.vendorBackPackHigh = Stock("VendorBackPackHigh");
        (shop.spendAmountLb, shop.soldAmountLb, shop.totalAmountLb, shop.totalDescriptionLb, shop.message, shop.floatingLbl) = (spend, sold, total, desc, message, floating);
        (shop.goldAmountLbl0, shop.goldAmountLbl1) = (gold, null);
        gold.text = "Gold: " + N(SlotKeys.GetInt(SlotKeys.GoldTotal));
        checkout.repeatGuard = Button.DoubleClickSeconds; // one checkout per double click
        checkout.onClick.Add(() =>
        {
            shop.FinalizeTransaction();
            gold.text = purse.text = "Gold: " + N(shop.playerCash);
        });
        leave.onClick.Add(() => LeaveShop(shop));
        back.GetComponent<Button>()!.onClick.Add(() => LeaveShop(shop));

        var toggle = window.AddComponent<ToggleVendorBackpacks>();
        (toggle.vendLow, toggle.vendMed, toggle.vendHigh, toggle.vendFilter) = (shop.vendorBackPack.GameObject, shop.vendorBackPackMed.GameObject, shop.vendorBackPackHigh.GameObject, filter);
        filter.onChange.Add(_ => toggle.OnValueChange());

        var menu = screen.menu!;
        menu.isShopScreen = true;
        menu.vendorScreen = window;
        menu.closeButtons[0] = WidgetTree.Find<Button>(panel, "InventoryClose");
        window.AddComponent<StatsBesideVendor>().screen = screen;
        window.SetActive(false);
        AddPausePanel(root);
    }

    /// <summary>Out of the shop: an even trade is stored, an unpaid one is not; then back to the camp.</summary>
    private static void LeaveShop(ShopManager shop)
    {
        shop.SaveInventoryAfterNoSale();
        if (shop.inventoryScreen.IsAlive()) shop.inventoryScreen!.Close();
        SceneHandOff.Leave(shop, SecondSet.Camp());
    }

    private static void DressCell(UIItemSlot c, int depth)
    {
        var view = c.GetComponent<ItemCellView>();
        c.view = view;
        if (view?.background != null) view.background.depth = depth + 5;
        if (view?.icon != null) view.icon.depth = depth + 6;
        if (view?.label != null) view.label.depth = depth + 7;
        c.grabSound = ItemSounds.Grab;
        c.placeSound = ItemSounds.Place;
        c.errorSound = ItemSounds.Error;
    }

    // ---------------------------------------------------------------- temple

    public static void BuildTemple()
    {
        var ui = Begin("The Temple of the Dawn", new Color(0.12f, 0.11f, 0.16f), out var root, outdoors: true);
        CampScreenKit.Figure("Stone Priest", new Vector3(0f, 0f, 0.6f), 180f, dress: UnitFigures.DressAsPriest);
        View.Trim(CampDressing.Shrine(new Vector3(0f, 0f, 4.4f), 0f));
        // a paved court from the near edge up to the shrine's steps
        View.Trim(CampDressing.Court(new Vector3(0f, 0f, -0.7f), 9f, 6.6f, 2, 11u));
        // The offer stands beside the priest, right of the shrine and its brazier, not across them.
        ui.Panel("Offer", 300, 330).At(478, -30)
            .Label("Explanation", "", 20, width: 270).At(0, 120).Color(CampScreenKit.Parchment).Out(out Label explanation)
            .Column(-70, 58, gap: 2.5f)
            .Label("GoldTitle", "Gold", 16).Color(CampScreenKit.Muted)
            .Label("Gold", "", 22).Color(CampScreenKit.Gold).Out(out Label gold)
            .EndFlow()
            .Column(70, 58, gap: 2.5f)
            .Label("FavourTitle", "Favour", 16).Color(CampScreenKit.Muted)
            .Label("Favour", "", 22).Color(new Color(0.7f, 0.85f, 1f)).Out(out Label favour)
            .EndFlow()
            .Column(0, -12, gap: 15)
            .Button(DonateName, "Donate", 200, 46).Out(out Button donate)
            .Label("Answer", "", 20).Color(CampScreenKit.Gold).Out(out Label answer)
              .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = 0.4f; }).Out(out TweenAlpha answerFade)
            .EndFlow()
            .Label("FavourHelp", "Favour buys perks: spend it with the Favours button in battle.", 15, width: 270).At(0, -130).Color(CampScreenKit.Muted)
          .End()
          .Button(BackName, "Back to Camp", 220, 44).Anchor(ScreenSide.BottomLeft, 140, 40).Out(out GameObject back);
        GoesTo(back, SecondSet.Camp());

        var obj = new GameObject("TempleVendor");
        obj.SetActive(false);
        var t = obj.AddComponent<TempleVendor>();
        (t.costToBuyFavour, t.favourPerDonation) = (TempleCost, TempleFavour);
        (t.explanationLbl, t.playerGoldLbl, t.favourAmtLbl, t.messagelbl, t.messageTweenPlayer) = (explanation, gold, favour, answer, answerFade);
        t.buySoundASource = obj.AddComponent<SoundSource>();
        t.buySoundASource.playOnAwake = false;
        t.buySoundASource.spatialBlend = 0f;
        t.transactionCompleteClip = [SoundBank.Get(SoundBank.Pickup), SoundBank.Get(SoundBank.Victory)];
        t.notEnoughGoldClip = [SoundBank.Get(SoundBank.Failed)];
        obj.SetActive(true);
        donate.repeatGuard = Button.DoubleClickSeconds; // a double click donates once
        donate.onClick.Add(t.OnBuyButton);
        AddPausePanel(root);
    }

    // ---------------------------------------------------------------- tavern

    public static void BuildTavern()
    {
        var ui = Begin("The Broken Wheel Tavern", new Color(0.13f, 0.09f, 0.07f), out var root);
        View.Trim(CampDressing.Hall(new Vector3(0f, 0f, 2.2f), 0f));
        ui.Label("GoldTitle", "Gold", 16).Anchor(ScreenSide.TopRight, -110, -30).Color(CampScreenKit.Muted)
          .Label("Gold", "", 22).Anchor(ScreenSide.TopRight, -110, -54).Color(CampScreenKit.Gold).Out(out Label gold)
          .Label("Message", "", 20).At(0, -130).Color(CampScreenKit.Gold).Out(out Label message)
            .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = 0.4f; }).Out(out TweenAlpha messageFade)
          .Button(BackName, "Back to Camp", 220, 44).Anchor(ScreenSide.BottomLeft, 140, 40).Out(out GameObject back);
        GoesTo(back, SecondSet.Camp());

        var obj = new GameObject("TavernVendor");
        obj.SetActive(false);
        var tavern = obj.AddComponent<TavernVendor>();
        tavern.mercRatePerBattle = MercRate;
        tavern.mercSelectorLevelName = MercSelectorScene;
        tavern.MercEmployedText = "Your mercenary is still under contract.";
        (tavern.goldAmtLbl, tavern.messagelbl, tavern.messageTweenPlayer) = (gold, message, messageFade);
        tavern.audioSrc = obj.AddComponent<SoundSource>();
        tavern.audioSrc.playOnAwake = false;
        tavern.audioSrc.spatialBlend = 0f;
        tavern.moneyClip = SoundBank.Get(SoundBank.Pickup);

        // Room for each hero's portrait, lines and button, clear of the header band and of the bottom edge.
        const float partyHeight = 272, partyY = 128, partyTop = partyHeight / 2;
        ui.Panel("Party", 1100, partyHeight).At(0, partyY)
            .Label("PartyTitle", "Swap a hero for another class (the hero's weapon and shield go to the backpack)", 16).At(0, partyTop - 19).Color(CampScreenKit.Muted)
          .End();
        var party = WidgetTree.Find(root.GameObject, "Party")!;
        ui.Into(party);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            // a hero with no name of its own goes by its class, so each Exchange button says whom it swaps
            string name = SlotKeys.GetString(SlotKeys.HeroName(k));
            string cls = SlotKeys.GetString(SlotKeys.HeroClass(k));
            if (string.IsNullOrEmpty(name)) name = cls;
            // the heroes side by side, each with its name, its class (the exchange swaps that) and button under its portrait
            ui.Column(-450 + k * 180, partyTop - 52, gap: 4)
              .Sprite("Portrait" + k, "", 100, 100).Out(out Sprite portrait)
              .Label("HeroName" + k, name, 16, width: 170).Color(CampScreenKit.Parchment)
              .Label("HeroClass" + k, name == cls ? "" : cls, 15, width: 170).Color(CampScreenKit.Muted)
              .Space(6).Button("Exchange" + k, "Exchange", 140, 36, null, 16).Out(out GameObject exchange)
              .EndFlow();
            tavern.heroPortraits[k] = portrait;
            var sw = exchange.AddComponent<CharacterSwitchButton>();
            (sw.charNum, sw.tavVendor, sw.isAlt) = (k, tavern, SecondSet.ActiveCompany());
            var exchangeButton = exchange.GetComponent<Button>()!;
            exchangeButton.repeatGuard = Button.DoubleClickSeconds;
            exchangeButton.onClick.Add(sw.OnClickCharButton);
        }
        ui.End();

        // As tall as its lines and buttons, standing off the screen's bottom edge.
        ui.Panel("Mercenaries", 760, 170).At(0, -232)
            .Column(0, 69, gap: 22) // the contract stands clear of the header band, midway to the buttons
            .Label("MercTitle", "Hire a mercenary: " + N(MercRate) + " gold a battle. You choose who after paying.", 16).Color(CampScreenKit.Muted)
            .Label("Contract", ContractText(), 16).Color(CampScreenKit.Parchment)
          .End();
        var mercs = WidgetTree.Find(root.GameObject, "Mercenaries")!;
        ui.Into(mercs).Row(0, -38, gap: 20, origin: Pivot.Center);
        for (int i = 0; i < Contracts.Length; i++)
        {
            int battles = Contracts[i];
            string text = battles + (battles == 1 ? " battle" : " battles") + " - " + N(battles * MercRate) + " gold";
            ui.Button("Hire" + battles, text, 220, 44, null, 16).Out(out GameObject hire);
            var h = hire.AddComponent<MercHireButton>();
            (h.tVendor, h.contractTerm) = (tavern, battles);
            var hireButton = hire.GetComponent<Button>()!;
            hireButton.repeatGuard = Button.DoubleClickSeconds;
            hireButton.onClick.Add(h.OnPressThis);
        }
        ui.End();
        obj.SetActive(true);
        AddPausePanel(root);
    }

    /// <summary>The slot's contract in words.</summary>
    public static string ContractText()
    {
        if (SlotKeys.GetString(SlotKeys.HasMercInEmploy) != "true") return "No mercenary under contract.";
        int id = SlotKeys.GetInt(SlotKeys.MercIdInEmploy);
        string who = id >= 0 && id < VendorBattleServices.Mercenaries.Length ? VendorBattleServices.Mercenaries[id] : "A mercenary";
        int left = Math.Max(1, SlotKeys.GetInt(SlotKeys.MercContractDuration));
        return who + " is under contract for " + left + (left == 1 ? " more battle." : " more battles.");
    }

    // ---------------------------------------------------------------- mercenary choice

    /// <summary>What the choice is for, as long as the contract paid for runs.</summary>
    public static string MercChoiceHelp()
    {
        int battles = Math.Max(1, SlotKeys.GetInt(SlotKeys.MercContractDuration));
        return "The contract is paid. Pick who fights beside your party in "
               + (battles == 1 ? "the coming battle." : "the coming " + battles + " battles.");
    }

    public static void BuildMercSelector()
    {
        var ui = Begin("Choose Your Mercenary", new Color(0.12f, 0.09f, 0.08f), out var root);
        // hired in the tavern: its hall stands behind the cards
        View.Trim(CampDressing.Hall(new Vector3(0f, 0f, 2.2f), 0f));
        ui.Label("Help", MercChoiceHelp(), 18, width: 800).At(0, 250).Color(CampScreenKit.Parchment).Outline(2f);
        var selObj = new GameObject("MercChoice");
        selObj.SetActive(false); // holds the choice only; it never shows a roster of its own
        var selection = selObj.AddComponent<UIWdgUnitSelection>();
        var saverObj = new GameObject("TeamSaver");
        var saver = saverObj.AddComponent<TeamSaver>();
        saver.uiUnitSelection = selection;
        saver.isMercSelector = true;

        var templates = VendorBattleServices.MercTemplates();
        // the cards down the middle of the room, each portrait clear of its name
        ui.Row(0, -40, gap: 40, origin: Pivot.Center);
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            string stats = "Life " + t.fullHP + "   AP " + t.fullAP + "   Move " + t.movementRange + "\n"
                + (t.attackMode == _AttackMode.Melee ? "Melee " + t.meleeDamageMin + "-" + t.meleeDamageMax : "Ranged " + t.rangeDamageMin + "-" + t.rangeDamageMax + ", range " + t.attackRangeMax);
            ui.Panel("Merc" + i, 360, 420)
                .Column(0, 185, gap: 12f)
                .Sprite("Portrait", t.iconName, 120, 120)
                .Label("Name", t.unitName, 22).Color(CampScreenKit.Gold)
                .EndFlow()
                .Label("Desc", t.desp, 15, width: 330).At(0, -20).Color(CampScreenKit.Parchment)
                .Label("Stats", stats, 15, width: 330).At(0, -100).Color(CampScreenKit.Muted)
                .Button("Choose" + i, "Hire " + t.unitName, 220, 44).At(0, -172).Out(out Button choose)
              .End();
            choose.repeatGuard = Button.DoubleClickSeconds;
            choose.onClick.Add(() =>
            {
                selection.selectedUnitList.Clear();
                selection.selectedUnitList.Add(t);
                saver.UpdateTeamSaveInfo();
            });
        }
        ui.EndFlow();
        AddPausePanel(root);
    }

    // ---------------------------------------------------------------- pause

    public const string PausePanelName = "CampPause", PauseButtonName = "PauseButton";

    /// <summary>The pause panel with its volume sliders, resume and menu buttons, opened by its button or Escape.</summary>
    public static CampPauseMenu AddPausePanel(WidgetRoot root)
    {
        var ui = new WidgetBuilder(root);
        ui.Button(PauseButtonName, "Menu", 90, 34, null, 15).Anchor(ScreenSide.TopLeft, 60, -28).Out(out Button open)
          // the game's opaque panel: the inventory or the vendor behind must not read through it
          // sized to its two sliders and two buttons
          .Panel(PausePanelName, 420, 240, SpriteAtlas.Panel).Depth(900).Collider().Out(out GameObject panel)
            .Label("PauseTitle", "Paused", 26).At(0, 85).Color(CampScreenKit.Gold)
            .Grid(2, -170, 38, 0, 20, align: Pivot.Left).Widths(100)
            .Label("SFXTitle", "Sound", 16, width: 100, align: TextAlign.Left)
            .Slider("SFXVolume", 220, 16, Volume(OptionKeys.SFXValue), null, steps: 5).Out(out Slider sfx)
            .Label("MusicTitle", "Music", 16, width: 100, align: TextAlign.Left)
            .Slider("MusicVolume", 220, 16, Volume(OptionKeys.MusicValue), null, steps: 5).Out(out Slider music)
            .EndFlow()
            .Row(0, -72, gap: 20, origin: Pivot.Center)
            .Button("Resume", "Resume", 160, 42).Out(out Button resume)
            .Button("PauseMainMenu", "Main Menu", 160, 42).Out(out Button toMenu)
          .End();
        var pause = panel.AddComponent<CampPauseMenu>();
        (pause.sliderVolumeSFX, pause.sliderVolumeMusic, pause.pauseMenu) = (sfx, music, panel);
        pause.levelToLoadOnMenu = SecondSet.ActiveCompany() ? SceneHandOff.AltPrefix + SceneHandOff.MainMenu : SceneHandOff.MainMenu;
        sfx.onChange.Add(_ => pause.OnSFXVolume());
        music.onChange.Add(_ => pause.OnMusicVolume());
        resume.onClick.Add(pause.OnResumeButton);
        toMenu.onClick.Add(pause.OnMenuButton);
        open.onClick.Add(() => panel.SetActive(!panel.ActiveSelf));
        open.GameObject.AddComponent<PauseKey>().panel = panel;
        WidgetModal.Mark(panel, onEscape: pause.OnResumeButton);
        panel.SetActive(false);
        return pause;
    }

    private static float Volume(string key) => Prefs.HasKey(key) ? Prefs.GetFloat(key) : 1f;
}

/// <summary>
/// Escape at the camp: what is on top closes first (the pause panel, or the inventory under it), and
/// only with nothing open does it open the pause panel.
/// </summary>
public class PauseKey : Component
{
    public GameObject? panel;

    protected override void Update()
    {
        if (panel == null || !Input.GetKeyDown(Key.Escape) || TextInput.Focused != null) return;
        if (WidgetModal.EscapeTop()) return;
        if (EscapeCloses.CloseOpen()) return;
        panel.SetActive(true);
    }
}

/// <summary>A window that is not modal (the screen behind stays in use) but that Escape closes before it pauses.</summary>
public sealed class EscapeCloses : Component
{
    [NotCopied] public Action? close;

    /// <summary>Closes the last such window open; answers whether there was one.</summary>
    public static bool CloseOpen()
    {
        var open = FindObjectsOfType<EscapeCloses>().LastOrDefault(e => e.GameObject.ActiveInHierarchy && e.close != null);
        if (open == null) return false;
        open.close!();
        return true;
    }
}

/// <summary>
/// While the vendor's window covers the inventory's right side, the battle stats move under the
/// backpack, and the item box (which would cover them) stays shut: the cells' hover tells the item.
/// </summary>
public sealed class StatsBesideVendor : Component
{
    public InventoryScreen? screen;
    private GameObject? _infoBox;

    protected override void OnEnable()
    {
        if (screen == null) return;
        screen.LayoutStats(compact: true);
        var inv = screen.inventory;
        if (inv != null && inv.infoBox != null)
        {
            _infoBox = inv.infoBox;
            _infoBox.SetActive(false);
            inv.infoBox = null;
        }
    }

    protected override void OnDisable()
    {
        if (screen == null) return;
        screen.LayoutStats(compact: false);
        if (screen.inventory != null && _infoBox != null) screen.inventory.infoBox = _infoBox;
        _infoBox = null;
    }
}
