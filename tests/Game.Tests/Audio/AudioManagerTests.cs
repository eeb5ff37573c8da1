/*
 * Exercises AudioManager, the static sound service with a fixed pool of slots, through what it
 * asks of the sound backend and what its slots hold afterwards. HeadlessHost advances frames, and
 * HeardSounds records the clips and volumes that reach the output. PlaySound and its siblings
 * return a handle, which SlotOf turns into an index into the shared audioObject array. The tests
 * follow slots through taking, freeing, takeover and rebuilding, then cover stored volumes, the
 * playlist and the battle sounds. Timing is counted in host steps of a sixtieth of a second,
 * multiplied by Time.TimeScale for game seconds.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Audio;

/// <summary>
/// xUnit builds a new instance for each case, so the host and the recorder are set up afresh and
/// disposed every time.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Constructing it puts it into the static AudioOut.Output, and disposing it empties that
    /// again. Without the dispose, later sounds would still be written to this test's lists.
    /// </summary>
    private readonly HeardSounds _heard = new();

    public void Dispose()
    {
        _heard.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Has a name and a length but no samples: the tests identify sounds by name and time them by
    /// length.
    /// </summary>
    private static AudioClip Clip(string name, float length) => new() { Name = name, length = length };

    /// <summary>
    /// Reads whatever now sits in the handle's slot. For a handle whose slot was taken over, that
    /// is the newer sound, not the one the handle was given for.
    /// </summary>
    private static AudioObject Slot(int handle) => AudioManager.audioObject[AudioManager.SlotOf(handle)];

    /// <summary>
    /// Gives each purpose its own group object, so Assert.Same can tell which one a slot was routed
    /// to. Tests call it before the service is created or first used.
    /// </summary>
    private static AudioMixMgr Mixer()
    {
        var mix = new GameObject(AudioMixMgr.ObjectName).AddComponent<AudioMixMgr>();
        mix.sfxGrp = new SoundMixerGroup { Name = "SFX" };
        mix.voiceGrp = new SoundMixerGroup { Name = "Voice" };
        mix.moveGrp = new SoundMixerGroup { Name = "Move" };
        mix.musicGrp = new SoundMixerGroup { Name = "Music" };
        return mix;
    }

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    public void The_first_play_creates_the_service_with_twenty_flat_slots_and_the_stored_effects_volume(float? storedSfx, float listener)
    {
        // With null nothing is stored, and the first play must fall back to 0.5. Otherwise the
        // stored 0.3 has to reach the listener.
        if (storedSfx is float s)
        {
            Prefs.SetFloat(AudioManager.SFXValueKey, s);
            Prefs.SetString(AudioManager.SFXTextKey, UI.Percent(s));
        }

        // No Init call comes before this: the play itself has to create the service object.
        int h = AudioManager.PlaySound(Clip("hit", 1f));

        var service = GameObject.Find(AudioManager.ObjectName)!;
        Assert.Same(service.GetComponent<AudioManager>(), AudioManager.instance);
        Assert.Equal(0, h);
        Assert.Equal(AudioManager.SlotCount, AudioManager.audioObject.Length);
        Assert.All(AudioManager.audioObject, a =>
        {
            Assert.Same(service.Transform, a.thisT!.Parent);
            Assert.Equal(0f, a.source!.spatialBlend);
            Assert.Equal(AudioManager.PoolMinDistance, a.source.minDistance);
            Assert.False(a.source.playOnAwake);
        });
        Assert.Equal(listener, SoundListener.volume);
        // No music volume was stored in either case, so the 50% text must have been written while
        // the service started.
        Assert.Equal("50%", Prefs.GetString(AudioManager.MusicTextKey));
        Assert.NotEqual("", Prefs.GetString(AudioManager.SFXTextKey));
        Assert.Equal(new[] { "hit" }, _heard.Played);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // at double speed the slot frees halfway through its sound
    public void A_one_shot_frees_its_slot_after_its_length_in_game_seconds_and_a_loop_keeps_it(float speed)
    {
        var clip = Clip("hit", 1f);
        Time.TimeScale = speed;
        int shot = AudioManager.PlaySound(clip);
        int loop = AudioManager.PlaySoundLoop(clip);

        // At speed 1 this is 54 steps, at speed 2 it is 27. Both come to 0.9 game seconds, just
        // short of the clip's one second.
        _host.Step((int)(54 / speed)); // 0.9 game seconds
        Assert.True(Slot(shot).inUse);
        // Brings the total to 67 steps (1.12 game seconds) at speed 1 and 34 steps (1.13) at speed
        // 2. At double speed only about 0.57 real seconds have passed, which is why the source is
        // still playing then.
        _host.Step((int)(12 / speed) + 1);
        Assert.False(Slot(shot).inUse);
        Assert.Equal(speed > 1f, Slot(shot).source!.isPlaying); // freed, not stopped: heard to its end
        Assert.True(Slot(loop).inUse);
        Assert.True(Slot(loop).source!.isPlaying);
    }

    [Fact]
    public void The_21st_sound_takes_over_slot_0_and_nothing_left_of_the_earlier_sound_can_stop_or_free_it()
    {
        var shortClip = Clip("short", 1f);
        var longClip = Clip("long", 5f);
        // Fills the whole pool without a frame in between, so no slot can come free before the
        // next play.
        var first = Enumerable.Range(0, AudioManager.SlotCount).Select(_ => AudioManager.PlaySound(shortClip)).ToArray();
        Assert.Equal(Enumerable.Range(0, AudioManager.SlotCount), first.Select(AudioManager.SlotOf));

        int late = AudioManager.PlaySound(longClip);
        var slot0 = AudioManager.audioObject[0];
        Assert.Equal(0, AudioManager.SlotOf(late));
        // The slot index is the same but the handle is not. That difference is what lets StopSound
        // ignore a handle from before the takeover.
        Assert.NotEqual(first[0], late);
        Assert.Same(longClip, slot0.source!.clip);

        AudioManager.StopSound(first[0]); // a handle kept from before the takeover
        Assert.True(slot0.inUse);
        Assert.True(slot0.source.isPlaying);

        // The short clips last 1 second and the long one 5, so after 1.1 seconds slots 1 to 19 are
        // free while slot 0 must still be held. The next play then goes to slot 1.
        _host.RunGameSeconds(1.1f); // the earlier sound's timer runs out
        Assert.True(slot0.inUse);
        Assert.All(AudioManager.audioObject.Skip(1), a => Assert.False(a.inUse));
        Assert.Equal(1, AudioManager.SlotOf(AudioManager.PlaySound(shortClip)));

        // 5.1 seconds in total, past the long clip's length, so slot 0 is now freed by its own
        // timer.
        _host.RunGameSeconds(4f);
        Assert.False(slot0.inUse);
        AudioManager.StopSound(-1); // none: nothing happens
    }

    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.25f, 0.25f)]
    public void A_footstep_loop_plays_at_the_listener_volume_capped_at_0_4_and_the_slot_keeps_that_volume(float listener, float volume)
    {
        var mix = Mixer();
        AudioManager.Init();
        // Sets the listener volume that the footstep loop reads. The loop takes the smaller of it
        // and 0.4: 1 gives 0.4, and 0.25 stays 0.25.
        AudioManager.SetSFXVolume(listener);

        int steps = AudioManager.PlayFootStepLoop(Clip("steps", 0.5f));
        var slot = Slot(steps);
        Assert.Equal(volume, slot.source!.volume);
        Assert.Same(mix.moveGrp, slot.source.outputAudioMixerGroup);
        Assert.True(slot.source.loop);

        // Four times the clip's length, so a loop that was timed like a one-shot would have lost
        // its slot by now.
        _host.RunGameSeconds(2f);
        Assert.True(slot.source.isPlaying);
        AudioManager.StopSound(steps);
        Assert.False(slot.inUse);
        Assert.False(slot.source.isPlaying);
        Assert.Null(slot.source.clip);

        // Reuses the slot just stopped. The mixer group is set again for an effect, but the
        // footstep volume stays on the source.
        int hit = AudioManager.PlaySound(Clip("hit", 0.3f));
        Assert.Same(slot, Slot(hit));
        Assert.Equal(volume, slot.source.volume);
        Assert.Same(mix.sfxGrp, slot.source.outputAudioMixerGroup);
        // The backend gets the source volume times the listener volume: 0.4 * 1 = 0.4 in the first
        // case, 0.25 * 0.25 = 0.0625 in the second.
        Assert.Equal(volume * listener, _heard.PlayedVolumes[^1], 4);
    }

    [Fact]
    public void Effects_voices_and_pick_ups_go_out_where_the_calls_say()
    {
        var mix = Mixer();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -5f);
        var unit = new GameObject("Unit");
        unit.Transform.Position = new Vector3(3f, 0f, 4f);
        var clip = Clip("x", 1f);

        // A play without a position is placed at the main camera, so the camera must exist and be
        // tagged before this call.
        var sfx = Slot(AudioManager.PlaySound(clip));
        Assert.Same(mix.sfxGrp, sfx.source!.outputAudioMixerGroup);
        Assert.Equal(cam.Transform.Position, sfx.thisT!.Position);

        var pickup = Slot(AudioManager.PlaySound(clip, new Vector3(7f, 0f, 1f)));
        Assert.Same(mix.voiceGrp, pickup.source!.outputAudioMixerGroup); // whatever the slot had: at first the voice group
        Assert.Equal(new Vector3(7f, 0f, 1f), pickup.thisT!.Position);

        // Given a transform, the slot is parented to it, so the sound moves along with the unit
        // while it plays.
        var voice = Slot(AudioManager.PlaySound(clip, unit.Transform));
        Assert.Same(unit.Transform, voice.thisT!.Parent);
        Assert.Equal(unit.Transform.Position, voice.thisT.Position);

        _host.RunGameSeconds(1.1f);
        Assert.Same(AudioManager.instance!.Transform, voice.thisT.Parent); // back under the service once freed
    }

    [Fact]
    public void A_slot_that_went_down_with_the_object_it_rode_on_is_rebuilt_on_its_next_use()
    {
        var unit = new GameObject("Unit");
        int h = AudioManager.PlaySound(Clip("ability", 1f), unit.Transform);
        // The slot's object is a child of the unit at this point, so it is destroyed along with
        // it. The step lets the destruction take effect before the check.
        World.Destroy(unit);
        _host.Step();
        Assert.False(Slot(h).source.IsAlive());

        // Outlasts the one-second sound so that the slot is free again, and the next play picks
        // the same slot, now with a dead source.
        _host.RunGameSeconds(1.1f);
        int next = AudioManager.PlaySound(Clip("hit", 1f));

        Assert.Equal(AudioManager.SlotOf(h), AudioManager.SlotOf(next));
        Assert.NotEqual(h, next);
        Assert.True(Slot(next).source.IsAlive());
        Assert.True(Slot(next).source!.isPlaying);
        Assert.Same(AudioManager.instance!.Transform, Slot(next).thisT!.Parent);
    }

    [Fact]
    public void Both_volumes_are_stored_with_or_without_a_service_or_music_and_come_back_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hexmarch-vol-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, FilePreferenceStore.DefaultFileName);
        // The preference store is static, so the one in use is kept here and put back in the
        // finally block even when an assertion fails.
        var before = Prefs.Store;
        try
        {
            Prefs.Use(new FilePreferenceStore(file));
            // Both setters run before any service exists. They must store and apply the values
            // without creating one, which the Find below confirms.
            AudioManager.SetSFXVolume(0.75f);
            AudioManager.SetMusicVolume(0.3f);
            Assert.Equal(0.75f, SoundListener.volume);
            Assert.Equal(0.75f, AudioManager.GetSFXVolume());
            Assert.Equal(0.3f, AudioManager.GetMusicVolume());
            Assert.Null(GameObject.Find(AudioManager.ObjectName));

            AudioManager.Init(); // no playlist, so no music source: the pause menu still sets both
            UIVolume.SetMusicVolume(0.92f);
            UIVolume.SetSFXVolume(0.13f);
            Assert.Equal(0.92f, UIVolume.GetMusicVolume());
            Assert.True(Prefs.Save());

            // A new store on the same path holds nothing from the earlier instance's memory, so
            // the values that follow can come only from the saved file.
            Prefs.Use(new FilePreferenceStore(file)); // the next start reads the file again
            Assert.Equal(0.92f, UIVolume.GetMusicVolume());
            Assert.Equal(0.13f, UIVolume.GetSFXVolume());
            Assert.Equal("92%", Prefs.GetString(AudioManager.MusicTextKey));
            Assert.Equal("13%", Prefs.GetString(AudioManager.SFXTextKey));
        }
        finally
        {
            Prefs.Use(before);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_playlist_plays_in_order_each_track_for_its_length_in_game_seconds_on_a_source_deaf_to_the_effects_volume()
    {
        // Stored before the manager is added, because the music source already has this volume
        // when the add returns. The camera and the mixer are set up first for the same reason.
        Prefs.SetFloat(AudioManager.MusicValueKey, 0.6f);
        Prefs.SetString(AudioManager.MusicTextKey, "60%");
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var mix = Mixer();
        // The callback fills the playlist as part of adding the component. The music source is
        // there as soon as the call returns, with no frame stepped.
        var am = BattleFixture.AddWithFields<AudioManager>(new GameObject("AudioManager"), a =>
        {
            a.musicList.Add(Clip("a", 2f));
            a.musicList.Add(null);
            a.musicList.Add(Clip("b", 1f));
        });
        var music = am.musicSource!;
        Assert.Same(am, AudioManager.instance);
        Assert.Same(cam.Transform, music.Transform.Parent);
        Assert.True(music.ignoreListenerVolume);
        Assert.Same(mix.musicGrp, music.outputAudioMixerGroup);
        Assert.Equal(0.6f, music.volume);

        Time.TimeScale = 2f;
        _host.Step(55); // 1.83 game seconds
        Assert.Equal(new[] { "a" }, _heard.Played);
        // Step 65 is 2.17 game seconds, past the 2 seconds of "a". The null entry takes no time of
        // its own, so "b" has already begun.
        _host.Step(10); // the empty entry is skipped
        Assert.Equal(new[] { "a", "b" }, _heard.Played);
        // Step 100 is 3.33 game seconds. "b" ended at about 3, so the list has wrapped round to
        // "a".
        _host.Step(35);
        Assert.Equal(new[] { "a", "b", "a" }, _heard.Played);

        AudioManager.SetMusicVolume(0.25f);
        Assert.Equal(0.25f, AudioManager.GetMusicVolume());
        Assert.Equal("25%", Prefs.GetString(AudioManager.MusicTextKey));
    }

    [Fact]
    public void A_battle_plays_no_new_round_sound_in_round_1_and_plays_it_from_round_2()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        Assert.NotNull(AudioManager.instance);
        Assert.Equal(0, _heard.Count(SoundBank.NewRound));

        // A round takes more than one ended turn with two factions, so turns are ended until the
        // counter reaches 2. Settle lets the battle come to rest before the next end of turn.
        while (GameControlTB.roundCounter < 2)
        {
            GameControlTB.OnEndTurn();
            BattleFixture.Settle(_host);
        }

        Assert.Equal(1, _heard.Count(SoundBank.NewRound));
    }

    [Fact]
    public void The_interfaces_start_turn_clip_becomes_the_new_round_sound()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.startTurnClip = Clip("gong", 1f);
        var am = new GameObject("AudioManager").AddComponent<AudioManager>();
        am.newRoundSound = Clip("chime", 1f);
        // The clip is taken over from the interface by the time a frame has run, replacing the
        // manager's own chime.
        _host.Step();
        Assert.Same(ui.startTurnClip, am.newRoundSound);
    }

    [Theory]
    [InlineData(true, 1, SoundBank.Defeat)]
    [InlineData(true, 0, SoundBank.Victory)]
    [InlineData(false, 1, SoundBank.Victory)] // no player faction in the battle: always the won branch
    public void The_battle_end_plays_the_lost_sound_only_when_a_player_faction_took_part_and_lost(bool playerExisted, int victor, string heard)
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        GameControlTB.playerFactionExisted = playerExisted;
        // Drops whatever the battle's start has played, so the list holds just the end sound.
        _heard.Played.Clear();

        // Called directly instead of playing a battle out. With a player faction, victor 0 gives
        // the victory sound and 1 the defeat sound.
        AudioManager.instance!.OnGameOver(victor);

        Assert.Equal(new[] { heard }, _heard.Played);
    }
}
