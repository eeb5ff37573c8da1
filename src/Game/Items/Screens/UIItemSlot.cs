using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items.Screens;

/// <summary>What a cell shows: the screen gives its cells a view; headless cells have none.</summary>
public interface IItemCellView
{
    /// <summary>Shows the item (null: the empty cell with its own text).</summary>
    void Show(InvGameItem? item, string emptyText);
}

/// <summary>
/// An item cell: shows the item its storage holds, lifts it onto the cursor by a click or a drag and
/// puts the cursor item down by a click or a drop. One cursor item for every cell of the program.
/// </summary>
public abstract partial class UIItemSlot : Component, Hexmarch.Platform.Widgets.IPointerHandler
{
    public AudioClip? grabSound;
    public AudioClip? placeSound;
    public AudioClip? errorSound;
    [NotCopied] public IItemCellView? view;
    [NotCopied] public InvGameItem? gameItem;
    [NotCopied] public InvGameItem? mItem;
    public string mText = "";
    [NotCopied] public bool hasItem;
    public InventoryManager? iManager;
    public bool equipSlot;
    public string slotname = "";
    public int owningUnitNum;
    public bool isVendorSlot;
    /// <summary>The vendor whose ledger a vendor cell books into.</summary>
    public Component? sManager;
    public GameObject? highlight;

    /// <summary>The item on the cursor, shared by every cell.</summary>
    public static InvGameItem? mDraggedItem;
    /// <summary>The cell the cursor item was lifted from (where it goes back when a screen closes).</summary>
    public static UIItemSlot? mDragOrigin;
    /// <summary>Plays a cell's sound; the window routes it to the sound service.</summary>
    public static Action<AudioClip?> soundPlayer = DefaultSound;
    /// <summary>Raised when the cursor item changes, so the screen can show it under the pointer.</summary>
    public static event Action<InvGameItem?>? CursorChanged;

    private bool _shownOnce;

    static UIItemSlot() => World.Resetting += () =>
    {
        mDraggedItem = null;
        mDragOrigin = null;
        soundPlayer = DefaultSound;
        CursorChanged = null;
        tooltipShower = _ => { };
        suppressClickAfterDrag = () => { };
    };

    private static void DefaultSound(AudioClip? clip)
    {
        if (clip != null) AudioManager.PlaySound(clip);
    }

    /// <summary>The item in the cell's storage.</summary>
    public abstract InvGameItem? observedItem { get; }

    /// <summary>Stores the item (or nothing) and answers the previous one; a refusal answers the item itself.</summary>
    public abstract InvGameItem? Replace(InvGameItem? item);

    public static InvGameItem? getDraggedItem() => mDraggedItem;

    protected override void Start()
    {
        if (equipSlot) return;
        if (isVendorSlot || !iManager.IsAlive())
        {
            if (isVendorSlot && !sManager.IsAlive()) sManager = IVendorLedger.Find() as Component;
            if (!iManager.IsAlive()) iManager = InventoryManager.Find();
        }
        // A cursor item lifted in this scene stays (a page shown for the first time builds its cells).
        // One from a scene that is gone belongs to that scene's inventory: the scene's change put it
        // back before any save, and this scene loads its own copy from the slot.
        if (mDraggedItem != null && mDragOrigin.IsAlive()) return;
        SetCursor(null, null);
    }

    protected override void Update() => Refresh();

    /// <summary>Copies the observed item and shows it when it changed.</summary>
    public void Refresh()
    {
        var i = observedItem;
        gameItem = i;
        if (_shownOnce && ReferenceEquals(i, mItem)) return;
        _shownOnce = true;
        mItem = i;
        view?.Show(i, EmptyCaption);
    }

    /// <summary>What the cell shows while empty: its authored text, unless a kind of cell says more.</summary>
    protected virtual string EmptyCaption => mText;

    /// <summary>What the pointer over the empty cell shows; none for most cells, whose text says it all.</summary>
    protected virtual string? EmptyTooltip => null;

    /// <summary>Why this cell refused the item, in the player's words; none where a refusal needs no word.</summary>
    protected virtual string? RefusalText(InvGameItem item) => null;

    /// <summary>The last refused drop's reason and the real time it came, for the screen to show a moment.</summary>
    public static string? lastRefusal;
    public static float lastRefusalAt;

    /// <summary>A kind in words with its article: "DualWeapon" reads "a Dual Weapon", "Amulet" "an Amulet".</summary>
    public static string KindWords(InvBaseItem.Slot kind)
    {
        string words = System.Text.RegularExpressions.Regex.Replace(kind.ToString(), "(?<=[a-z])(?=[A-Z])", " ");
        return ("AEIOU".Contains(words[0]) ? "an " : "a ") + words;
    }

    /// <summary>Shows the cell again at the next refresh (after its text changed).</summary>
    protected void Redisplay() => _shownOnce = false;

    protected static void PlaySound(AudioClip? clip) => soundPlayer(clip);

    /// <summary>Sets the cursor item and its origin cell, and tells the screen.</summary>
    public static void SetCursor(InvGameItem? item, UIItemSlot? origin)
    {
        mDraggedItem = item;
        mDragOrigin = item == null ? null : origin;
        UpdateCursor();
    }

    /// <summary>Shows the cursor item's icon under the pointer, or nothing.</summary>
    public static void UpdateCursor() => CursorChanged?.Invoke(mDraggedItem?.baseItem != null ? mDraggedItem : null);
}
