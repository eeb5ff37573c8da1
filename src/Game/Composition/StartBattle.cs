using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Composition;

/// <summary>
/// What <see cref="StartBattle.Dress"/> added to a battle scene: the widget interface, or the older
/// immediate-mode one for a level that asks for it (the other is none).
/// </summary>
public sealed record BattleDressing(UI? Interface, UIWdg? Widgets, SpeedUpTimeFrame Speed, UITutorial Tutorial, BattleHelp Help, GameObject? Ground);

/// <summary>
/// Starting a battle as the window shows it, for the program, the menus, the camp and the tests alike:
/// <see cref="FillParty"/> puts the six-hero party into the cross-scene party list, <see cref="Install"/>
/// registers the training battle's scene and the interface's icons, and has the battle-scene builder
/// dress every battle scene from then on, right after its level is built (<see cref="Dress"/>: unit figures for the level's own units, the
/// ground under the field, the older interface with its speed button, the tutorial window, and the
/// help overlay with the keys that drive the battle). An engine reset undoes the installation.
/// </summary>
public static class StartBattle
{
    /// <summary>The battle the game opens in: the training battle, the one scene that shows the tutorial.</summary>
    public const string SceneName = TutorialManager.TutorialScene;

    /// <summary>The level the training battle is built from (it is also a scene of its own, without the tutorial).</summary>
    public const string TutorialLevel = "LearnerBattleA";

    /// <summary>The speed button's first fast stage; the second runs twice as fast.</summary>
    public const float SpeedMultiplier = 2f;

    /// <summary>The tutorial window's own text, before its first hint.</summary>
    public const string TutorialIntro = "Welcome to the training battle. Defeat every raider to win. Page through the hints with Next; Close puts them away.";

    /// <summary>The party's classes, one hero each, in party order.</summary>
    public static readonly string[] PartyClasses = TrainingPartySaver.PartyClasses;

    /// <summary>Deploy the party at random at once instead of by hand.</summary>
    public static bool RandomDeployment { get; set; }

    /// <summary>Every battle gets the older immediate-mode interface, whatever its level asks for.</summary>
    public static bool ImmediateInterface { get; set; }

    public const string SpeedButtonName = "Speed";

    private static bool _installed;

    static StartBattle() => World.Resetting += () =>
    {
        _installed = false;
        RandomDeployment = false;
        ImmediateInterface = false;
    };

