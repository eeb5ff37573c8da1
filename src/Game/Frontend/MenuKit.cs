using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Frontend;

/// <summary>What every front-end screen shares: the root, the backdrop, the title, the fade-out screen, menu buttons.</summary>
public static class MenuKit
{
    public static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f);
    public static readonly Color Accent = new(1f, 0.86f, 0.55f);
    public static readonly Color Muted = new(0.78f, 0.8f, 0.86f);

    /// <summary>
    /// A screen: its root with a backdrop over the whole window and a title at the top, on the plain
    /// header band or on <paramref name="band"/>, a picture painted for the band's place.
    /// </summary>
    public static WidgetBuilder Begin(string title, out WidgetRoot root, string subtitle = "", PaintedImage? band = null)
    {
        root = WidgetRoot.Create("UI Root");
        if (root.Camera != null) root.Camera.clearColor = Backdrop;
        var ui = new WidgetBuilder(root);
        ui.Sprite("Backdrop", SpriteAtlas.White, 4000f, 1200f).Color(Backdrop).Depth(-100);
        // the band reaches up past the top of any window taller than 16:9
        if (band != null) ui.Picture("Band", band, MenuBackdrop.BandWidth, MenuBackdrop.BandHeight).At(0f, MenuBackdrop.BandMiddle).Depth(-90);
        else ui.Sprite("Band", SpriteAtlas.White, 4000f, 520f).Color(new Color(0.13f, 0.15f, 0.2f)).At(0f, 500f).Depth(-90);
        ui.Label("Title", title, 40).Color(Accent).At(0f, 305f);
        if (subtitle.Length > 0) ui.Label("Subtitle", subtitle, 18, 900f).Color(Muted).At(0f, 205f);
        return ui;
    }

    /// <summary>The fade-out screen: hidden until a hand-off shows it; it then darkens the screen and takes every click.</summary>
    public static GameObject FadeScreen(WidgetBuilder ui, float seconds = SceneHandOff.FadeWait)
    {
        ui.Sprite("FadeOut", SpriteAtlas.White, 4000f, 1200f).Color(new Color(0f, 0f, 0f, 1f)).Depth(9000).Collider().With<FadeIn>(f => f.seconds = seconds)
            .Out(out GameObject fade);
        fade.SetActive(false);
        return fade;
    }

    /// <summary>A button (the builder's last item) whose click runs a <see cref="LoadSpecifiedLevel"/> set up by <paramref name="setup"/>.</summary>
    public static LoadSpecifiedLevel SceneButton(WidgetBuilder ui, string name, string text, Action<LoadSpecifiedLevel> setup,
        float w = 260f, float h = 46f, int fontSize = 20)
    {
        ui.Button(name, text, w, h, null, fontSize).With(setup).Out(out LoadSpecifiedLevel lsl).Out(out Button button);
        button.onClick.Add(lsl.OnClick);
        return lsl;
    }

    /// <summary>A button back to the main menu through the loading scene that starts the menu music, at the bottom of the screen.</summary>
    public static LoadSpecifiedLevel BackToMenu(WidgetBuilder ui, bool isAlt, GameObject? fade)
    {
        var back = BackButton(ui, isAlt, fade);
        ui.At(0f, -310f);
        return back;
    }

    /// <summary>A button back to the main menu through the loading scene that starts the menu music (the builder's last item).</summary>
    public static LoadSpecifiedLevel BackButton(WidgetBuilder ui, bool isAlt, GameObject? fade, string text = "Main Menu", float w = 220f, float h = 42f,
        int fontSize = 20) =>
        SceneButton(ui, "Back", text, l =>
        {
            l.levelName = isAlt ? SceneHandOff.AltPrefix + SceneHandOff.MainMenu : SceneHandOff.MainMenu;
            l.isLoadToMainMenu = true;
            l.isAlt = isAlt;
            l.fadeOutScreen = fade;
        }, w, h, fontSize);

    /// <summary>A plain button through the loading scene to <paramref name="scene"/>.</summary>
    public static LoadSpecifiedLevel GoTo(WidgetBuilder ui, string name, string text, string scene, GameObject? fade, float w = 260f) =>
        SceneButton(ui, name, text, l =>
        {
            l.levelName = scene;
            l.fadeOutScreen = fade;
        }, w);
}

/// <summary>The menu music: a calm loop made at start-up, played by a persistent music player.</summary>
public static class MenuMusic
{
    public const string ObjectName = "MenuMusic";
    private static AudioClip? _clip;
    private static Task<AudioClip>? _making;

    static MenuMusic() => World.Resetting += () =>
    {
        _clip = null;
        _making = null;
    };

    /// <summary>The loop: slow broken chords over a low drone, about sixteen seconds.</summary>
    public static AudioClip Clip => _clip ??= _making != null ? _making.GetAwaiter().GetResult() : Make();

    /// <summary>
    /// Starts synthesising the loop on a worker, so that it is ready (or nearly) when the first menu
    /// wants it instead of holding up the first frame; it is pure sample data, made without the engine.
    /// </summary>
    public static void MakeAhead() => _making ??= Task.Run(Make);

    private static AudioClip Make()
    {
        float[] roots = [220f, 174.61f, 261.63f, 196f]; // A, F, C, G
        var bars = new List<float[]>();
        foreach (float r in roots)
        {
            var notes = new List<float[]>();
            float[] chord = [r, r * 1.25f, r * 1.5f, r * 2f, r * 1.5f, r * 1.25f, r, r * 1.5f];
            for (int i = 0; i < chord.Length; i++)
                notes.Add(SoundSynth.Delay(SoundSynth.Tone(chord[i], 1.4f, Waveform.Sine, new Envelope(0.02f, 1.2f, 0f, 0f), 0.35f), i * 0.5f));
            notes.Add(SoundSynth.Tone(r * 0.5f, 4f, Waveform.Triangle, new Envelope(0.6f, 0.2f, 0.8f, 1.2f), 0.25f));
            bars.Add(Trim(SoundSynth.Mix(notes.ToArray()), 4f));
        }
        return SoundSynth.Clip("Music/Menu", SoundSynth.Concat(bars.ToArray()), 0.35f);
    }

    private static float[] Trim(float[] samples, float seconds)
    {
        int n = (int)(seconds * SoundSynth.SampleRate);
        if (samples.Length <= n) return samples;
        return samples[..n];
    }

    /// <summary>Adds the persistent player to the scene being built; a player already playing keeps on and this one goes.</summary>
    public static void Add()
    {
        foreach (var playing in World.FindObjectsOfType<MusicPlayer>())
        {
            if (playing.bePersistant && playing.IsAlive()) return;
        }
        var obj = new GameObject(ObjectName);
        var source = obj.AddComponent<SoundSource>();
        source.clip = Clip;
        source.loop = true;
        source.spatialBlend = 0f;
        source.playOnAwake = true;
        var player = obj.AddComponent<MusicPlayer>();
        player.musicSource = source;
        player.bePersistant = true;
    }
}

/// <summary>Escape presses the button it sits on (a screen's way back), unless a field has the keys or a panel holds the screen.</summary>
public class EscapeClicks : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || TextInput.Focused != null || WidgetModal.Blocks(GameObject)) return;
        var button = GetComponent<Button>();
        if (button != null && button.isEnabled) WidgetInput.Send(GameObject, h => h.OnClick());
    }
}
