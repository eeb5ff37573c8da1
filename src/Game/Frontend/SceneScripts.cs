using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// The loader of a loading scene: reads the stored target, loads it and shows the load's progress on
/// its bar. A target that is empty or no scene logs one line and loads "Main Menu" instead.
/// </summary>
public class LevelLoaderAsynch : Component
{
    public WdgBar? progressBar;
    /// <summary>Read "BonusLevelToLoad" (the bonus loading scene) instead of "LevelToLoad".</summary>
    public bool isBonusLoader;
    [NotCopied] public SceneLoad? asynch;

    protected override void Start() => StartRoutine(LoadTarget());

    private IEnumerator LoadTarget()
    {
        string key = isBonusLoader ? SceneHandOff.BonusLevelToLoadKey : SceneHandOff.LevelToLoadKey;
        string target = SceneHandOff.Resolve(Prefs.GetString(key), "\"" + key + "\"");
        asynch = SceneManager.LoadSceneAsync(target);
        var op = asynch;
        yield return new WaitUntil(() => op.IsDone);
    }

    protected override void Update()
    {
        if (progressBar == null || asynch == null) return;
        progressBar.value = asynch.IsDone ? 1f : asynch.Progress;
    }
}

/// <summary>
/// Leaves a splash or intro scene on the first key, button or touch, or once more than
/// <see cref="autoLoadTime"/> seconds have passed: stores <see cref="levelDestination"/> under
/// "LevelToLoad" and loads <see cref="levelToLoad"/> directly (as a rule a loading scene). Leaves once.
/// </summary>
public class LevelSkipper : Component
{
    public string levelToLoad = SceneHandOff.LoadingScene;
    public float autoLoadTime = 3f;
    [NotCopied] public float counter;
    public string levelDestination = SceneHandOff.MainMenu;
    public GameObject? fadeOutScreen;
    [NotCopied] public bool levelSkipStarted;

    protected override void Update()
    {
        counter += Time.DeltaTime;
        if (levelSkipStarted) return;
        if (!Input.AnyKeyDown && Input.TouchCount == 0 && !(counter > autoLoadTime)) return;
        levelSkipStarted = true;
        Prefs.SetString(SceneHandOff.LevelToLoadKey, levelDestination);
        if (fadeOutScreen == null) SceneHandOff.LoadDirect(levelToLoad);
        else StartRoutine(WaitForFadeOutAndChangeLevel(SceneHandOff.FadeWait));
    }

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime)
    {
        if (fadeOutScreen.IsAlive()) fadeOutScreen!.SetActive(true);
        yield return new WaitSeconds(waitTime);
        SceneHandOff.LoadDirect(levelToLoad);
    }
}

/// <summary>Loads a fixed scene directly as soon as its own scene starts.</summary>
public class LevelToLoad : Component
{
    public string levelToLoad = "";

    protected override void Start()
    {
        if (levelToLoad.Length == 0)
        {
            Log.Write("Error - the direct loader names no scene");
            return;
        }
        SceneHandOff.LoadDirect(levelToLoad);
    }
}

/// <summary>The quit button: quits at once, or 4.5 s after showing its fade-out screen. The store is saved first.</summary>
public class CloseApplicationOnClick : Component
{
    public const float QuitWait = 4.5f;
    public GameObject? fadeOutScreen;
    [NotCopied] private bool _quitting;

    public void OnClick()
    {
        if (_quitting || SceneHandOff.InProgress) return;
        _quitting = true;
        if (fadeOutScreen == null) Quit();
        else StartRoutine(WaitForSomeAndCloseApplication(QuitWait));
    }

    public IEnumerator WaitForSomeAndCloseApplication(float waitTime)
    {
        if (fadeOutScreen.IsAlive()) fadeOutScreen!.SetActive(true);
        yield return new WaitSeconds(waitTime);
        Quit();
    }

    private static void Quit()
    {
        Prefs.Save();
        Application.Quit();
    }
}
