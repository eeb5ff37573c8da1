using Hexmarch.Platform;
using Hexmarch.Platform.Content;

namespace Hexmarch.Game.Content;

/// <summary>Start-up loading of the content folder (copied next to the binaries as "content/").</summary>
public static class ContentBootstrap
{
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Makes the game's and the engine's component types nameable, then loads every content file.</summary>
    public static ContentReport LoadAll(string contentRoot)
    {
        ContentTypes.RegisterAssembly(typeof(ContentBootstrap).Assembly);
        ContentTypes.RegisterAssembly(typeof(Component).Assembly);
        var report = ContentLoader.LoadDirectory(contentRoot);
        Log.Write("Content: " + report);
        return report;
    }
}
