using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>A pick-up lying on a tile, taken once by the first unit that stands on it.</summary>
public partial class CollectibleTB : Component
{
    public int prefabID = -1;
    public string collectibleName = "collectible";
    public Asset? icon;
    public GameObject? thisObj;
    public Transform? thisT;
    /// <summary>Set by the grid when the pick-up is placed.</summary>
    public Tile? occupiedTile;
    public Asset? triggerAudio;
    public GameObject? triggerEffect;
    public float value = 1f;
    public bool enableAOE;
    public int aoeRange = 1;
    /// <summary>This pick-up's own effect record (each placed copy owns one).</summary>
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

    protected override void Awake()
    {
        thisObj = GameObject;
        thisT = Transform;
        if (icon != null)
        {
            effect.icon = icon;
            effect.iconName = icon.Name;
        }
    }

    public void Init() { }

    /// <summary>Taken by the unit. For now only marks the pick-up collected; the rewards come with the pick-up rules.</summary>
    public void Trigger(UnitTB unit)
    {
        if (beenCollected) return;
        if (unit == null)
        {
            Log.Write("Error - " + collectibleName + " triggered without a unit");
            return;
        }
        beenCollected = true;
    }
}
