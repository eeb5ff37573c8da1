using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// The vendor screen's shop, on the object tagged "ShopManager": fresh stock in three vendor backpacks
/// each visit, the running amounts of what was taken from and given to the vendor, and the checkout.
/// Nothing is paid or stored until the checkout.
/// </summary>
public class ShopManager : Component, IVendorLedger
{
    public const string TagName = IVendorLedger.Tag;
    public const string ReturnItemMessage = "Return Selected Item to Vendor or Your Backpack";
    public const string InsufficientFundsText = "Insufficient Funds. Return some items to the vendor and try again or select the leave without buying option.";
    public const string InsufficientFunds = "Insufficient Funds";
    public const string SaleCompleted = "Sale Completed";
    public const string YouPay = "You Pay:";
    public const string VendorPays = "Vendor Pays:";
    public const string CannotStoreText = "The party's packs could not be stored, so nothing was paid. Leave and come back to trade.";

    /// <summary>Stock count per backpack: 35 to 39 items.</summary>
    public const int MinStock = 35, MaxStock = 40;

    public WdgLabel? spendAmountLb;
    public WdgLabel? soldAmountLb;
    public WdgLabel? totalAmountLb;
    public WdgLabel? totalDescriptionLb;
    public WdgLabel? message;
    /// <summary>The vendor screen's own floating line, for a scene without the battle's message stack.</summary>
    public WdgLabel? floatingLbl;
    public WdgTween? floatingTween;
    public WdgLabel? goldAmountLbl0, goldAmountLbl1, goldAmountLbl2, goldAmountLbl3, goldAmountLbl4, goldAmountLbl5;
    public InventoryManager? iManager;
    public IBattleScreen? GUIManager;
    /// <summary>The inventory screen that shows the trade (closed by a completed checkout).</summary>
    public InventoryScreen? inventoryScreen;
    public UIItemStorage? vendorBackPack;
    public UIItemStorage? vendorBackPackMed;
    public UIItemStorage? vendorBackPackHigh;

    public int playerCash { get; set; }
    public int spendAmt { get; set; }
    public int soldAmt { get; set; }
    public int totalAmt { get; set; }

