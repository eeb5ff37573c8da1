using Hexmarch.Platform;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>A store that counts how often it was written to disk.</summary>
public sealed class CountingStore : Preferences
{
    public int Saves;

    public override bool Save()
    {
        Saves++;
        return true;
    }
}

/// <summary>A headless host with a counting store and empty stand-in scenes under the given names.</summary>
public sealed class FrontendHost : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly CountingStore Store = new();

    public FrontendHost(params string[] scenes)
    {
        Prefs.Use(Store);
        foreach (var s in scenes) SceneManager.Register(s, () => { });
    }

    public LogCapture Log => Host.Log;

    public void Dispose() => Host.Dispose();

    /// <summary>The scene the next pending load will build, after stepping it in.</summary>
    public string StepUntilLoaded(int maxFrames = 600)
    {
        Host.RunUntil(() => !SceneManager.IsLoading, maxFrames);
        return SceneManager.ActiveSceneName;
    }
}

/// <summary>The game's scenes registered as the window has them, on a machine with memory to spare.</summary>
internal static class WholeGame
{
    /// <summary>Every content file, a filled party, every level as a battle dressed as in the window, every screen.</summary>
    public static void Register()
    {
        GameStart.Run(new GameStartOptions { MemoryMegabytes = 8000 });
    }
}
