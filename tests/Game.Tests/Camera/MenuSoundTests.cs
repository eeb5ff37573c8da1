/*
 * Checks how menu music lives across scene changes and how the sound player picks, plays and
 * reports clips. The constructor registers scene names with factories that build their objects on
 * loading; a test then loads scenes in order and looks up the players left in the world. Volumes
 * and the battle mark are read from stored preferences, so tests that need them store them before
 * loading. Play counts and the last one-shot on each source show what was really played.
 */
using Hexmarch.Platform;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

public sealed class MenuSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioClip _theme = new() { Name = "Theme", length = 120f };

    public MenuSoundTests()
    {
        // These scenes hold no music player of their own, so one that is found after loading them
        // was carried over from the main menu.
        foreach (var name in new[] { "LoadMenu", "Alt-LoadMenu", "TeamSelectorFinal", "Alt-SaveMenu", "CampSite", "Alt-Options", "Credits", "Alt-Credits", "StoryQ1", "LearnerBattleA" })
            SceneManager.Register(name, () => new GameObject("Scenery"));
        // The factory runs on each load, so coming back to the main menu builds a second player
        // beside the one that persisted.
        SceneManager.Register("Main Menu", () => Player(persistent: true));
        SceneManager.Register("Alt-CampSite", () => Player(persistent: false));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the player as a scene would hold it: music on its own object, ambient sound on a
    /// child, and a clip for the music alone. The flag decides whether the player outlives the
    /// scene that made it.
    /// </summary>
    private MusicPlayer Player(bool persistent)
    {
        var obj = new GameObject("MusicPlayer");
        var music = obj.AddComponent<SoundSource>();
        music.clip = _theme;
        music.loop = true;
        var ambient = new GameObject("Ambient", obj.Transform).AddComponent<SoundSource>();
        var player = obj.AddComponent<MusicPlayer>();
        player.musicSource = music;
        player.ambientSource = ambient;
        player.bePersistant = persistent;
        return player;
    }

    private static MusicPlayer[] Players() => World.FindObjectsOfType<MusicPlayer>();

    /// <summary>
    /// The battle mark is stored under a key that contains the slot number, so the active slot has
    /// to be set to the same number for the mark to be found.
    /// </summary>
    private static void MarkBattle(int mark)
    {
        Prefs.SetInt("ActiveSlot", 2);
        Prefs.SetInt("Slot 2 Is Battle in Progress", mark);
    }

    /// <summary>
    /// The battle mark does not stop the music by itself: LoadMenu plays on with the mark at 1,
    /// while LearnerBattleA ends it. Camp, options and credits scenes end it with the mark at 0,
    /// and the Alt- names behave like the plain ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LoadMenu", "TeamSelectorFinal", "Alt-SaveMenu" }, 0, true)]
    [InlineData(new[] { "LoadMenu" }, 1, true)]
    [InlineData(new[] { "Alt-LoadMenu" }, 1, true)] // a listed name behind the second set's prefix
    [InlineData(new[] { "StoryQ1" }, 0, true)]
    [InlineData(new[] { "LearnerBattleA" }, 1, false)]
    [InlineData(new[] { "LoadMenu", "CampSite" }, 0, false)]
    [InlineData(new[] { "Alt-Options" }, 0, false)]
    [InlineData(new[] { "Credits" }, 0, false)]
    [InlineData(new[] { "Alt-Credits" }, 0, false)]
    public void The_menu_music_plays_on_through_the_front_end_and_stops_where_it_has_no_place(string[] path, int battleMark, bool playing)
    {
        MarkBattle(battleMark);
        _host.LoadScene("Main Menu");
        // Taken before the path is walked, because a removed player could no longer be looked up
        // afterwards.
        var player = Players().Single();
        var music = player.musicSource!;
        _host.Step();
        Assert.True(music.isPlaying);

        foreach (var scene in path) _host.LoadScene(scene);

        // The removal happens in the first frame of the scene.
        Assert.Equal(playing, player.IsAlive());
        if (!playing) return;
        Assert.True(music.isPlaying);
        // isPlaying would also be true after a stop and a new start; a count of 1 rules that out.
        Assert.Equal(1, music.playCount); // never restarted
    }

    [Fact]
    public void Coming_back_to_the_main_menu_keeps_a_single_player()
    {
        _host.LoadScene("Main Menu");
        var first = Players().Single();
        _host.LoadScene("LoadMenu");
        _host.LoadScene("Main Menu");
        _host.Step();

        // Single fails if two players are left, and Same shows that the earlier one stays and the
        // newly built one goes, so the theme is not cut off.
        Assert.Same(first, Players().Single());
        Assert.Equal(1, first.musicSource!.playCount);
    }

    /// <summary>
    /// A persistent player is removed at CampSite, yet this one stays alive for three frames in
    /// Alt-CampSite: the rules about places apply only to players that persist. It goes when its
    /// scene is replaced.
    /// </summary>
    [Fact]
    public void A_player_that_does_not_persist_ends_with_its_scene_and_applies_no_rule()
    {
        _host.LoadScene("Alt-CampSite");
        var player = Players().Single();
        _host.Step(3);
        Assert.True(player.IsAlive());
        _host.LoadScene("LoadMenu");
        Assert.False(player.IsAlive());
    }

    /// <summary>
    /// The row of nulls stores nothing, since "is float" does not match null, and both volumes must
    /// then come out as 0.5. The labels have to be filled in that case too.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    public void Volumes_come_from_the_stored_music_and_effects_values(float? musicValue, float? sfxValue, float music, float ambient)
    {
        if (musicValue is float m)
        {
            Prefs.SetFloat("MusicValue", m);
            Prefs.SetString("MusicText", "25%");
        }
        if (sfxValue is float s)
        {
            Prefs.SetFloat("SFXValue", s);
            Prefs.SetString("SFXText", "75%");
        }

        _host.LoadScene("Main Menu");
        var player = Players().Single();

        Assert.Equal(music, player.musicSource!.volume);
        Assert.Equal(ambient, player.ambientSource!.volume);
        Assert.NotEqual("", Prefs.GetString("MusicText"));
        Assert.NotEqual("", Prefs.GetString("SFXText"));
    }

    /// <summary>
    /// Each load builds a new source, so a one-shot count of 1 means the start clip played exactly
    /// once in that scene. With three clips, twelve loads and a fixed seed, the picks are
    /// repeatable and must include at least two different clips.
    /// </summary>
    [Fact]
    public void The_sound_player_plays_a_listed_clip_at_start_at_the_effects_volume_through_the_effects_group()
    {
        Prefs.SetFloat("SFXValue", 0.75f);
        Prefs.SetString("SFXText", "75%");
        var clips = new List<AudioClip?> { new AudioClip { Name = "a" }, new AudioClip { Name = "b" }, new AudioClip { Name = "c" } };
        var sfx = new SoundMixerGroup { Name = "SFX" };
        SceneManager.Register("Select", () =>
        {
            // The interface root carries the mixer manager, and through it the effects group that
            // the sound player's source is expected to be routed to.
            var ui = new GameObject("UIWdg").AddComponent<UIWdg>();
            ui.aMixMgr = new GameObject(AudioMixMgr.ObjectName).AddComponent<AudioMixMgr>();
            ui.aMixMgr.sfxGrp = sfx;
            var obj = new GameObject("Sound");
            var player = obj.AddComponent<ZovPlaySound>();
            player.aSource = obj.AddComponent<SoundSource>();
            player.playOnStart = true;
            player.randomizeClips = true;
            player.aClips = clips;
        });

        Rand.Seed(7);
        var picked = new HashSet<AudioClip>();
        for (int i = 0; i < 12; i++)
        {
            _host.LoadScene("Select");
            _host.Step();
            var src = World.FindObjectOfType<ZovPlaySound>()!.aSource!;
            Assert.Contains(src.lastOneShot, clips);
            Assert.Equal(1, src.oneShotCount);
            Assert.Equal(0.75f, src.lastOneShotVolume);
            Assert.Equal(0f, src.spatialBlend);
            Assert.Equal(128, src.priority);
            Assert.Same(sfx, src.outputAudioMixerGroup);
            picked.Add(src.lastOneShot!);
        }
        Assert.True(picked.Count > 1, "the start clip is chosen afresh each time the scene starts");
    }

    [Fact]
    public void The_sound_player_plays_handed_clips_and_logs_what_is_missing()
    {
        var obj = new GameObject("Sound");
        var player = obj.AddComponent<ZovPlaySound>();
        player.playOnStart = true;
        // Start-up runs in this frame with no source set, which logs its own message, different
        // from the one PlaySound logs.
        _host.Step();
        Assert.True(_host.Log.Contains("Error - aSource is null"));

        player.PlaySound(_theme);
        // The exact counts show that each failed call adds one line, whether the source or the
        // clip is missing.
        Assert.Equal(1, _host.Log.Lines.Count(l => l == "Error - aSource or aClip is Null"));

        player.aSource = obj.AddComponent<SoundSource>();
        player.PlaySound(null);
        Assert.Equal(2, _host.Log.Lines.Count(l => l == "Error - aSource or aClip is Null"));

        player.PlaySound(_theme); // effects volume never set: the 0.5 default
        Assert.Same(_theme, player.aSource.clip);
        Assert.Same(_theme, player.aSource.lastOneShot);
        Assert.Equal(0.5f, player.aSource.lastOneShotVolume);
    }
}