    public static readonly Color OverBudget = new(1f, 0f, 0f, 1f);
    public static readonly Color WithinBudget = new(0f, 1f, 0f, 1f);

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IVendorLedger>(this);
    }

    /// <summary>The scene's shop: the registered one, else the object tagged "ShopManager".</summary>
    public static ShopManager? Find() => IVendorLedger.Find() as ShopManager;

    protected override void Start()
    {
        SetText(spendAmountLb, "0");
        SetText(soldAmountLb, "0");
        SetText(totalAmountLb, "0");
        playerCash = SlotKeys.GetInt(SlotKeys.GoldTotal);
        EquipVendorBackPack();
        if (vendorBackPackMed != null) vendorBackPackMed.GameObject.SetActive(false);
        if (vendorBackPackHigh != null) vendorBackPackHigh.GameObject.SetActive(false);
    }

    private static void SetText(WdgLabel? lbl, string text)
    {
        if (lbl != null) lbl.text = text;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void AddSpendAmount(int amountSpent)
    {
        spendAmt += amountSpent;
        SetText(spendAmountLb, N(spendAmt));
        NewTradeBegun();
    }

    public void AddSoldAmount(int amountSold)
    {
        soldAmt += amountSold;
        SetText(soldAmountLb, N(soldAmt));
        NewTradeBegun();
    }

    // the last checkout's word has no fade: once an item moves again it would read as this trade's
    private void NewTradeBegun()
    {
        if (floatingLbl != null && floatingLbl.text == SaleCompleted) floatingLbl.text = "";
    }

    public void UpdateTotalAmount()
    {
        totalAmt = spendAmt - soldAmt;
        SetText(totalDescriptionLb, spendAmt > soldAmt ? YouPay : VendorPays);
        SetText(totalAmountLb, N(Math.Abs(totalAmt)));
        if (totalAmountLb != null) totalAmountLb.color = totalAmt > playerCash ? OverBudget : WithinBudget;
        // a refusal is about the old balance: once the purse covers it, its texts go (the floating one has no fade)
        if (totalAmt <= playerCash)
        {
            if (message != null && message.text == InsufficientFundsText) message.text = "";
            if (floatingLbl != null && floatingLbl.text == InsufficientFunds) floatingLbl.text = "";
        }
    }

    private InventoryManager? Inventory()
    {
        if (!iManager.IsAlive()) iManager = InventoryManager.Find();
        return iManager.IsAlive() ? iManager : null;
    }

    /// <summary>
    /// The checkout: refused while an item is on the cursor or the gold falls short; refused too when the
    /// party's inventory cannot be stored (never gold taken for items that would be lost). Otherwise the
    /// gold changes by the balance, the inventory is stored and the panel closes.
    /// </summary>
    public void FinalizeTransaction()
    {
        if (UIItemSlot.getDraggedItem() != null)
        {
            GameControlTB.DisplayMessage(ReturnItemMessage);
            if (SceneServices.Optional<IBattleScreen>() == null) Floating(ReturnItemMessage);
            return;
        }
        if (playerCash < totalAmt)
        {
            SetText(message, InsufficientFundsText);
            Floating(InsufficientFunds);
            return;
        }
        var inv = Inventory();
        if (inv == null || !InventoryManager.SceneInventoryLoaded())
        {
            Log.Write("Error - the shop's checkout found no loaded inventory to store; the sale is refused and no gold taken");
            SetText(message, CannotStoreText);
            return;
        }

        playerCash -= totalAmt;
        SlotKeys.SetInt(SlotKeys.GoldTotal, playerCash);
        inv.SaveInventoryOnExit();
        if (totalAmt > 0) Floating(SaleCompleted);
        spendAmt = 0;
        soldAmt = 0;
        SetText(spendAmountLb, "0");
        SetText(soldAmountLb, "0");
        UpdateTotalAmount();
        SetText(message, "");
        string cash = N(playerCash);
        foreach (var lbl in new[] { goldAmountLbl0, goldAmountLbl1, goldAmountLbl2, goldAmountLbl3, goldAmountLbl4, goldAmountLbl5 })
            SetText(lbl, cash);
        foreach (var lbl in inv.playerGold) SetText(lbl, cash);
        if (GUIManager is Component gui && gui.IsAlive()) GUIManager.OnInvenCloseButton();
        else if (inventoryScreen.IsAlive()) inventoryScreen!.Close();
    }

    /// <summary>A short floating message: the battle interface's stack when there is one, and the screen's own line.</summary>
    public void Floating(string text)
    {
        SceneServices.Optional<IBattleScreen>()?.ShowFloatingMessage(text);
        if (floatingLbl == null) return;
        floatingLbl.text = text;
        if (floatingTween != null)
        {
            floatingTween.ResetToBeginning();
            floatingTween.PlayForward();
        }
    }

    /// <summary>Leaving without buying: the inventory is stored only when nothing is owed either way.</summary>
    public void SaveInventoryAfterNoSale()
    {
        if (totalAmt != 0) return;
        Inventory()?.SaveInventoryOnExit();
    }

    /// <summary>Fresh stock: 35 to 39 items in each vendor backpack, by tier.</summary>
    public void EquipVendorBackPack()
    {
        if (ItemRolls.Pool().Count == 0)
        {
            Log.Write("Warning - the shop has no items to stock");
            return;
        }
        if (vendorBackPack != null) ItemRolls.Fill(vendorBackPack, Rand.Range(MinStock, MaxStock), LowQuality, LowLevel, QuestItemLevels.Ceiling(0), onlyUseful: true);
        else Log.Write("Error - the shop has no vendor backpack");
        if (vendorBackPackMed != null) ItemRolls.Fill(vendorBackPackMed, Rand.Range(MinStock, MaxStock), MedQuality, MedLevel, QuestItemLevels.Ceiling(QuestItemLevels.FineAbove), onlyUseful: true);
        if (vendorBackPackHigh != null) ItemRolls.Fill(vendorBackPackHigh, Rand.Range(MinStock, MaxStock), HighQuality, HighLevel, QuestItemLevels.Ceiling(QuestItemLevels.RareAbove), onlyUseful: true);
    }

    // The price table of the qualities does not rise with their stat factor (Sturdy 70 gold a level
    // for 1.0, Polished 60 for 1.1, Worn 15 for 0.9, Crafted 30 for 1.5), and the price grows with the
    // level more slowly than the stats do, so two qualities in one tier always price some weaker item
    // above a stronger one. Each tier stocks one quality of its range, the three rising in price and
    // in stat factor alike: within a tier a dearer item is never the weaker. Of those, the three that
    // cost the least gold per level for what they give (Worn 17, Crafted 20, Enchanted 20 per unit of
    // stat factor, where Polished is 55, Superior 46 and Epic 40), so a tier's wares cost what their
    // stats are worth and the first week's purse buys a few of them instead of a single cap.
    public static readonly InvGameItem.Quality[] LowQualities = [InvGameItem.Quality.Worn];
    public static readonly InvGameItem.Quality[] MedQualities = [InvGameItem.Quality.Crafted];
    public static readonly InvGameItem.Quality[] HighQualities = [InvGameItem.Quality.Enchanted];

    public static InvGameItem.Quality LowQuality(InvBaseItem _) => LowQualities[Rand.Range(0, LowQualities.Length)];
    public static InvGameItem.Quality MedQuality(InvBaseItem _) => MedQualities[Rand.Range(0, MedQualities.Length)];
    public static InvGameItem.Quality HighQuality(InvBaseItem _) => HighQualities[Rand.Range(0, HighQualities.Length)];
    // Each tier's range of the base item, held under the company's ceiling for that tier.
    public static int LowLevel(InvBaseItem b) => QuestItemLevels.Roll(b.minItemLevel, b.maxItemLevel, QuestItemLevels.Ceiling(0));
    public static int MedLevel(InvBaseItem b) =>
        QuestItemLevels.Roll(Math.Min(b.maxItemLevel, b.minItemLevel + 5), b.maxItemLevel + 1, QuestItemLevels.Ceiling(QuestItemLevels.FineAbove));
    public static int HighLevel(InvBaseItem b) =>
        QuestItemLevels.Roll(Math.Min(b.maxItemLevel, b.minItemLevel + 15), b.maxItemLevel + 1, QuestItemLevels.Ceiling(QuestItemLevels.RareAbove));
}

