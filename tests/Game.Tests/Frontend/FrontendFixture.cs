using Hexmarch.Platform;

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
