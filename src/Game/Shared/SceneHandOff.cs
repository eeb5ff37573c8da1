using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Game.Shared;

/// <summary>
/// Scene changes go through a loading scene: the target's name is stored under "LevelToLoad"
/// ("BonusLevelToLoad" for bonus battles) and the loading scene reads it back. A hand-off starts at
/// once, or after the leaving component's fade-out screen and a wait. Only one runs at a time: a second
/// press while one fades or loads is ignored. The preference store is written to disk as every
/// hand-off starts its load, so nothing set before it is lost.
/// </summary>
public static class SceneHandOff
{
    public const string LevelToLoadKey = "LevelToLoad";
    public const string BonusLevelToLoadKey = "BonusLevelToLoad";
    public const string LoadingScene = "Loading Scene";
    public const string LoadingSceneBonus = "Loading Scene Bonus";
    public const string LoadingSceneStartMusic = "Loading Scene Start Music";
    public const string AltLoadingSceneStartMusic = "Alt-Loading Scene Start Music";
    public const string AltLoadingScene = "Alt-Loading Scene";
    public const string MainMenu = "Main Menu";
    public const string AltPrefix = "Alt-";

    /// <summary>The usual wait of a fade-and-load sequence, in seconds of game time.</summary>
    public const float FadeWait = 2f;

    private static Routine? _sequence;
    private static SceneLoad? _load;

    static SceneHandOff() => World.Resetting += () =>
    {
        _sequence = null;
        _load = null;
        PlaysApart = null;
    };

    /// <summary>
    /// Scenes played apart from the active slot's company (the front end's practice battles, which play
    /// in a slot of their own): a load into one, directly or through a loading scene, leaves the slot's
    /// saved-at time as it was.
    /// </summary>
    public static Func<string, bool>? PlaysApart;

    /// <summary>A hand-off is fading, waiting or loading: another one would be a second press.</summary>
    public static bool InProgress => (_sequence != null && !_sequence.IsDone) || (_load != null && !_load.IsDone);

    /// <summary>The key a loading scene reads: "BonusLevelToLoad" for the bonus loader, else "LevelToLoad".</summary>
    public static string KeyFor(string loadingScene) => loadingScene == LoadingSceneBonus ? BonusLevelToLoadKey : LevelToLoadKey;

    /// <summary>
    /// The common form: stores <paramref name="target"/> under the loading scene's key, then loads the
    /// loading scene at once when there is no fade-out screen, else after showing it and waiting
    /// <paramref name="wait"/> seconds. <paramref name="waitWithoutFade"/> runs the wait all the same.
    /// False (and nothing changes) while another hand-off runs.
    /// </summary>
    public static bool Leave(Component? owner, string target, string loadingScene = LoadingScene,
        GameObject? fadeOutScreen = null, float wait = FadeWait, bool waitWithoutFade = false)
    {
        if (InProgress) return false;
        Prefs.SetString(KeyFor(loadingScene), target ?? "");
        if ((!waitWithoutFade && fadeOutScreen == null) || !owner.IsAlive())
        {
            Load(loadingScene);
            return true;
        }
        // A press answered at once: the screen dims from the next frame and is dark when the load begins
        // (a screen's fade may be slower and eased, for an answer that must stay readable meanwhile).
        if (fadeOutScreen.IsAlive() && fadeOutScreen!.GetComponent<FadeIn>() is { } fade && wait > 0f)
        {
            fade.seconds = wait;
            fade.eased = false;
        }
        _sequence = owner!.StartRoutine(FadeAndLoad(fadeOutScreen, wait, loadingScene, null));
        return true;
    }

    /// <summary>
    /// The form that stores its target only after the wait (the avatar buttons, the tavern): shows the
    /// fade-out screen when set, waits, stores, loads. False while another hand-off runs.
    /// </summary>
    public static bool LeaveAfterWait(Component owner, string target, GameObject? fadeOutScreen, float wait,
        string loadingScene = LoadingScene)
    {
        if (InProgress || !owner.IsAlive()) return false;
        _sequence = owner.StartRoutine(FadeAndLoad(fadeOutScreen, wait, loadingScene, target ?? ""));
        return true;
    }

