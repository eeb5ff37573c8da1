/*
 * Tests how UnitTBAudio picks, gates and stops a unit's sounds, judged by the clips that reach
 * HeardSounds. The constructor loads a battle, because speaking depends on the state of
 * GameControlTB: the speak frequency, the round counter and the patrol manager. Voice then adds a
 * separate unit whose clips are set per test, so what is heard comes from that unit's calls. Move
 * sounds are followed further, into the AudioManager slot named by moveAudioID or into the
 * interface's FootstepPlayer.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Audio;

public sealed class UnitTBAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeardSounds _heard = new();

    public UnitTBAudioTests()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        // Loading the battle may already have played something, and the tests count from an empty
        // list.
        _heard.Played.Clear();
        // Which clip is drawn and whether a line is spoken are random. The fixed seed makes the
        // counts below repeatable.
        Rand.Seed(11);
    }

    public void Dispose()
    {
        _heard.Dispose();
        _host.Dispose();
    }

    private static AudioClip Clip(string name, float length = 0.3f) => new() { Name = name, length = length };

    /// <summary>
    /// The unit starts with no clips beyond those the callback sets, so a call for anything else
    /// stays silent.
    /// </summary>
    private static UnitTBAudio Voice(Action<UnitTBAudio>? set = null)
    {
        var a = new GameObject("Hero").AddComponent<UnitTBAudio>();
        set?.Invoke(a);
        return a;
    }

    /// <summary>
    /// Reaches into the loaded battle's controller, so it works only after the constructor has run.
    /// </summary>
    private static float Frequency { set => GameControlTB.instance!.playerSpeakFrequency = value; }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 6)]
    public void The_speak_frequency_gates_every_spoken_sound(float frequency, int heard)
    {
        Frequency = frequency;
        var a = Voice(v =>
        {
            v.selectSounds = [Clip("select")];
            v.criticalHitSounds = [Clip("crit")];
            v.pickupSounds = [Clip("pickup")];
            v.enteredDungeonSound = Clip("entered");
            v.enemyEnteredSound = Clip("enemies");
            v.dungeonClearedSound = Clip("cleared");
            v.hitSounds = [Clip("hit")];
        });

        // Six spoken calls follow, then one hit. At frequency 0 only the hit is heard, 1 in all;
        // at frequency 1 all are heard, 7 in all.
        a.PlaySelect(false, false, true);
        a.playCriticalHit();
        a.PlayPickupSound();
        a.playEnteringDungeon();
        a.playEnemiesArrived();
        a.playDungeonCleared();
        a.PlayHit(); // not spoken: never rolled

        Assert.Equal(heard + 1, _heard.Played.Count);
        Assert.Equal("hit", _heard.Played[^1]);
    }

    [Fact]
    public void A_talk_line_is_considered_once_per_round_and_never_in_round_1_or_when_reinforcements_came()
    {
        Frequency = 1f;
        // The last entry of the list serves as the talk line, the ones before it as plain answers.
        var a = Voice(v => v.selectSounds = [Clip("plain"), Clip("talk")]);

        for (int i = 0; i < 30; i++) a.PlaySelect(false, false, true);
        Assert.All(_heard.Played, p => Assert.Equal("plain", p));
        // In round 1 the chance is not even used up: the flag stays false after thirty selections.
        Assert.False(a.hasTalkSelect);

        GameControlTB.roundCounter = 2;
        int talks = 0;
        for (int round = 0; round < 60; round++)
        {
            a.hasTalkSelect = false; // as each new round does for the party
            _heard.Played.Clear();
            a.PlaySelect(false, false, true);
            // The first selection uses up the round's chance whichever clip it played, so this
            // second one must be plain.
            a.PlaySelect(false, false, true);
            Assert.True(a.hasTalkSelect);
            Assert.Equal("plain", _heard.Played[1]);
            if (_heard.Played[0] == "talk") talks++;
        }
        Assert.InRange(talks, 1, 30); // one time in three, when the draw picked the talk line

        a.hasTalkSelect = false;
        // Reinforcements block the talk line just as round 1 does, and again leave the flag unset.
        GameControlTB.instance!.patrolManager!.unitsArrivedThisTurn = true;
        _heard.Played.Clear();
        for (int i = 0; i < 20; i++) a.PlaySelect(false, false, true);
        Assert.All(_heard.Played, p => Assert.Equal("plain", p));
        Assert.False(a.hasTalkSelect);

        a.PlaySelect(false, false, shouldPlay: false);
        // Still the twenty from the loop: with shouldPlay false nothing was added.
        Assert.Equal(20, _heard.Played.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_walk_while_the_move_sound_plays_starts_none_and_the_walks_end_stops_it(bool loop)
    {
        var a = Voice(v =>
        {
            v.moveSound = Clip("steps", 2f);
            v.loopMoveSound = loop;
        });

        a.PlayMove();
        int id = a.moveAudioID;
        // The clip lasts 2 seconds and no frame has run, so the first walk's sound is still
        // playing. The call must keep that sound and its handle, or the first could no longer be
        // stopped.
        a.PlayMove();

        Assert.Equal(new[] { "steps" }, _heard.Played);
        Assert.Equal(id, a.moveAudioID);
        var slot = AudioManager.audioObject[AudioManager.SlotOf(id)];
        Assert.Equal(loop, slot.source!.loop);

        a.StopMove();
        // -1 marks that no move sound is held, which lets the next PlayMove start one again.
        Assert.Equal(-1, a.moveAudioID);
        Assert.False(slot.inUse);
        Assert.False(slot.source.isPlaying);
        a.PlayMove();
        Assert.Equal(2, _heard.Played.Count);
    }

    [Fact]
    public void A_unit_without_a_move_clip_walks_silently_without_a_footstep_player_and_to_its_steps_with_one()
    {
        var a = Voice();
        // First without any interface, then with one that has no footstep player. Both must pass
        // without a sound or an error.
        a.PlayMove();
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        a.PlayMove();
        a.StopMove();
        Assert.Empty(_heard.Played);
        Assert.Equal(-1, a.moveAudioID);

        Prefs.SetFloat(AudioManager.SFXValueKey, 0.6f);
        Prefs.SetString(AudioManager.SFXTextKey, "60%");
        var steps = new GameObject("Footsteps").AddComponent<FootstepPlayer>();
        // Only layers 0 and 4 have a clip. The empty ones between them must be skipped.
        for (int i = 0; i < 5; i++) steps.layers.Add(new FootstepLayer { clip = i is 0 or 4 ? Clip("layer" + i) : null });
        steps.stepRate = 4f;
        ui.footStepMgr = steps;

        a.PlayMove();
        Assert.True(steps.isPlaying);
        Assert.Equal(0.6f, steps.masterVolume);
        // Layer volumes vary within a range, so the test checks the bounds here and uses the
        // actual value further down.
        Assert.InRange(steps.layers[0].volume, 0.35f, 0.65f);
        Assert.InRange(steps.layers[4].volume, 0.1f, 0.35f);
        _host.RunGameSeconds(1.1f);
        Assert.Equal(5, steps.stepCount); // one at once, then four a second
        // Five steps, at 0, 0.25, 0.5, 0.75 and 1 second, with two filled layers each.
        Assert.Equal(10, _heard.Played.Count);
        Assert.Equal(0.6f * steps.layers[0].volume, _heard.PlayedVolumes[0], 4); // the effects volume is the master volume

        a.StopMove();
        _host.RunGameSeconds(1f);
        Assert.False(steps.isPlaying);
        Assert.Equal(5, steps.stepCount);
    }

    [Fact]
    public void A_unit_that_goes_mid_walk_leaves_no_move_loop_behind()
    {
        var a = Voice(v =>
        {
            v.moveSound = Clip("steps", 0.5f);
            v.loopMoveSound = true;
        });
        a.PlayMove();
        var slot = AudioManager.audioObject[AudioManager.SlotOf(a.moveAudioID)];

        // StopMove is never called here. A loop has no end of its own, so the component has to
        // release the slot when it goes.
        World.Destroy(a.GameObject);
        _host.Step();

        Assert.False(slot.inUse);
        Assert.False(slot.source!.isPlaying);
        // Checks the backend too: the voice itself was stopped, not just the slot marked as free.
        Assert.Empty(_heard.Sounding);
    }

    [Fact]
    public void Missing_clips_and_empty_or_hollow_lists_stay_silent()
    {
        // At full frequency the speak gate lets everything through, so silence can only come from
        // the missing clips.
        Frequency = 1f;
        // The first unit keeps its defaults. The second mixes null lists with lists that hold
        // nothing but null.
        foreach (var a in new[]
        {
            Voice(),
            Voice(v =>
            {
                v.selectSounds = [null];
                v.meleeAttackSounds = [null, null];
                v.rangeAttackSounds = null!;
                v.hitSounds = null!;
                v.destroySounds = [null];
                v.criticalHitSounds = null!;
                v.pickupSounds = [null];
            }),
        })
        {
            a.PlaySelect(false, false, true);
            a.PlayMove();
            a.StopMove();
            a.PlayMeleeAttack();
            a.PlayRangeAttack();
            a.PlayHit();
            a.PlayMissedRange();
            a.PlayMissedMelee();
            a.PlayDestroy();
            a.playCriticalHit();
            a.PlayPickupSound();
            a.playEnteringDungeon();
            a.playEnemiesArrived();
            a.playDungeonCleared();
        }
        Assert.Empty(_heard.Played);
    }

    [Fact]
    public void The_ranged_attack_falls_back_to_its_single_clip_and_lists_pick_each_entry()
    {
        var a = Voice(v =>
        {
            v.rangeAttackSound = Clip("single");
            v.hitSounds = [Clip("h1"), Clip("h2"), Clip("h3")];
        });
        // The list is still empty, so the single clip is used. Once the list has an entry, it wins
        // over the single clip.
        a.PlayRangeAttack();
        Assert.Equal(new[] { "single" }, _heard.Played);

        a.rangeAttackSounds = [Clip("listed")];
        a.PlayRangeAttack();
        Assert.Equal("listed", _heard.Played[^1]);

        _heard.Played.Clear();
        // Thirty draws are enough for all three clips to turn up with the fixed seed. Sorting
        // removes the order in which they came.
        for (int i = 0; i < 30; i++) a.PlayHit();
        Assert.Equal(new[] { "h1", "h2", "h3" }, _heard.Played.Distinct().Order());
    }
}
