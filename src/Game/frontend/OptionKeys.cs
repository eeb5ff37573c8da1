namespace Hexmarch.Game;

/// <summary>
/// Global option keys of the preference store, owned by the options screen. Switches are the
/// strings "true"/"false" ("" when never set); sliders are reals 0 to 1 with a label key + "Text".
/// </summary>
public static class OptionKeys
{
    public const string DifficultyValue = "DifficultyValue";
    public const string DifficultyText = "DifficultyText";
    public const string PlayerSpeakFrequency = "Player Speak Frequency";
    public const string PlayerSpeakFrequencyText = "Player Speak Frequency Text";
    public const string DynamicCam = "DynamicCam";
    public const string EnableHighPoly = "EnableHighPoly";
    public const string PersistantCorpses = "PersistantCorpses";
    public const string SFXValue = "SFXValue";
    public const string MusicValue = "MusicValue";
    public const string EnableFog = "EnableFog";
    public const string EnableGlobalFog = "EnableGlobalFog";
    public const string EnableActionCam = "EnableActionCam";
    public const string EnablePostEffects = "EnablePostEffects";

    /// <summary>
    /// The heroes' voice-line default (1.0, label "Set"), written when the pair was never set, as the
    /// options screen does; without it a missing value reads 0 and the heroes never speak.
    /// </summary>
    public static void InstallSpeakFrequencyDefault()
    {
        if (Hexmarch.Platform.Prefs.GetString(PlayerSpeakFrequencyText) != "") return;
        Hexmarch.Platform.Prefs.SetFloat(PlayerSpeakFrequency, 1f);
        Hexmarch.Platform.Prefs.SetString(PlayerSpeakFrequencyText, "Set");
    }
}
