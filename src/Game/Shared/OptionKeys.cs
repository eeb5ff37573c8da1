using Hexmarch.Platform;

namespace Hexmarch.Game.Shared;

/// <summary>
/// Global option keys of the preference store, owned by the options screen. Switches are the
/// strings "true"/"false" ("" when never set); sliders are reals 0 to 1 with a label key + "Text".
/// </summary>
public static class OptionKeys
{
    public const string DifficultyValue = "DifficultyValue";
    public const string DifficultyText = "DifficultyText";
    public const string ZoomSpeedMod = "ZoomSpeedMod";
    public const string ZoomSpeedModText = "ZoomSpeedModText";
    public const string PanSpeedMod = "PanSpeedMod";
    public const string PanSpeedModText = "PanSpeedModText";
    public const string SaveFreqMod = "SaveFreqMod";
    public const string SaveFreqModText = "SaveFreqModText";
    public const string GraphicsValue = "GraphicsValue";
    public const string GraphicsText = "GraphicsText";
    public const string MusicValue = "MusicValue";
    public const string MusicText = "MusicText";
    public const string SFXValue = "SFXValue";
    public const string SFXText = "SFXText";
    public const string PlayerSpeakFrequency = "Player Speak Frequency";
    public const string PlayerSpeakFrequencyText = "Player Speak Frequency Text";

    public const string LowRAMMode = "LowRAMMode";
    public const string EnableFog = "EnableFog";
    public const string EnableGlobalFog = "EnableGlobalFog";
    public const string ShowCamControls = "ShowCamControls";
    public const string DynamicCam = "DynamicCam";
    public const string PersistantCorpses = "PersistantCorpses";
    public const string EnableHighPoly = "EnableHighPoly";
    public const string EnableActionCam = "EnableActionCam";
    public const string EnablePostEffects = "EnablePostEffects";
    public const string EnableExtraDetail = "EnableExtraDetail";
    public const string DisableTouchZoomRotate = "DisableTouchZoomRotate";

    public const string QualitySettingsValue = "QualitySettingsValue";
    public const string ScreenResolutionValue = "ScreenResolutionValue";
    /// <summary>"true" while the game runs full screen; applied again at the next start.</summary>
    public const string FullScreen = "FullScreen";
    public const string ActivationMode = "ActivationMode";

    public const string True = "true";
    public const string False = "false";

    /// <summary>Memory tiers in megabytes: below the first the options start in low-RAM mode; below the second the heavy options are locked and the forced low profile applies.</summary>
    public const int LowMemoryMB = 1700;
    public const int HighMemoryMB = 2700;

    /// <summary>The label key of a slider pair: "…Value" becomes "…Text", any other key takes "Text" after it.</summary>
    public static string TextKeyOf(string valueKey)
    {
        if (valueKey == PlayerSpeakFrequency) return PlayerSpeakFrequencyText;
        return valueKey.EndsWith("Value", StringComparison.Ordinal) ? valueKey[..^5] + "Text" : valueKey + "Text";
    }

    /// <summary>Writes the pair's default when its label key was never set; answers whether it did.</summary>
    public static bool InstallPairDefault(string valueKey, float value, string label)
    {
        string textKey = TextKeyOf(valueKey);
        if (Prefs.GetString(textKey) != "") return false;
        Prefs.SetFloat(valueKey, value);
        Prefs.SetString(textKey, label);
        return true;
    }

    /// <summary>
    /// The heroes' voice-line default (1.0, label "Set"), written when the pair was never set, as the
    /// options screen does; without it a missing value reads 0 and the heroes never speak.
    /// </summary>
    public static void InstallSpeakFrequencyDefault() => InstallPairDefault(PlayerSpeakFrequency, 1f, "Set");

    // Slider label tables at 0, 0.25, 0.5, 0.75 and 1 (null: the label stays).
    public static readonly string[] DifficultyLabels = ["Casual", "Easy", "Normal", "Hard", "Extreme"];
    public static readonly string[] SpeedLabels = ["Very Slow", "Slow", "Normal", "Fast", "Very Fast"];
    public static readonly string[] SaveFrequencyLabels = ["Never", "Every 4th Turn", "Every 3rd Turn", "Every 2nd Turn", "Every Turn"];
    public static readonly string?[] GraphicsLabels = ["Max Battery", null, "Balanced", null, "Max Graphics"];

    /// <summary>The table entry at exactly one of the five steps; null for any other value.</summary>
    public static string? StepLabel(string?[] table, float value)
    {
        for (int i = 0; i < 5; i++)
        {
            if (value == i * 0.25f) return table[i];
        }
        return null;
    }

    /// <summary>A volume label: the value times 100 followed by "%".</summary>
    public static string Percent(float value) => (value * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";
}
