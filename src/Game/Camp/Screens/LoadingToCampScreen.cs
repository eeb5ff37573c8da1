using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// "loadingToCampSite", the end of party creation: the party is built from the slot's six class keys
/// (so the first battle has it), then the camp opens.
/// </summary>
public class LoadingToCamp : Component
{
    public string campScene = CampScreen.SceneName;
    public bool isAlt;
    public float wait = 1f;
    [NotCopied] private float _elapsed;
    [NotCopied] private bool _left;

    protected override void Start()
    {
        var party = PartySlotKeys.PartyFromSlot(isAlt);
        if (party.Count == 0) Log.Write("Error - the slot's class keys name no hero of the class table; the party is empty");
        GlobalStatsTB.SetPlayerUnitList(party);
    }

    protected override void Update()
    {
        if (_left) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < wait) return;
        _left = true;
        SceneHandOff.LoadDirect(campScene);
    }
}

public static class LoadingToCampScreen
{
    public const string SceneName = "loadingToCampSite";

    public static void Build()
    {
        var ui = CampScreenKit.Begin(new Color(0.06f, 0.06f, 0.08f), new Vector3(0f, 2f, -8f), Vector3.Zero, out _);
        ui.Label("Making camp", "Your party makes camp on the road to Ironhollow...", 24).Color(CampScreenKit.Parchment);
        var obj = new GameObject("LoadingToCamp");
        obj.SetActive(false);
        var loading = obj.AddComponent<LoadingToCamp>();
        // One scene for both sets: the six class keys tell which table, and camp, the company is of.
        loading.isAlt = SecondSet.ActiveCompany();
        loading.campScene = loading.isAlt ? SecondSet.AltCampScene : CampScreen.SceneName;
        obj.SetActive(true);
    }
}
