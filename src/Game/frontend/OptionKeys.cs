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
    public const string DynamicCam = "DynamicCam";
    public const string EnableHighPoly = "EnableHighPoly";
    public const string PersistantCorpses = "PersistantCorpses";
    public const string SFXValue = "SFXValue";
    public const string MusicValue = "MusicValue";
    public const string EnableFog = "EnableFog";
    public const string EnableGlobalFog = "EnableGlobalFog";
    public const string EnableActionCam = "EnableActionCam";
    public const string EnablePostEffects = "EnablePostEffects";
}
