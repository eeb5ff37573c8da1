/*
 * Checks the generated clips of SoundBank and their use by the unit templates. The first test
 * looks at the clips themselves: unique names, length and sample values. The second loads all
 * content through ContentBootstrap, then walks the unit templates in Resources and compares their
 * clips with the registered ones.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Audio;

public sealed class SoundBankTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_generated_sound_is_short_quiet_and_clean()
    {
        Assert.NotEmpty(SoundBank.Clips);
        Assert.Equal(SoundBank.Clips.Count, SoundBank.Clips.Select(c => c.Name).Distinct().Count());
        Assert.All(SoundBank.Clips, c =>
        {
            Assert.StartsWith(SoundBank.Prefix, c.Name, StringComparison.Ordinal);
            Assert.InRange(c.length, 0.05f, 0.6f);
            Assert.True(c.HasSamples);
            // Needed beside the peak check below: Max passes over NaN when other numbers are
            // present, so a broken sample could go unnoticed there.
            Assert.All(c.samples!, s => Assert.True(float.IsFinite(s)));
            // The lower bound rejects a silent clip, the upper one a loud clip.
            Assert.InRange(c.samples!.Max(MathF.Abs), 0.1f, 0.5f);
        });
    }

    [Fact]
    public void The_unit_templates_name_generated_sounds_that_the_start_up_registers_first()
    {
        var report = ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.True(report.Errors.Count == 0, string.Join(Environment.NewLine, report.Errors));

        // OfType drops paths that load nothing or have no UnitTB.
        var units = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal))
            .Select(p => Resources.Load<GameObject>(p)?.GetComponent<UnitTB>()).OfType<UnitTB>().ToList();
        Assert.NotEmpty(units);
        foreach (var unit in units)
        {
            var audio = unit.GetComponent<UnitTBAudio>();
            Assert.True(audio != null, unit.unitName + " has no sounds");
            var used = audio!.selectSounds.Concat(audio.hitSounds).Concat(audio.destroySounds)
                .Concat(audio.meleeAttackSounds).Concat(audio.rangeAttackSounds).Append(audio.moveSound).ToList();
            Assert.True(audio.meleeAttackSounds.Length + audio.rangeAttackSounds.Length > 0, unit.unitName + " attacks silently");
            // Compares instances, not names. A null entry, including a missing moveSound, fails
            // here as well.
            Assert.All(used, c => Assert.Same(Resources.Load<AudioClip>(c!.Name), c));
        }
    }
}
