using System.Text.Json.Nodes;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The shipped unit templates and the tutorial battle, set up the way the desktop start-up does.</summary>
internal static class ShowcaseScene
{
    public const string LevelName = "LearnerBattleA";

    public static string[] PartyClasses => StartBattle.PartyClasses;

    public static readonly string[] EnemyKinds = ["Raider", "Raider Archer", "Raider Shaman", "Raider Chief"];

    public static string LevelPath => Path.Combine(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), LevelName + ".json");

    /// <summary>Loads the content folder; fails the test on any content error.</summary>
    public static void LoadContent()
    {
        var report = ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.True(report.Errors.Count == 0, string.Join("\n", report.Errors));
    }

    public static UnitTB Template(string name)
    {
        var unit = Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + name)?.GetComponent<UnitTB>();
        Assert.True(unit != null, "no unit template \"" + UnitFigures.UnitPathPrefix + name + "\"");
        return unit!;
    }

    /// <summary>The six heroes in the cross-scene party list, as the game's start puts them there.</summary>
    public static void FillParty() => Assert.Equal(PartyClasses.Length, StartBattle.FillParty());

    public static JsonObject LevelJson() => (JsonObject)JsonNode.Parse(File.ReadAllText(LevelPath))!;

    /// <summary>Replaces <paramref name="target"/>'s keys by the tutorial level's, with deployment by hand on or off.</summary>
    public static void BecomeLearnerBattle(JsonObject target, bool deployByHand)
    {
        var source = LevelJson();
        target.Clear();
        foreach (var (key, value) in source.ToList())
        {
            source.Remove(key);
            target[key] = value;
        }
        ((JsonObject)target["rules"]!)["enableUnitPlacement"] = deployByHand;
    }

    /// <summary>
    /// Registers and loads the tutorial battle with the party, dressed as the window dresses it as soon
    /// as the scene is built, before its first frame.
    /// </summary>
    public static void Load(HeadlessHost host, bool deployByHand)
    {
        LoadContent();
        FillParty();
        var level = LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = deployByHand;
        Assert.True(BattleSceneBuilder.Register(LevelName, level.ToJsonString()), string.Join("\n", host.Log.Lines));
        GameStart.Battles(new GameStartOptions());
        Assert.True(host.LoadScene(LevelName).IsDone);
    }
}
