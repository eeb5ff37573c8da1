/*
 * Checks the bloom, shadows, fog, lights and particles that end up in a scene, without drawing
 * anything. Tests store options or create an effect, step the host a few frames, then count live
 * particles or look for the objects. Later checks run game time onward to see that effects remove
 * themselves. Each test gets its own data folder, deleted afterwards.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>What the graphics options and the effects put on the scene for the window to draw.</summary>
public sealed class GraphicsOptionTests : IDisposable
{
    /// <summary>
    /// At 20 frames a second, the three steps in Open cover only 0.15 seconds, which makes the
    /// checks for effects present from the start strict.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 20f);
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-gfx-" + Guid.NewGuid().ToString("N"));

    public GraphicsOptionTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        // A folder that is still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Registers the name as a quest battle before loading it, so it suits battles only; the camp
    /// test loads its scene directly for that reason.
    /// </summary>
    private void Open(string scene)
    {
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(3);
    }

    /// <summary>
    /// Sums the particles of all systems below the named object. A missing object fails the test,
    /// while one without systems gives 0.
    /// </summary>
    private static int LiveParticles(string under)
    {
        var root = GameObject.Find(under);
        Assert.NotNull(root);
        return World.FindObjectsOfType<ParticleSystem>().Where(p => p.Transform.IsChildOf(root!.Transform)).Sum(p => p.ParticleCount);
    }

    /// <summary>
    /// Columns are post effects, high-poly models and fog. The first row has only fog on, the
    /// second only post effects, the third the last two, so a switch wired to the wrong effect
    /// fails some row.
    /// </summary>
    [Theory]
    [InlineData("false", "false", "true")]
    [InlineData("true", "false", "false")]
    [InlineData("false", "true", "true")]
    public void Each_option_puts_its_bloom_shadows_and_fog_on_the_battle(string post, string highPoly, string fog)
    {
        Prefs.SetString(OptionKeys.EnablePostEffects, post);
        Prefs.SetString(OptionKeys.EnableHighPoly, highPoly);
        Prefs.SetString(OptionKeys.EnableFog, fog);
        Open("C1Q1R1");

        Assert.Equal(post == "true", Bloom.On(Camera.Main) != null);
        var caster = Light.ShadowCaster(Light.ActiveLights());
        Assert.Equal(highPoly == "true", caster != null);
        if (caster != null) Assert.Equal(LightShadows.Soft, caster.shadows);
        // Looked up through its parent because the patches must exist even with the option off;
        // only their active state follows it.
        var patches = GameObject.Find(BattleScenery.ObjectName)?.Transform.Find("FogPatches");
        Assert.NotNull(patches);
        Assert.Equal(fog == "true", patches!.GameObject.ActiveInHierarchy);
        if (fog == "true") Assert.True(LiveParticles("FogPatches") > 0, "the fog is there from the start");
    }

    [Fact]
    public void A_blow_lands_with_sparks_and_blood_and_a_selection_sparkles()
    {
        Open("C1Q1R1");
        var ui = UIWdg.instance!;
        // Checked first because the next step takes element 0.
        Assert.NotEmpty(ui.hitImpactEffets);
        Assert.NotEmpty(ui.destroyBloodEffects);

        var hit = World.Instantiate(ui.hitImpactEffets[0], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        _host.Step();
        var systems = hit.GetComponentsInChildren<ParticleSystem>(true);
        // The blend mode tells the two apart: sparks add light, blood covers what lies behind it.
        Assert.Contains(systems, s => s.blend == ParticleBlend.Additive && s.ParticleCount > 0);
        Assert.Contains(systems, s => s.blend == ParticleBlend.Alpha && s.ParticleCount > 0); // the blood
        _host.RunGameSeconds(2f);
        Assert.False(hit.IsAlive());

        // A selection must set off every one of the interface's selection systems, not just one of
        // them.
        GridManager.ShowPlaySelectParticle(GridManager.GetAllTiles()[0]);
        _host.Step();
        Assert.All(ui.selectionParticles, p => Assert.True(p.ParticleCount > 0));
    }

    [Theory]
    [InlineData("AbilityEffects/Heal")]
    [InlineData("AbilityEffects/Fire")]
    [InlineData("AbilityEffects/Buff")]
    [InlineData("AbilityEffects/Stun")]
    [InlineData("AbilityEffects/Arcane")]
    [InlineData("AbilityEffects/Injury")]
    public void Every_ability_effect_shows_particles_and_then_goes(string path)
    {
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var fx = World.Instantiate(template!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        _host.Step(2);
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>(true).Sum(p => p.ParticleCount) > 0);
        // Nothing here destroys the effect, so it has to remove itself within these 4 seconds.
        _host.RunGameSeconds(4f);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void A_fire_burst_leaves_a_scorch_that_outlasts_it_then_fades_and_goes()
    {
        var template = Resources.Load<GameObject>("AbilityEffects/Fire")!;
        var at = new System.Numerics.Vector3(3f, 0f, -2f);
        var fx = World.Instantiate(template, at, System.Numerics.Quaternion.Identity)!;
        _host.Step(2);
        var scorch = GameObject.Find(ScorchMark.MarkName);
        Assert.NotNull(scorch);
        Assert.Null(scorch!.Transform.Parent); // its own object: the burst's end does not take it along
        Assert.True(System.Numerics.Vector3.Distance(at, scorch.Transform.Position) < 0.1f);
        var mark = scorch.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleAlignment.Ground, mark.alignment);
        Assert.Equal(ParticleLooks.ScorchBlotches, mark.ParticleCount); // blotches, for a ragged edge
        // Read early as the measure for the fade that follows.
        float firstAlpha = mark.ColorOf(mark.Particles[0]).A;

        _host.RunGameSeconds(5f);
        Assert.False(fx.IsAlive());
        Assert.True(scorch.IsAlive());
        float later = mark.ColorOf(mark.Particles[0]).A;
        // The mark must be clearly fainter yet still visible: with a first alpha of 0.6, anything
        // from 0.05 to 0.55 passes.
        Assert.InRange(later, 0.05f, firstAlpha - 0.05f);

        // About 16 seconds after the burst, the mark must have removed itself as well.
        _host.RunGameSeconds(11f);
        Assert.False(scorch.IsAlive());
    }

    [Fact]
    public void The_camp_fire_burns_smokes_and_lights_its_camp()
    {
        _host.LoadScene("CampSite");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "CampSite" && !SceneManager.IsLoading, 2000));
        _host.Step(3);

        var fire = GameObject.Find("Campfire")!;
        var systems = fire.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Contains(systems, s => s.blend == ParticleBlend.Additive && s.ParticleCount > 10); // flames, already burning
        Assert.Contains(systems, s => s.blend == ParticleBlend.Alpha && s.ParticleCount > 3); // smoke
        // The light has to hang under the fire itself; another point light in the camp does not
        // count.
        Assert.Contains(Light.ActiveLights(), l => l.type == LightType.Point && l.Transform.IsChildOf(fire.Transform));
    }
}
