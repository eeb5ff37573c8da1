using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// Start-up graphics: below 2700 MB, or in low-RAM mode, a fixed low profile (quality level 0, the
/// heavy options off, 800 by 500 full screen) written back into the settings; otherwise the stored
/// quality level and resolution, and at a first start on graphics hardware the detailed models and
/// shadows. Then the audio and voice-line defaults.
/// </summary>
public class QualityManager : Component
{
    public int xx = 800;
    public int yy = 500;
    public Camera? cam;

    protected override void Start() => Apply();

    public void Apply() => ApplyStartUp(xx, yy, cam);

    /// <summary>What the splash's manager applies, for a start that never shows the splash.</summary>
    public static void ApplyWithoutSplash() => ApplyStartUp(800, 500, null);

    private static void ApplyStartUp(int xx, int yy, Camera? cam)
    {
        int mb = SystemInfo.SystemMemorySize;
        if (mb < OptionKeys.HighMemoryMB || Prefs.GetString(OptionKeys.LowRAMMode) == OptionKeys.True) ApplyLowProfile(xx, yy, cam);
        else RestoreStored();
        AudioManager.InstallVolumeDefaults();
        OptionKeys.InstallSpeakFrequencyDefault();
    }

    private static void ApplyLowProfile(int xx, int yy, Camera? cam)
    {
        QualitySettings.SetQualityLevel(0);
        Prefs.SetFloat(OptionKeys.GraphicsValue, 0f);
        Prefs.SetString(OptionKeys.EnableFog, OptionKeys.False);
        Prefs.SetString(OptionKeys.EnableGlobalFog, OptionKeys.False);
        Prefs.SetString(OptionKeys.LowRAMMode, OptionKeys.True);
        Prefs.SetString(OptionKeys.EnablePostEffects, OptionKeys.False);
        Prefs.SetString(OptionKeys.EnableExtraDetail, OptionKeys.False);
        Prefs.SetString(OptionKeys.EnableHighPoly, OptionKeys.False);
        Prefs.SetString(OptionKeys.QualitySettingsValue, QualitySettings.Names[0]);
        Display.SetResolution(xx, yy, true);
        if (cam != null) cam.Aspect = 16f / 9f;
    }

    /// <summary>
    /// The high-poly switch a start with no stored choice takes: on where graphics hardware draws (shadows
    /// cost a software rasteriser about a fifth more per frame), else left unset, shown off.
    /// </summary>
    private static bool HighPolyByDefault(string renderer) => renderer.Trim().Length > 0 && !SystemInfo.IsSoftwareRenderer(renderer);

    private static void RestoreStored()
    {
        // A stored choice, the player's or an earlier start's, is never rewritten.
        if (!Prefs.HasKey(OptionKeys.EnableHighPoly) && HighPolyByDefault(SystemInfo.GraphicsDeviceName))
            Prefs.SetString(OptionKeys.EnableHighPoly, OptionKeys.True);
        string quality = Prefs.GetString(OptionKeys.QualitySettingsValue);
        if (quality.Length > 0)
        {
            int level = QualitySettings.IndexOf(quality);
            if (level < 0) Log.Write("Error - quality level \"" + quality + "\" is not one of this game's; using \"" + QualitySettings.Names[0] + "\"");
            QualitySettings.SetQualityLevel(Math.Max(0, level));
        }
        string size = Prefs.GetString(OptionKeys.ScreenResolutionValue);
        if (size.Length > 0) ResolutionText.Apply(size);
        if (Prefs.GetString(OptionKeys.FullScreen) == OptionKeys.True && !Display.FullScreen) ResolutionText.SetFullScreen(true);
    }
}

/// <summary>An object that starts on or off, and flips on each call of <see cref="toggleThis"/>.</summary>
public class ToggleMe : Component
{
    public bool isOn;

    protected override void Start() => GameObject.SetActive(isOn);

    public void toggleThis()
    {
        isOn = !isOn;
        GameObject.SetActive(isOn);
    }
}

public class TurnOffParticle : Component
{
    public GameObject? particle;

    public void turnOff() => particle?.SetActive(false);
}

public class TurnOnParticle : Component
{
    public GameObject? particle;

    public void turnOn() => particle?.SetActive(true);
}

/// <summary>Each press of "Fire1" puts a copy of <see cref="Effect"/> at the pointer, five units in front of the main camera.</summary>
public class ClickSpawn : Component
{
    public GameObject? Effect;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) StartRoutine(Spawn());
    }

    private System.Collections.IEnumerator Spawn()
    {
        var cam = Camera.Main;
        if (cam != null && Effect != null)
        {
            var p = Input.MousePosition;
            var world = cam.ScreenToWorldPoint(new System.Numerics.Vector3(p.X, p.Y, 5f));
            Instantiate(Effect, world, System.Numerics.Quaternion.Identity);
        }
        yield return new WaitSeconds(1f);
    }
}

// The small camera and quit scripts keep their scene names.
#pragma warning disable CS8981
/// <summary>Turns its object to face <see cref="model"/> every frame.</summary>
public class camfollow : Component
{
    public GameObject? model;

    protected override void Update()
    {
        if (model != null) Transform.LookAt(model.Transform.Position);
    }
}

/// <summary>Faces a point and closes a tenth of the way to a position every frame.</summary>
public class camPosition : Component
{
    public System.Numerics.Vector3 startPosition;
    public System.Numerics.Vector3 camPosition1;

    protected override void Update()
    {
        Transform.LookAt(startPosition);
        Transform.Position += (camPosition1 - Transform.Position) * 0.1f;
    }
}

/// <summary>Turns its object about its own vertical axis with the mouse wheel.</summary>
public class rotatingCam : Component
{
    public float velocity = 60f;
    [NotCopied] public System.Numerics.Quaternion grades = System.Numerics.Quaternion.Identity;
    [NotCopied] public System.Numerics.Quaternion grades2 = System.Numerics.Quaternion.Identity;

    protected override void Update()
    {
        float axis = Input.GetAxis("Mouse ScrollWheel");
        grades = MathX.Euler(0f, axis * velocity, 0f);
        grades2 = Transform.Rotation * grades;
        Transform.Rotation = grades2;
    }
}

/// <summary>A quit hook bound in a scene.</summary>
public class exit : Component
{
    public void Exit()
    {
        Prefs.Save();
        Application.Quit();
    }
}

/// <summary>Footstep sounds played from animation events.</summary>
public class footSteps : Component
{
    public AudioClip? footStp1;
    public AudioClip? footStp2;
    public SoundSource? audio;

    public void footStep1() => audio?.PlayOneShot(footStp1);

    public void footStep2() => audio?.PlayOneShot(footStp2);
}
#pragma warning restore CS8981

/// <summary>What the stored quality level asks of the window when it opens.</summary>
public static class QualityLevels
{
    /// <summary>False (no smooth edges) for a stored level below the multisampling one; null leaves it to the window.</summary>
    public static bool? StoredMultisampling()
    {
        int level = QualitySettings.IndexOf(Prefs.GetString(OptionKeys.QualitySettingsValue));
        return level >= 0 && level < QualitySettings.MultisamplingFromLevel ? false : null;
    }
}
