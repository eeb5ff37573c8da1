using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Harness;

public sealed class StagePortTests
{
    /// <summary>A camera that is no rig at all: it writes down what the rules ask of it.</summary>
    private sealed class RecordingCamera : IBattleCamera
    {
        public readonly List<string> Asked = new();
        public bool ActionCamInAction() => false;
        public void ZoomBack() => Asked.Add("zoom back");
        public void LerpToUnit(UnitTB? unit) => Asked.Add("unit");
        public void LerpToActingUnit(UnitTB? unit) => Asked.Add("acting " + unit?.factionID);
        public void LerpToUnitAlways(UnitTB? unit) => Asked.Add("always");
        public void LerpToTargetPoint(Transform? point) => Asked.Add("point");
        public void StopLerping() => Asked.Add("stop");
        public void DisableLerpLock() => Asked.Add("unlock");
    }

    /// <summary>A sound service that only counts what it is given.</summary>
    private sealed class RecordingSound : IBattleSound
    {
        public readonly List<string> Played = new();
        private int _next;
        public int PlaySound(AudioClip? clip) => Play(clip);
        public int PlaySound(AudioClip? clip, Vector3 pos) => Play(clip);
        public int PlaySound(AudioClip? clip, Transform? at) => Play(clip);
        public int PlayFootStepLoop(AudioClip? clip) => Play(clip);
        public void StopSound(int handle) { }
        private int Play(AudioClip? clip)
        {
            if (clip != null) Played.Add(clip.Name);
            return _next++;
        }
    }

    /// <summary>Footsteps that only count how often they start and stop.</summary>
    private sealed class RecordingSteps : IFootsteps
    {
        public int Started, Stopped, Volumes;
        public float StepRate { set { } }
        public void UseEffectsVolume() => Volumes++;
        public void SetLayerVolume(int layer, float volume) { }
        public void Play() => Started++;
        public void Stop() => Stopped++;
    }

    [Fact]
    public void A_battle_is_fought_to_its_end_with_stand_ins_for_the_camera_rig_and_the_sound_service()
    {
        var camera = new RecordingCamera();
        var sound = new RecordingSound();
        var steps = new RecordingSteps();
        using var battle = new HeadlessBattle(3, afterBuild: () =>
        {
            foreach (var rig in World.FindObjectsOfType<CameraControl>()) World.DestroyImmediate(rig.GameObject);
            SceneServices.Register<IBattleCamera>(camera);
            SceneServices.Register<IBattleSound>(sound);
            SceneServices.Register<IFootsteps>(steps);
        });
        // Every unit speaks when it swings and when it is hit.
        foreach (var unit in battle.Units)
        {
            var voice = unit.AddComponent<UnitTBAudio>();
            voice.meleeAttackSounds = [new AudioClip { Name = "swing", length = 0.2f }];
            voice.hitSounds = [new AudioClip { Name = "hit", length = 0.2f }];
            unit.audioTB = voice;
        }
        battle.Run();

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        Assert.Single(battle.BattleEnds);
        Assert.Null(CameraControl.instance);
        // Both sides' turns glide to the acting units, every round after the first zooms back once,
        // and each glide's stop releases the lock right after.
        Assert.Contains("acting 0", camera.Asked);
        Assert.Contains("acting 1", camera.Asked);
        Assert.Equal(battle.Round - 1, camera.Asked.Count(a => a == "zoom back"));
        Assert.Equal(camera.Asked.Count(a => a == "stop"), camera.Asked.Count(a => a == "unlock"));
        Assert.Contains("swing", sound.Played);
        Assert.Contains("hit", sound.Played);
        // Units without a walking sound walk on the footsteps, at the effects volume, and stop them.
        Assert.True(steps.Started > 0 && steps.Volumes == steps.Started && steps.Stopped >= steps.Started,
            $"steps started {steps.Started}, at volume {steps.Volumes}, stopped {steps.Stopped}");
    }
}
