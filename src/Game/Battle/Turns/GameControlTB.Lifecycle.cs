using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

// Creation, enable and start of the battle controller, and the message line.
public partial class GameControlTB
{
    public const string PatrolManagerName = "PatrolManager";
    public const string LeverManagerName = "LeverManager";
    public const string EquipmentManagerName = "EquipmentManager";
    public const string EnvironmentName = "Environment";

    /// <summary>The engine's layer that ray casts ignore.</summary>
    public const int IgnoreRaycastLayer = 2;

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
        turnID = -1;
        turnIDLoop = 1;
        battleStartRaised = false;

        allHostilesDestroyed = false;
        enableCounterAttack = true;
        // The level's own full-AP-on-start switch holds: forcing it off left every unit at 0 AP for the
        // whole first round, so no hero could use an ability until round 2.

        RenderSettings.fog = false;

        loadMode = _LoadMode.UsePersistantData;
        enablePerkMenu = true;
        exposedCritBonus = 0f;

        if (Prefs.GetFloat(OptionKeys.DifficultyValue) >= 0.75f)
        {
            AICastFrequency = 2;
            winPointReward *= 2;
        }

        AbilityManagerTB.LoadUnitAbility();

        roundCounter = 0;
        openingStream = null;
        battleEnded = false;

        if (playerFactionID.Count == 0) playerFactionID.Add(0);

        ResetLeftoverStatics();
    }

    /// <summary>
    /// A battle starts like the first battle of the run: nothing a previous battle left behind
    /// (a flag held by an action that never finished, units and tiles of a destroyed scene,
    /// player turn IDs of other factions) leaks into this one. The faction set-up rebuilds the
    /// faction statics at battle start.
    /// </summary>
    private static void ResetLeftoverStatics()
    {
        actionInProgress = false;
        unitSwitchingLocked = false;
        playerFactionExisted = false;
        playerFactionTurnID = new List<int>();
        totalFactionInGame = 2;
        turnSerial = 0;
        endingTurnSerial = -1;
        idleHandOuts = 0;
        if (!UnitControl.selectedUnit.IsAlive()) UnitControl.selectedUnit = null;
        if (!UnitControl.hoveredUnit.IsAlive()) UnitControl.hoveredUnit = null;
    }

    protected override void OnEnable()
    {
        Subscribe(() => UnitTB.onActionCompletedE += OnActionCompleted, () => UnitTB.onActionCompletedE -= OnActionCompleted);
        Subscribe(() => UnitTB.onTurnDepletedE += UnitActionDepleted, () => UnitTB.onTurnDepletedE -= UnitActionDepleted);
        Subscribe(() => UnitTB.onUnitDestroyedE += OnUnitDestroyed, () => UnitTB.onUnitDestroyedE -= OnUnitDestroyed);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        playerSpeakFrequency = Prefs.GetFloat(OptionKeys.PlayerSpeakFrequency);

        patrolManager = GameObject.Find(PatrolManagerName)?.GetComponent<PatrolManager>();
        enablePatrols = true;

        var env = GameObject.Find(EnvironmentName);
        if (env != null) env.Layer = IgnoreRaycastLayer;

        leverManager = GameObject.Find(LeverManagerName)?.GetComponent<LeverManager>();

        equipMgr = GameObject.Find(EquipmentManagerName)?.GetComponent<IEquipmentRoad>();
        if (equipMgr == null) Log.Write("Equipment Manger is Null");

        string dynamicCam = Prefs.GetString(OptionKeys.DynamicCam);
        dynamicCamEnabled = dynamicCam == "" || dynamicCam == "true";

        SetUpLights();
    }

    private static void SetUpLights()
    {
        var lights = World.FindObjectsOfType<Light>();
        if (lights.Length == 0)
        {
            Log.Debug("Baked Lighting Object Not Found - Is Null");
            return;
        }
        bool highPoly = Prefs.GetString(OptionKeys.EnableHighPoly) == "true";
        foreach (var light in lights)
        {
            if (light.type == LightType.Directional)
            {
                light.shadows = highPoly ? LightShadows.Soft : LightShadows.None;
                if (highPoly) light.shadowStrength = 1f;
                light.intensity = 1.5f;
            }
            else
            {
                light.GameObject.SetActive(false);
            }
        }
    }

    // ---- message line ----

    public static void SetUICam(Camera? cam)
    {
        if (instance != null) instance.uiCam = cam;
    }

    /// <summary>Passes the text to the interface's message stack; dropped when nobody listens.</summary>
    public static void DisplayMessage(string msg) => onGameMessageE?.Invoke(msg);

    public void ShowGlobalMessage(string msgText) => DisplayMessage(msgText);

    internal static void RaiseUnitInfo(Tile? tile) => onUnitInfoE?.Invoke(tile);
}
