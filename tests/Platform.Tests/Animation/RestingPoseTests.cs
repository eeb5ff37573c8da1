using System.Numerics;

namespace Hexmarch.Platform.Tests.Animation;

/// <summary>How often a figure is posed: one only breathing waits a frame while frames are short, half the field on each frame.</summary>
public sealed class RestingPoseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly AnimationClip Idle = new("Idle", 1f, ClipMotion.Idle, WrapMode.Loop);
    private static readonly AnimationClip Walk = new("Walk", 0.8f, ClipMotion.Walk, WrapMode.Loop);

    private static ClipAnimation Figure(AnimationClip clip)
    {
        var fig = new GameObject("Figure");
        var player = fig.AddComponent<ClipAnimation>();
        player.AddClip(clip, clip.Name);
        player.Play(clip.Name);
        return player;
    }

    private static (Vector3, Quaternion) PoseOf(ClipAnimation p) => (p.Transform.LocalPosition, p.Transform.LocalRotation);

    /// <summary>For each of the next frames, which of the figures were posed on it.</summary>
    private List<bool[]> Watch(int frames, params ClipAnimation[] figures)
    {
        var seen = new List<bool[]>();
        var last = figures.Select(PoseOf).ToArray();
        for (int f = 0; f < frames; f++)
        {
            _host.Step();
            var moved = new bool[figures.Length];
            for (int i = 0; i < figures.Length; i++)
            {
                var now = PoseOf(figures[i]);
                moved[i] = now != last[i];
                last[i] = now;
            }
            seen.Add(moved);
        }
        return seen;
    }

    [Theory]
    [InlineData(0.01f, 1)] // 100 frames a second: every other frame
    [InlineData(1f / 60f, 1)]
    [InlineData(0.03f, 0)] // long frames: every frame
    [InlineData(0.05f, 0)]
    public void A_breathing_figure_skips_at_most_every_other_short_frame_and_a_walking_one_none(float frameTime, int skipsPerTwo)
    {
        _host.FrameTime = frameTime;
        var breathing = Figure(Idle);
        var walking = Figure(Walk);
        _host.Step();
        var frames = Watch(20, breathing, walking);

        Assert.All(frames, f => Assert.True(f[1], "the walk is posed every frame"));
        int posed = frames.Count(f => f[0]);
        Assert.Equal(20 - 10 * skipsPerTwo, posed);
        for (int i = 1; i < frames.Count; i++) Assert.True(frames[i][0] || frames[i - 1][0], "never two frames without a pose");
    }

    [Fact]
    public void Breathing_figures_take_turns_and_each_pose_is_up_to_date_when_laid_on()
    {
        _host.FrameTime = 0.01f;
        var a = Figure(Idle);
        var b = Figure(Idle);
        _host.Step();
        var frames = Watch(12, a, b);
        Assert.All(frames, f => Assert.True(f[0] != f[1], "one of the two on each frame"));

        // On a frame it is posed, a figure stands as posing it again at once would leave it.
        var posed = frames[^1][0] ? a : b;
        var before = PoseOf(posed);
        posed.ApplyPose(0f);
        var after = PoseOf(posed);
        Assert.True(Vector3.Distance(before.Item1, after.Item1) < 1e-5f, before + " against " + after);
        Assert.True(MathX.Angle(before.Item2, after.Item2) < 0.01f);
    }

    [Fact]
    public void A_breathing_figure_is_posed_on_its_first_frame_and_when_a_walk_starts()
    {
        _host.FrameTime = 0.01f;
        var figures = Enumerable.Range(0, 2).Select(_ => Figure(Idle)).ToArray();
        var rest = figures.Select(PoseOf).ToArray();
        _host.Step();
        // Both parities: whichever frames a figure rests on, its first is posed.
        for (int i = 0; i < figures.Length; i++) Assert.NotEqual(rest[i], PoseOf(figures[i]));

        foreach (var p in figures)
        {
            p.AddClip(Walk, Walk.Name);
            p.Play(Walk.Name);
        }
        var frames = Watch(4, figures);
        Assert.All(frames, f => Assert.All(f, Assert.True));
    }
}
