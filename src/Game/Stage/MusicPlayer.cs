using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The menu music (and an optional ambient loop) of the front-end scenes. A persistent player
/// survives scene loads and goes away at the camp, the credits, the options, or in any scene outside
/// the front end while the active slot has a battle in progress.
/// </summary>
public class MusicPlayer : Component
{
    public SoundSource? musicSource;
    public SoundSource? ambientSource;
    public bool bePersistant;

    /// <summary>Scenes that always end the menu music (each also with the "Alt-" prefix).</summary>
    public static readonly string[] StopScenes = { "CampSite", "Credits", "Options" };

    /// <summary>Front-end scenes the music plays on through (each also with the "Alt-" prefix).</summary>
    public static readonly string[] FrontEndScenes =
    {
        "Loading Scene", "Main Menu", "CreateNewParty", "LoadMenu", "selectInitialPartyLowMem", "SaveMenu",
        "ChooseWarband", "selectInitialPartyLowMem1", "selectInitialPartyLowMem2", "selectInitialPartyLowMem3",
        "TeamSelectorFinal", "Loading Scene Start Music", "ChooseSaveToLoad",
    };

    public const string AltPrefix = "Alt-";

    [NotCopied] private bool _leaving;

    protected override void Awake()
    {
        if (bePersistant)
        {
            // Coming back to a scene that holds a player again must not start a second copy of the music.
            foreach (var other in World.FindObjectsOfType<MusicPlayer>())
            {
                if (other == this || !other.bePersistant || other._leaving || !other.IsAlive()) continue;
                _leaving = true;
                World.Destroy(GameObject);
                return;
            }
            World.DontDestroyOnLoad(GameObject);
        }

        AudioManager.InstallVolumeDefaults();
        if (musicSource != null) musicSource.volume = Prefs.GetFloat(AudioManager.MusicValueKey);
        if (ambientSource != null) ambientSource.volume = Prefs.GetFloat(AudioManager.SFXValueKey);
    }

    protected override void Update()
    {
        if (!bePersistant || _leaving) return;
        if (ShouldStop(SceneManager.ActiveSceneName))
        {
            _leaving = true;
            World.Destroy(GameObject);
        }
    }

    /// <summary>True when the menu music has no place in the named scene.</summary>
    public static bool ShouldStop(string scene)
    {
        // Asked every frame: the name without its prefix is looked at in place, not copied.
        var bare = scene.StartsWith(AltPrefix, StringComparison.Ordinal) ? scene.AsSpan(AltPrefix.Length) : scene.AsSpan();
        if (Listed(StopScenes, bare)) return true;
        if (Listed(FrontEndScenes, bare)) return false;
        return SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1;
    }

    private static bool Listed(string[] names, ReadOnlySpan<char> name)
    {
        foreach (var n in names)
            if (name.SequenceEqual(n)) return true;
        return false;
    }
}

/// <summary>Holds nothing and does nothing; kept so scenes that carry it still load.</summary>
public class MusicManager : Component
{
}
