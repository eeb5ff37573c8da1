/*
 * Runs particle systems in a headless host at 0.1 s a step and checks how they emit, age, rest,
 * catch up and look. All tests but the template one build their system with Make, then step the
 * host and read counts, ages, sizes and colours back. Expected numbers come from steps x 0.1 s set
 * against the rate, lifetime and duration chosen in the test. World is static, so Dispose resets
 * it after each test, once the host is gone.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose()
    {
        _host.Dispose();
        World.Reset();
    }

    /// <summary>
    /// The fields are set before Play because a burst or a prewarm already shows in ParticleCount
    /// when Play returns, before any step.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setUp)
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        setUp(ps);
        ps.Play();
        return ps;
    }

    [Fact]
    public void A_looping_system_tested_as_a_group_holds_still_out_of_view_and_catches_up_once_seen()
    {
        var ps = Make(p => { p.rate = 10f; p.lifetime = 0.5f; p.lifetimeSpread = 0f; p.duration = 100f; });
        var group = ps.GameObject.AddComponent<LodGroup>();
        _host.Step(3); // headless, always in view
        float t = ps.Elapsed;
        Assert.Equal(0.3f, t, 3);
        LodGroup.Drawing = true;
        try
        {
            _host.Step(2); // never drawn
            int count = ps.ParticleCount;
            _host.Step(5);
            // Seven steps have passed since Drawing went on, with no SetShown call, and the clock
            // must still read 0.3.
            Assert.Equal(t, ps.Elapsed, 4);
            Assert.Equal(count, ps.ParticleCount);

            // Drawn in a frame: in the next it has run the time it missed, and its particles live their lives again.
            group.SetShown(1, LodShown.Parts);
            _host.Step();
            // The seven steps missed and this one make 0.8 s, so Elapsed goes from 0.3 to 1.1.
            Assert.Equal(t + 0.8f, ps.Elapsed, 3);
            // A rate of 10 over a life of 0.5 s keeps 5 alive; one either way allows for births
            // and deaths on a step's edge.
            Assert.InRange(ps.ParticleCount, 4, 6);
            // Out of view for far longer than its particles live, it comes back as full as ever.
            _host.Step(3000);
            // 3000 steps are 300 s, which is 600 lifetimes and three times the duration.
            group.SetShown(2, LodShown.Far);
            _host.Step();
            Assert.InRange(ps.ParticleCount, 4, 6);
        }
        finally
        {
            // Drawing is static, so a failed assertion must not leave it on for the tests that
            // follow.
            LodGroup.Drawing = false;
        }
    }

    // A unit's marker: one lasting disc that neither moves, turns, grows nor fades.
    private static void Marker(ParticleSystem p)
    {
        (p.looping, p.duration, p.rate, p.burst, p.maxParticles) = (true, 1f, 0f, 1, 1);
        (p.speed, p.speedSpread, p.lifetime, p.lifetimeSpread, p.sizeSpread) = (0f, 0f, 1e6f, 0f, 0f);
        // Equal start and end values leave size and colour nothing to change with age.
        p.startSize = p.endSize = 2f;
        p.startColor = p.endColor = new Color(1f, 1f, 1f, 0.75f);
    }

    [Theory]
    [InlineData("still", true)]
    [InlineData("grows", false)]
    [InlineData("fades", false)]
    [InlineData("moves", false)]
    [InlineData("turns", false)]
    [InlineData("dies soon", false)]
    [InlineData("room for more", false)]
    public void A_full_system_whose_particles_change_nothing_that_shows_rests_and_catches_up_when_woken(string change, bool rests)
    {
        // Each case departs from Marker in one setting, and that alone must keep the system awake;
        // "still" matches no case and leaves Marker as it is.
        var ps = Make(p =>
        {
            Marker(p);
            switch (change)
            {
                case "grows": p.endSize = 3f; break;
                case "fades": p.endColor = Color.Clear; break;
                case "moves": p.speed = 1f; break;
                case "turns": p.spin = 90f; break;
                // A life of 100 s still counts as too short to rest, though the test has run only
                // 0.3 s by then.
                case "dies soon": p.lifetime = 100f; break;
                // With one disc out of two the system is not full, so it may not rest.
                case "room for more": p.maxParticles = 2; break;
            }
        });
        _host.Step(3);
        Assert.Equal(rests, ps.Resting);
        if (!rests) return;

        // Told to stop, it wakes and its disc has aged by all the time it rested through.
        _host.Step(20);
        ps.Stop();
        _host.Step();
        Assert.False(ps.Resting);
        // 24 steps of 0.1 s since Play: 3 before the first check, 20 at rest and 1 after Stop.
        // Without the catch-up the age would fall short by the time spent resting.
        Assert.Equal(2.4f, ps.Particles[0].Age, 3);
    }

    [Fact]
    public void A_spent_system_rests_until_it_is_played_again()
    {
        var ps = Make(p => { p.looping = false; p.duration = 0.2f; p.rate = 20f; p.lifetime = 0.1f; p.lifetimeSpread = 0f; });
        _host.Step(2);
        Assert.False(ps.Resting);
        // Emission ends at 0.2 s and particles live 0.1 s, so at 1 s the last is long dead. At 0.2
        // s, just above, the system had to be awake still.
        _host.Step(8);
        Assert.Equal((false, 0, true), (ps.IsEmitting, ps.ParticleCount, ps.Resting));
        ps.Play();
        _host.Step();
        Assert.False(ps.Resting);
        Assert.True(ps.ParticleCount > 0);
    }

    [Theory]
    [InlineData(1f, true)] // a fast shot's frame of flight
    [InlineData(10f, false)] // a jump across the field
    public void A_moving_emitter_lays_its_particles_along_the_way_it_came_but_not_across_a_jump(float step, bool along)
    {
        // With no speed and a point shape, a particle's X is simply where it was put out.
        var ps = Make(p => { p.rate = 100f; p.lifetime = 2f; p.lifetimeSpread = 0f; p.speed = 0f; p.shape = ParticleShape.Point; p.duration = 100f; });
        _host.Step(); // 10 particles where it stands
        for (int i = 0; i < 3; i++)
        {
            ps.Transform.Position += new Vector3(step, 0f, 0f);
            _host.Step();
        }
        // Sorted, so that neighbours in the list are neighbours along the trail. After a jump of
        // 10 each X must be a whole multiple of 10, with nothing between.
        var xs = ps.Particles.ToArray().Select(p => ps.WorldPosition(p).X).Order().ToArray();
        if (along)
        {
            // 100 a second is 10 a step, so over 1 unit they lie 0.1 apart. The limit of 0.15
            // would catch a single one missing, which leaves a gap of 0.2.
            float widest = xs.Zip(xs.Skip(1), (a, b) => b - a).Max();
            Assert.True(widest < 0.15f, "a gap of " + widest + " in a trail laid every 0.1");
        }
        else Assert.All(xs, x => Assert.True(MathF.Abs(x / step - MathF.Round(x / step)) < 1e-3f, "a particle strewn across the jump at " + x));
    }

    [Fact]
    public void An_emitter_puts_out_its_rate_and_its_particles_die_at_their_lifetime()
    {
        var ps = Make(p => { p.rate = 20f; p.lifetime = 0.5f; p.lifetimeSpread = 0f; p.duration = 10f; });

        _host.Step(3); // 0.3 s: six born, none old enough to die
        Assert.Equal(6, ps.ParticleCount);
        _host.Step(10); // in a steady state, 0.5 s worth are alive
        // 20 a second x 0.5 s of life is 10 alive.
        Assert.InRange(ps.ParticleCount, 9, 11);

        ps.Stop();
        // Stop ends the births only; the youngest has at most 0.5 s left, so 0.6 s empties the
        // system.
        _host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_burst_moves_falls_and_changes_size_and_colour_over_its_life()
    {
        var ps = Make(p =>
        {
            p.rate = 0f; p.burst = 5; p.looping = false; p.duration = 0.1f; p.shape = ParticleShape.Point;
            p.speed = 2f; p.speedSpread = 0f; p.gravity = 1f; p.lifetime = 1f; p.lifetimeSpread = 0f; p.sizeSpread = 0f;
            p.startSize = 1f; p.endSize = 0f; p.startColor = Color.Red; p.endColor = Color.Blue.WithAlpha(0f);
        });
        Assert.Equal(5, ps.ParticleCount);
        var born = ps.Particles[0];
        Assert.Equal(1f, ps.SizeOf(born), 3);
        Assert.Equal(Color.Red, ps.ColorOf(born));

        // Half of the 1 s life, so size from 1 to 0 and blue from 0 to 1 both stand at 0.5.
        _host.Step(5);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(0.5f, p.Life01, 2);
            Assert.Equal(0.5f, ps.SizeOf(p), 2);
            Assert.True(p.Velocity.Y < born.Velocity.Y, "gravity pulls down");
            Assert.True(p.Position.Length() > 0.5f, "it flew");
        }
        Assert.Equal(0.5f, ps.ColorOf(ps.Particles[0]).B, 2);
        Assert.Equal(5, ps.ParticleCount); // a burst is put out once

        // The system's colour tints the particles already out too.
        ps.color = new Color(1f, 1f, 0f, 0.5f);
        Assert.Equal(0f, ps.ColorOf(ps.Particles[0]).B, 3);
        // Alpha has faded from 1 to 0.5 by half life, and the tint's 0.5 multiplies it to 0.25.
        Assert.Equal(0.25f, ps.ColorOf(ps.Particles[0]).A, 2);
    }

    [Fact]
    public void Flickering_particles_waver_in_size_and_strength_each_at_its_own_pace_within_their_share()
    {
        var ps = Make(p =>
        {
            p.rate = 0f; p.burst = 6; p.looping = false; p.duration = 0.1f; p.lifetime = 10f; p.lifetimeSpread = 0f; p.sizeSpread = 0f;
            p.startSize = p.endSize = 1f; p.startColor = p.endColor = new Color(1f, 0.5f, 0f, 0.5f); p.flicker = 0.4f;
        });
        // One list of sizes per particle, matched by index. That holds because none dies: 30 steps
        // are 3 s of a 10 s life.
        var sizes = new List<float>[6];
        for (int i = 0; i < 6; i++) sizes[i] = new List<float>();
        for (int step = 0; step < 30; step++)
        {
            _host.Step();
            var live = ps.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                float size = ps.SizeOf(live[i]), alpha = ps.ColorOf(live[i]).A;
                Assert.InRange(size, 0.8f - 1e-4f, 1.2f + 1e-4f); // half the share either way
                // Strength swings by the full share: 0.5 x (1 - 0.4) = 0.3 up to 0.5 x (1 + 0.4) =
                // 0.7.
                Assert.InRange(alpha, 0.3f - 1e-4f, 0.7f + 1e-4f);
                sizes[i].Add(size);
            }
        }
        Assert.All(sizes, s => Assert.True(s.Max() - s.Min() > 0.05f, "each one wavers"));
        // Not in step: at some moment two particles differ in size.
        Assert.Contains(Enumerable.Range(0, 30), k => MathF.Abs(sizes[0][k] - sizes[1][k]) > 0.02f);

        // No step follows: SizeOf works from the current setting, so the size is back at 1 at
        // once.
        ps.flicker = 0f;
        Assert.Equal(1f, ps.SizeOf(ps.Particles[0]), 4);
    }

    [Fact]
    public void A_prewarmed_looping_system_starts_full_and_capacity_holds()
    {
        // Uncapped, 1000 a second over 2 s would come to far more than 50, so the cap decides the
        // count.
        var ps = Make(p => { p.rate = 1000f; p.maxParticles = 50; p.lifetime = 2f; p.prewarm = true; p.duration = 0.5f; });
        Assert.Equal(50, ps.ParticleCount);
        // 2 s is four durations; a looping system must still be emitting, and still full.
        _host.Step(20);
        Assert.True(ps.IsEmitting);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Emitting_never_moves_the_game_s_random_stream_and_a_copy_simulates_on_its_own()
    {
        Rand.Seed(3);
        // The first draw after the seed. Any draw taken from Rand by creating, copying or emitting
        // would shift the one compared below.
        uint expected = Rand.NextUInt();
        Rand.Seed(3);
        var template = GameObject.CreateTemplate("fx");
        var t = template.AddComponent<ParticleSystem>();
        t.rate = 50f;
        t.burst = 10;
        var copy = World.Instantiate(template, Vector3.One, Quaternion.Identity)!.GetComponent<ParticleSystem>()!;
        _host.Step(5);
        Assert.Equal(expected, Rand.NextUInt());
        // No Play call is made: the copy starts by itself, and more than 10 shows that it went on
        // past its first burst.
        Assert.True(copy.ParticleCount > 10);
        // The template is not simulated, and its copy's particles do not show up in it.
        Assert.Equal(0, t.ParticleCount);
    }
}
