using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>Fog particles: shown exactly while "EnableFog" is "true" (installed when never set).</summary>
public class ToggleParticleEffect : Component
{
    protected override void Awake()
    {
        if (Prefs.GetString(OptionKeys.EnableFog) == "") Prefs.SetString(OptionKeys.EnableFog, OptionKeys.True);
        GameObject.SetActive(Prefs.GetString(OptionKeys.EnableFog) == OptionKeys.True);
    }
}

/// <summary>Extra-detail props: hidden while "EnableExtraDetail" is "false" (installed when never set), or always.</summary>
public class DisableOnMobile : Component
{
    public bool alwaysDisableOnMobile;

    protected override void Awake()
    {
        if (Prefs.GetString(OptionKeys.EnableExtraDetail) == "") Prefs.SetString(OptionKeys.EnableExtraDetail, OptionKeys.False);
        if (Prefs.GetString(OptionKeys.EnableExtraDetail) == OptionKeys.False || alwaysDisableOnMobile) GameObject.SetActive(false);
    }
}

/// <summary>Adds or enables the bloom on the main camera when "EnablePostEffects" is "true".</summary>
public class ApplyPostEffects : Component
{
    public Camera? mainCam;

    protected override void Start()
    {
        if (Prefs.GetString(OptionKeys.EnablePostEffects) == "") Prefs.SetString(OptionKeys.EnablePostEffects, OptionKeys.False);
        if (Prefs.GetString(OptionKeys.EnablePostEffects) != OptionKeys.True) return;
        if (mainCam == null)
        {
            Log.Write("Error - post effects: no camera set");
            return;
        }
        var bloom = mainCam.GetComponent<BloomEffect>();
        if (bloom != null) bloom.Enabled = true;
        else mainCam.GameObject.AddComponent<BloomEffect>();
    }
}

/// <summary>The on-screen camera controls: shown exactly while "ShowCamControls" is "true".</summary>
public class ToggleCamControls : Component
{
    public GameObject? controlAnchor;

    protected override void Start() => controlAnchor?.SetActive(Prefs.GetString(OptionKeys.ShowCamControls) == OptionKeys.True);
}

/// <summary>The on-screen zoom slider: shown only while "DisableTouchZoomRotate" is exactly "true".</summary>
public class ToggleZoomSlider : Component
{
    protected override void Start()
    {
        if (Prefs.GetString(OptionKeys.DisableTouchZoomRotate) != OptionKeys.True) GameObject.SetActive(false);
    }
}

/// <summary>Objects too heavy for low-RAM mode: hidden while "LowRAMMode" is "true".</summary>
public class DisableOnLowRAM : Component
{
    protected override void Start()
    {
        if (Prefs.GetString(OptionKeys.LowRAMMode) == OptionKeys.True) GameObject.SetActive(false);
    }
}
