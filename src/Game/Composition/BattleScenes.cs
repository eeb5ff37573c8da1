using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Composition;

/// <summary>
/// The bonus, training and quick battles: many scene names built from a few level layouts, through one
/// table. Each is a battle of the party from the cross-scene party list; winning or leaving goes back
/// to the main menu, and quest progress is never touched (the scene's progress record is a bonus one).
/// The level file is read while the loading scene's bar runs, once per layout.
/// </summary>
public static class BattleScenes
{
    /// <summary>The layouts, by level file name; bonus battle n takes layout n modulo their count.</summary>
    public static readonly string[] BonusLayouts = ["C1Q1R1", "C1Q2R1", "C1Q3R1", "C1Q2R2", "C1Q4R2", "C1Q1R2", "C1Q5R1", "C1Q3R2"];

    /// <summary>The training battles and their layouts (A is the training field).</summary>
    public static readonly (char Letter, string Layout)[] TrainingLayouts = [('A', "LearnerBattleA"), ('B', "C1Q1R1"), ('C', "C1Q2R1"), ('D', "C1Q3R1"), ('E', "C1Q4R2")];

    /// <summary>The highest numbered bonus battle a button or draw can name ("Bonus55", the second set's "Alt-Bonus51").</summary>
    public const int LastBonus = BattleNames.LastBonus;
    public const int LastAltBonus = BattleNames.LastAltBonus;

    /// <summary>The level files the game's battles are played on: the quest battles', the table's layouts and the training field.</summary>
    public static IReadOnlyCollection<string> RequiredLevels() =>
        NextBattle.QuestBattles.Concat(Table().Select(t => t.Layout)).Append(TrainingLayouts[0].Layout).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Every battle scene of the table with its layout.</summary>
    public static IEnumerable<(string Scene, string Layout)> Table()
    {
        for (int n = 1; n <= LastBonus; n++) yield return ("Bonus" + n, BonusLayouts[n % BonusLayouts.Length]);
        for (int n = 1; n <= LastAltBonus; n++) yield return ("Alt-Bonus" + n, BonusLayouts[(n + 3) % BonusLayouts.Length]);
        for (int i = 0; i < 4; i++)
        {
            var (letter, layout) = TrainingLayouts[i];
            yield return ("Bonus" + letter, layout);
            yield return ("Alt-Bonus" + letter, layout);
        }
        foreach (var (letter, layout) in TrainingLayouts)
        {
            // "LearnerBattleA" itself is the level file's own scene.
            if (letter != 'A') yield return ("LearnerBattle" + letter, layout);
            yield return ("Alt-LearnerBattle" + letter, layout);
        }
    }

    private static readonly Dictionary<string, LevelData?> Levels = new(StringComparer.Ordinal);

    static BattleScenes() => World.Resetting += Levels.Clear;

    /// <summary>Registers every scene of the table; a layout whose file is missing is left out with one line.</summary>
    public static int RegisterAll(string levelsFolder)
    {
        int n = 0;
        foreach (var (scene, layout) in Table())
        {
            string path = Path.Combine(levelsFolder, layout + BattleSceneBuilder.LevelExtension);
            if (!File.Exists(path))
            {
                Log.Write("Error - battle \"" + scene + "\": its layout " + path + " is missing; the scene is not registered");
                continue;
            }
            SceneManager.Register(scene, () => BattleSceneBuilder.BuildScene(scene, () => Build(path, scene)));
            BattleSceneNames.Add(scene);
            SceneManager.RegisterPreparation(scene, () => Prepare(path));
            n++;
        }
        return n;
    }

    /// <summary>Reads the layout and makes the templates, one step a frame.</summary>
    private static IEnumerable<float> Prepare(string path)
    {
        Level(path);
        yield return 0.4f;
        foreach (float f in PrepareTemplates()) yield return 0.4f + 0.6f * f;
    }

    /// <summary>The battle templates every battle scene uses, made one kind a frame (only the first battle makes them).</summary>
    public static IEnumerable<float> PrepareTemplates()
    {
        BattleTemplates.RegisterAll();
        yield return 0.4f;
        ObstacleTemplates.RegisterAll();
        yield return 0.7f;
        EffectTemplates.RegisterAll();
        yield return 1f;
    }

    /// <summary>The level files' own battle scenes prepare their templates while the loading bar runs.</summary>
    public static void PrepareLevelScenes(string levelsFolder)
    {
        if (!Directory.Exists(levelsFolder)) return;
        foreach (var file in Directory.EnumerateFiles(levelsFolder, "*" + BattleSceneBuilder.LevelExtension))
        {
            string scene = Path.GetFileNameWithoutExtension(file);
            if (SceneManager.IsRegistered(scene)) SceneManager.RegisterPreparation(scene, PrepareTemplates);
        }
        if (SceneManager.IsRegistered(TutorialManager.TutorialScene)) SceneManager.RegisterPreparation(TutorialManager.TutorialScene, PrepareTemplates);
    }

    private static LevelData? Level(string path)
    {
        if (!Levels.TryGetValue(path, out var level))
        {
            level = LevelLoader.LoadFile(path);
            Levels[path] = level;
        }
        return level;
    }

    private static bool Build(string path, string scene)
    {
        var level = Level(path);
        if (level == null) return false;
        BattleSceneBuilder.Build(level);
        // The scene's objects wake after the build: the controller is found by its object.
        var gc = GameObject.Find("GameControl")?.GetComponent<GameControlTB>();
        if (gc != null)
        {
            string menu = scene.StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal)
                ? SceneHandOff.AltPrefix + SceneHandOff.MainMenu
                : SceneHandOff.MainMenu;
            gc.nextScene = menu;
            gc.mainMenu = menu;
        }
        var progress = ProgressManager.Find()
                       ?? new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        progress.isBonusLevel = true;
        progress.isFinalQuestLevel = false;
        progress.questID = "";
        // A second-set company's numbered battle is a level of its line: winning opens the next one
        // and the way out leads back to its camp.
        int altNum = SecondSet.AltBonusNumber(scene);
        if (altNum > 0 && SecondSet.ActiveCompany() && !PracticeSlot.InPractice)
        {
            progress.isAlt = true;
            progress.questNumAlt = altNum;
            progress.isBonusLevel = false;
            if (gc != null) gc.nextScene = gc.mainMenu = SecondSet.AltCampScene;
        }
        return true;
    }
}