    /// <summary>
    /// Fills the party list with the six class templates; a class whose template is missing is left out
    /// with one log line. Answers how many heroes the party has.
    /// </summary>
    public static int FillParty()
    {
        var party = new List<UnitTB>();
        foreach (var name in PartyClasses)
        {
            var unit = Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + name)?.GetComponent<UnitTB>();
            if (unit == null)
            {
                Log.Write("Error - unit template \"" + UnitFigures.UnitPathPrefix + name + "\" is missing; the party goes without a " + name);
                continue;
            }
            party.Add(unit);
        }
        GlobalStatsTB.playerUnitList = party;
        return party.Count;
    }

    /// <summary>
    /// Registers the training battle's scene from the content folder's levels (after the level folder,
    /// whose levels it may use), defines the icons and portraits for the window to paint, and has every
    /// battle scene built from now on dressed. Once per engine run; again after a reset.
    /// </summary>
    public static void Install(string? contentRoot = null)
    {
        if (_installed) return;
        _installed = true;
        string level = Path.Combine(ContentBootstrap.LevelsFolder(contentRoot ?? ContentBootstrap.DefaultRoot), TutorialLevel + BattleSceneBuilder.LevelExtension);
        BattleSceneBuilder.RegisterFile(SceneName, level);
        GameIcons.DefineAll();
        OptionKeys.InstallSpeakFrequencyDefault();
        BattleSceneBuilder.Install(BattleSceneSteps.Dressing);
    }

    /// <summary>The game-speed button beside the pause button of the widget interface, linked as the root's speed manager.</summary>
    private static SpeedUpTimeFrame AddSpeedButton(UIWdg ui)
    {
        var top = Hexmarch.Platform.Widgets.WidgetTree.Find(ui.GameObject, "TopButtons") ?? ui.GameObject;
        var speed = new SpeedUpTimeFrame();
        new Hexmarch.Platform.Widgets.WidgetBuilder(top)
            .Button(SpeedButtonName, SpeedUpTimeFrame.Caption(0), 190, 36, speed.OnButtonPress, 16).At(-450, -30)
            // the stage mark inside the button's right end, the caption beside it: neither pokes out
            .Into().Label("Stage", "", 14).At(78, 0).Out(out WdgLabel stage).End()
            .Out(out GameObject button);
        if (button.Transform.Find("Label") is { } caption) caption.LocalPosition = new System.Numerics.Vector3(-12, 0, 0);
        speed.buttonLbl = stage;
        speed.captionLbl = button.Transform.Find("Label")?.GameObject.GetComponent<WdgLabel>();
        button.AddComponent(speed);
        ui.speedMgr = speed;
        return speed;
    }

    /// <summary>Dresses the battle scene just built for the window; none (and nothing done) without a battle field.</summary>
    public static BattleDressing? Dress()
    {
        if (GridManager.instance == null) return null;
        // Without the menus (the tests' battles), a battle's way out leads back to the training battle, not the demo.
        if (!SceneManager.IsRegistered(SceneHandOff.MainMenu)) SceneManager.FallbackScene = SceneName;
        UnitFigures.DressScene();
        SceneManager.ReportBuild(1f);
        var level = Component.FindObjectOfType<LevelSetup>()?.level;
        var ground = BattleGround.Build(level != null ? FieldLook.For(level.name.Length > 0 ? level.name : level.label, level.description) : null);
        SceneManager.ReportBuild(1f);
        if (RandomDeployment && GameControlTB.instance != null) GameControlTB.instance.enableUnitPlacement = false;
        UI? ui = null;
        UIWdg? widgets = null;
        SpeedUpTimeFrame speed;
        if (ImmediateInterface || level?.immediateInterface == true)
        {
            ui = UI.Build(new GameObject("UI"));
            speed = ui.AddComponent<SpeedUpTimeFrame>();
        }
        else
        {
            // A level's objectives may have made a bare root to hold them; the full one takes its place.
            if (UIWdg.instance.IsAlive() && UIWdg.instance!.objectivesOnly) World.DestroyImmediate(UIWdg.instance.GameObject);
            SceneManager.ReportBuild(1f);
            widgets = UIWdgLayout.Build();
            speed = AddSpeedButton(widgets);
        }
        SceneManager.ReportBuild(1f);
        speed.speedMutiplier = SpeedMultiplier;
        var tutorial = UITutorial.AddToScene(TutorialIntro);
        var help = new GameObject("BattleHelp").AddComponent<BattleHelp>();
        var inventory = SceneServices.Get<InventoryManager>(); // required: the check below names it when missing
        if (inventory != null)
        {
            var screen = InventoryScreen.Build(inventory, widgets?.GetComponent<Hexmarch.Platform.Widgets.WidgetRoot>());
            VendorBattleServices.BuildLootWindow(screen);
            widgets?.LinkSearchReadouts(screen);
        }
        foreach (var missing in MissingServices())
            Log.Write("Error - the battle scene has no " + missing.Name + ", which it cannot work without");
        return new BattleDressing(ui, widgets, speed, tutorial, help, ground);
    }

    /// <summary>
    /// What a dressed battle cannot work without, asked for with <see cref="SceneServices.Require{T}"/>;
    /// the dressing names any that is missing, once. The immediate-mode interface stands quiet
    /// stand-ins in for the two screen ports.
    /// </summary>
    public static IReadOnlyList<Type> RequiredServices { get; } =
        [typeof(IBattleSaver), typeof(InGameSaveManager), typeof(XPManager), typeof(InventoryManager), typeof(EquipmentManager),
         typeof(IBattleInterface), typeof(IBattleScreen)];

    /// <summary>The required services the scene has no live entry for, in order.</summary>
    public static List<Type> MissingServices() => SceneServices.MissingOf(RequiredServices);
}