/// <summary>The vendor's tier drop-down: one of the three backpacks shown at a time.</summary>
public class ToggleVendorBackpacks : Component
{
    public GameObject? vendLow, vendMed, vendHigh;
    public PopupList? vendFilter;

    protected override void Start() => Show(vendLow);

    public void OnValueChange()
    {
        if (vendFilter == null) return;
        var items = vendFilter.items;
        string v = vendFilter.value;
        if (items.Count > 0 && v == items[0]) Show(vendLow);
        else if (items.Count > 1 && v == items[1]) Show(vendMed);
        else Show(vendHigh);
    }

    private void Show(GameObject? shown)
    {
        foreach (var o in new[] { vendLow, vendMed, vendHigh })
            if (o != null) Utility.SetActive(o, o == shown);
    }
}

/// <summary>Show and hide of the shop window.</summary>
public class ShopInventory : Component
{
    public bool isOn = true;
    [NotCopied] public GameObject? thisObj;
    public GameObject? gameOverLoot;

    protected override void Awake() => thisObj = GameObject;

    protected override void Start() => StartRoutine(ShowNextFrame());

    private System.Collections.IEnumerator ShowNextFrame()
    {
        yield return null;
        Utility.SetActive(thisObj, true);
    }

    public void Show()
    {
        isOn = true;
        VendorPanel.Show(thisObj);
    }

    public void Hide()
    {
        isOn = false;
        VendorPanel.Hide(thisObj);
    }

    public void HideCloseButton() => Utility.SetActive(gameOverLoot, true);
}