    /// <summary>The timed part: fade, wait, (store), save, load. Components run it as their own sequence.</summary>
    public static IEnumerator FadeAndLoad(GameObject? fadeOutScreen, float wait, string loadingScene, string? storeAfterWait)
    {
        if (fadeOutScreen.IsAlive()) fadeOutScreen!.SetActive(true);
        yield return new WaitSeconds(wait);
        if (storeAfterWait != null) Prefs.SetString(KeyFor(loadingScene), storeAfterWait);
        Load(loadingScene);
    }

    /// <summary>
    /// Loads a scene directly, without a loading scene and without storing a target (the splash, the
    /// direct loader, a menu's automatic load, restarts). False while another hand-off runs.
    /// </summary>
    public static bool LoadDirect(string scene)
    {
        if (InProgress) return false;
        Load(scene);
        return true;
    }

    /// <summary>
    /// Writes the store to disk, asks for the assets nothing holds to be freed (once the next scene is
    /// in), then starts the asynchronous load (which replaces the scene).
    /// </summary>
    private static void Load(string scene)
    {
        if (!Browsing(SceneManager.ActiveSceneName) && PlaysApart?.Invoke(Destination(scene)) != true) SlotKeys.StampSaved();
        Prefs.Save();
        Resources.UnloadUnusedAssets();
        _load = SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>The front end's scenes that only look at the slots: leaving one is no save of the active slot.</summary>
    private static readonly string[] BrowsingScenes = ["Splash", MainMenu, "LoadMenu", "Options", "Credits"];

    /// <summary>
    /// Whether the scene only browses (a menu, a loading scene): the active slot's saved-at time stays,
    /// so the load menu tells when the game was last played, not when the menus were last passed.
    /// </summary>
    public static bool Browsing(string scene)
    {
        string plain = scene.StartsWith(AltPrefix, StringComparison.Ordinal) ? scene[AltPrefix.Length..] : scene;
        return plain.StartsWith(LoadingScene, StringComparison.Ordinal) || Array.IndexOf(BrowsingScenes, plain) >= 0;
    }

    /// <summary>The scene a load ends in: past a loading scene, the target stored for it.</summary>
    private static string Destination(string scene)
    {
        string plain = scene.StartsWith(AltPrefix, StringComparison.Ordinal) ? scene[AltPrefix.Length..] : scene;
        return plain.StartsWith(LoadingScene, StringComparison.Ordinal) ? TargetOf(scene) : scene;
    }

    /// <summary>
    /// A scene name read from the store, checked: empty or not registered logs one line and answers
    /// "Main Menu" (the second scene set's menu for an "Alt-" name when that is registered).
    /// </summary>
    public static string Resolve(string name, string readFrom)
    {
        if (!string.IsNullOrEmpty(name) && SceneManager.IsRegistered(name)) return name;
        string menu = name != null && name.StartsWith(AltPrefix, StringComparison.Ordinal) && SceneManager.IsRegistered(AltPrefix + MainMenu)
            ? AltPrefix + MainMenu
            : MainMenu;
        Log.Write("Error - " + readFrom + " holds " + (string.IsNullOrEmpty(name) ? "no scene" : "\"" + SceneManager.Shorten(name) + "\", which is not a scene")
                  + "; going to \"" + menu + "\"");
        return menu;
    }

    /// <summary>The scene a loading scene should open; "" when none was stored.</summary>
    public static string TargetOf(string loadingScene) => Prefs.GetString(KeyFor(loadingScene));

    /// <summary>Whether the active scene belongs to the second scene set.</summary>
    public static bool ActiveSceneIsAlt => SceneManager.ActiveSceneName.Contains(AltPrefix, StringComparison.Ordinal);

    /// <summary>The second scene set's copy of <paramref name="scene"/> when <paramref name="isAlt"/>, else the scene itself.</summary>
    public static string Alt(bool isAlt, string scene) => isAlt ? AltPrefix + scene : scene;
}
