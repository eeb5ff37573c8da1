using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>
/// A pick-up lying on a tile: gold, a potion, an item, or something that harms its taker. Taken once, by
/// the first unit that comes to stand on its tile; the object then goes.
/// </summary>
public partial class CollectibleTB : Component
{
    /// <summary>Colour of the text shown when a pick-up is taken.</summary>
    public static readonly Color PickupTextColor = new(0.6f, 1f, 0f, 1f);
    public const float TextHeight = 0.5f;
    /// <summary>A gold pick-up gives a random amount below this on top of its base amount.</summary>
    public const int GoldBonusLimit = 100;
    /// <summary>A potion's first attribute rolls its value from 1 up to (not including) this.</summary>
    public const int PotionValueLimit = 25;
    public const float PotionValueAltMax = 100f;

    public int prefabID = -1;
    public string collectibleName = "collectible";
    public Asset? icon;
    public GameObject? thisObj;
    public Transform? thisT;
    /// <summary>Set by the grid when the pick-up is placed.</summary>
    public Tile? occupiedTile;
    public AudioClip? triggerAudio;
    public GameObject? triggerEffect;
    public float value = 1f;
    public bool enableAOE;
    public int aoeRange = 1;
    /// <summary>This pick-up's own effect record (each placed copy owns one); every taker gets a copy of it.</summary>
    public Effect effect = new();
    public bool isMoney;
    public bool isKeyItem;
    public int moneyAmt;
    public bool autoTrigger;
    public bool isStunner;
    public bool isDamage;
    public bool beenCollected;
    public bool playPickupSound;
    public bool isAPPotion;
    public bool isLifePotion;

    // A potion rolls its first attribute once: when it starts, or when taken before that.
    private bool potionRolled;

    private bool IsPotion => isAPPotion || isLifePotion;

    protected override void Awake()
    {
        thisObj = GameObject;
        thisT = Transform;
        if (icon != null)
        {
            effect ??= new Effect();
            effect.icon = icon;
            effect.iconName = icon.Name;
        }
    }

    protected override void Start() => RollPotion();

    public void Init() { }

    /// <summary>A potion's first attribute: value from 1 to 24, valueAlt from that value to 100.</summary>
    private void RollPotion()
    {
        if (!IsPotion || potionRolled) return;
        potionRolled = true;
        if (effect == null || effect.effectAttrs.Count == 0 || effect.effectAttrs[0] == null)
        {
            Log.Write("Error - potion " + collectibleName + " has no attribute to roll; it gives nothing");
            return;
        }
        var attr = effect.effectAttrs[0];
        int v = Rand.Range(1, PotionValueLimit);
        attr.value = v;
        attr.valueAlt = Rand.Range((float)v, PotionValueAltMax);
    }

    // ---------------------------------------------------------------- taking it

    /// <summary>The pick-up is taken by the unit: gold, texts, points, its effect, then it goes. Only the first call acts.</summary>
    public void Trigger(UnitTB unit)
    {
        if (beenCollected) return;
        if (unit == null)
        {
            Log.Write("Error - " + collectibleName + " triggered without a unit");
            return;
        }
        // Marked at once: whatever the effect sets off (a death, a move) finds it already taken.
        beenCollected = true;
        RollPotion();

        var pos = Transform.Position;
        var textPos = pos + new Vector3(0f, TextHeight, 0f);
        bool hidden = GameObject.Layer == LayerManager.GetLayerUnitAIInvisible();
        var ui = SceneServices.Require<IBattleInterface>();

        if (isMoney)
        {
            int amount = Rand.Range(0, GoldBonusLimit) + moneyAmt * (unit.levelNum + 1);
            var gc = GameControlTB.instance;
            if (gc != null) gc.goldCollectedInPlay += amount;
            else Log.Write("Error - no battle controller to count " + amount + " gold from " + collectibleName);
            if (!hidden)
            {
                _ = new EffectOverlay(textPos, amount + " Gold", PickupTextColor);
                if (ui != null) ui.AddLogMessage(unit.unitName + " picked up " + amount + " gold coins.");
            }
        }
        else if (!hidden)
        {
            if (!IsPotion) _ = new EffectOverlay(textPos, collectibleName, PickupTextColor);
            if (ui != null) ui.AddLogMessage(unit.unitName + " picked up a " + collectibleName + ".");
        }

        var fx = effect ?? new Effect();
        foreach (var attr in fx.effectAttrs)
            if (attr != null && attr.type == _EffectAttrType.PointGain) GameControlTB.GainPoint((int)attr.value);

        foreach (var receiver in Receivers(unit))
            receiver.ApplyCollectibleEffect(CopyEffect(fx));

        var tile = occupiedTile;
        if (triggerEffect != null) Instantiate(triggerEffect, tile != null ? tile.Transform.Position : pos, Quaternion.Identity);
        if (triggerAudio != null && playPickupSound) BattleSound.Service?.PlaySound(triggerAudio, pos);
        if (unit.audioTB != null) unit.audioTB.PlayPickupSound();
        if (isDamage && unit.animationTB != null) unit.animationTB.PlayHit();

        // The level may be won by collecting this item.
        ObjectiveManager.OnObjectiveItemPickedUp(this);

        if (tile != null && tile.collectible == this) tile.collectible = null;
        Destroy(GameObject);
        Log.Debug("Item picked up and undo move called");
        if (ui != null) ui.HideUndoMoveButton();
    }

    /// <summary>
    /// Who gets the effect: every unit on the tiles around the pick-up for an area pick-up (its own tile,
    /// where the taker stands, is not among them), else the taker.
    /// </summary>
    private List<UnitTB> Receivers(UnitTB taker)
    {
        var list = new List<UnitTB>();
        if (!enableAOE || aoeRange <= 0)
        {
            list.Add(taker);
            return list;
        }
        var centre = occupiedTile ?? taker.occupiedTile;
        if (centre == null)
        {
            Log.Write("Error - area pick-up " + collectibleName + " lies on no tile; its effect reaches nobody");
            return list;
        }
        foreach (var t in GridManager.GetAOETile(centre, aoeRange))
        {
            if (t != null && t.unit.IsAlive() && !list.Contains(t.unit!)) list.Add(t.unit!);
        }
        return list;
    }

    /// <summary>
    /// A receiver's own copy: the countdown shortens attributes in place, so two holders of one record
    /// would wear each other's effect down.
    /// </summary>
    internal static Effect CopyEffect(Effect src)
    {
        var copy = new Effect
        {
            ID = src.ID,
            name = src.name,
            desp = src.desp,
            icon = src.icon,
            iconName = src.iconName,
            effectType = src.effectType,
            countTillNextTurn = src.countTillNextTurn,
        };
        foreach (var attr in src.effectAttrs)
            if (attr != null) copy.effectAttrs.Add(attr.Clone());
        return copy;
    }

    /// <summary>Clears the pick-up from its tile unseen, with no effect on anybody (the battle restore uses it).</summary>
    public void RemoveCollectableAtTile()
    {
        if (beenCollected) return;
        beenCollected = true;
        if (occupiedTile != null && occupiedTile.collectible == this) occupiedTile.collectible = null;
        Destroy(GameObject);
    }
}
