using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// Scene changes go through a loading scene: the target's name is stored under "LevelToLoad"
/// ("BonusLevelToLoad" for bonus battles) and the loading scene reads it back.
/// </summary>
public static class SceneHandOff
{
    public const string LevelToLoadKey = "LevelToLoad";
    public const string BonusLevelToLoadKey = "BonusLevelToLoad";
    public const string LoadingScene = "Loading Scene";
    public const string LoadingSceneBonus = "Loading Scene Bonus";
    public const string LoadingSceneStartMusic = "Loading Scene Start Music";

    /// <summary>Stores the target and loads the loading scene asynchronously.</summary>
    public static SceneLoad GoTo(string sceneName, string loadingScene = LoadingScene)
    {
        Prefs.SetString(loadingScene == LoadingSceneBonus ? BonusLevelToLoadKey : LevelToLoadKey, sceneName);
        return SceneManager.LoadSceneAsync(loadingScene);
    }

    /// <summary>The scene a loading scene should open; "" when none was stored.</summary>
    public static string TargetOf(string loadingScene) =>
        Prefs.GetString(loadingScene == LoadingSceneBonus ? BonusLevelToLoadKey : LevelToLoadKey);
}

/// <summary>The loading scene's loader: reads the stored target and loads it behind a progress bar.</summary>
public partial class SceneLoader : Component
{
    /// <summary>Which loading scene this is; decides the key read back.</summary>
    public string loadingSceneName = SceneHandOff.LoadingScene;
    public WdgBar? progressBar;
    [NotCopied] public SceneLoad? load;

    protected override void Start()
    {
        string target = SceneHandOff.TargetOf(loadingSceneName);
        if (target.Length == 0)
        {
            Log.Write("Error - no scene stored under \"" + SceneHandOff.LevelToLoadKey + "\"; nothing to load");
            return;
        }
        load = SceneManager.LoadSceneAsync(target);
    }

    protected override void Update()
    {
        if (load != null && progressBar != null) progressBar.value = load.Progress;
    }
}
