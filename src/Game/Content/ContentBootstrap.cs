using Hexmarch.Platform;
using Hexmarch.Platform.Content;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Content;

/// <summary>Start-up loading of the content folder (copied next to the binaries as "content/").</summary>
public static class ContentBootstrap
{
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Template and catalogue files (the template loader's folder).</summary>
    public static string TemplatesFolder(string contentRoot) => Path.Combine(contentRoot, "templates");

    /// <summary>Item database files (template files of the same form).</summary>
    public static string ItemsFolder(string contentRoot) => Path.Combine(contentRoot, "items");

    /// <summary>Battle level files, one scene each.</summary>
    public static string LevelsFolder(string contentRoot) => Path.Combine(contentRoot, "levels");

    /// <summary>
    /// Makes the game's and the engine's component types nameable, registers the generated sounds (so
    /// templates can name them), then loads every template file.
    /// </summary>
    public static ContentReport LoadAll(string contentRoot)
    {
        ContentTypes.RegisterAssembly(typeof(ContentBootstrap).Assembly);
        ContentTypes.RegisterAssembly(typeof(Component).Assembly);
        SoundBank.RegisterAll();
        UnitClips.RegisterAll(); // the animation clips unit templates name
        UI.RegisterTextures();
        string templates = TemplatesFolder(contentRoot);
        var report = ContentLoader.LoadDirectory(templates);
        Log.Write("Content: " + report);
        ItemModels.RegisterAll(); // the models item templates name
        var items = ContentLoader.LoadDirectory(ItemsFolder(contentRoot));
        Log.Write("Content: items: " + items);
        report.Merge(items);
        return report;
    }
}
