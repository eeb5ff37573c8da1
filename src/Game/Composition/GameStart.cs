using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Composition;

/// <summary>What a start of the game may vary; the defaults are the program's.</summary>
public sealed record GameStartOptions
{
    /// <summary>The content folder.</summary>
    public string ContentRoot { get; init; } = ContentBootstrap.DefaultRoot;

    /// <summary>
    /// A folder whose files hold the preferences and the battle save; none leaves the stores the host set
    /// up (the program opens its own on the data folder before the start).
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The machine's memory in megabytes as the game sees it; none is the machine's own.</summary>
    public int? MemoryMegabytes { get; init; }

    /// <summary>The program's own step right after the content (its timing mark, its own scenes).</summary>
    public Action? AfterContent { get; init; }

    /// <summary>The six-hero training party goes into the cross-scene party list.</summary>
    public bool TrainingParty { get; init; } = true;

    /// <summary>Battles as the window shows them: the training battle's scene and every battle dressed with its interface.</summary>
    public bool BattleInterface { get; init; } = true;

    /// <summary>Deploy the party at random at once instead of by hand.</summary>
    public bool RandomDeployment { get; init; }

    /// <summary>The scene opened directly, which may need a party and a slot; none starts at the splash.</summary>
    public string? Scene { get; init; }
}

/// <summary>
/// The one start of the game, for the program and every test that starts it, in this order: the stores
/// and the machine, the content and its level scenes, the program's own step, the party, the battles
/// (icons and dressing), every other scene, and the scene opened directly.
/// </summary>
public static class GameStart
{
    /// <summary>Starts the game; answers what is wrong with its content (empty when nothing is).</summary>
    public static List<ContentProblem> Run(GameStartOptions? options = null)
    {
        var o = options ?? new GameStartOptions();
        UseMachine(o);
        var problems = LoadContent(o.ContentRoot);
        o.AfterContent?.Invoke();
        if (o.TrainingParty) StartBattle.FillParty();
        Battles(o);
        FrontendScenes.RegisterAll(o.ContentRoot);
        if (o.Scene != null) FrontendScenes.PrepareDirectStart(o.Scene);
        return problems;
    }

    /// <summary>The stores on the options' data folder and the memory size the game sees.</summary>
    public static void UseMachine(GameStartOptions o)
    {
        if (o.DataFolder != null)
        {
            Prefs.Use(new FilePreferenceStore(Path.Combine(o.DataFolder, FilePreferenceStore.DefaultFileName)));
            TextKeyValueStore.UseDefault(new TextKeyValueStore(Path.Combine(o.DataFolder, TextKeyValueStore.DefaultFileName)));
        }
        // before anything can switch slots: the shared points of an older file go to the slot that was playing
        GlobalStatsTB.AdoptSharedPoints();
        if (o.MemoryMegabytes is int mb) SystemInfo.OverrideMemory(mb);
    }

    /// <summary>Every content file, and each level of the levels folder as the battle scene of its name.</summary>
    public static List<ContentProblem> LoadContent(string contentRoot)
    {
        var problems = ContentProblems.LoadAll(contentRoot, BattleScenes.RequiredLevels(), out var levels);
        BattleSceneBuilder.RegisterLevels(levels);
        return problems;
    }

    /// <summary>The battles: how the party deploys, the icons, and with the interface the training battle and the dressing.</summary>
    public static void Battles(GameStartOptions o)
    {
        StartBattle.RandomDeployment = o.RandomDeployment;
        SceneCaches.Register(UnitFigures.LetGoUnheld);
        if (o.BattleInterface) StartBattle.Install(o.ContentRoot);
        else GameIcons.DefineAll();
        Frontend.SaveScreens.DefineSavedPortraits();
    }
}
