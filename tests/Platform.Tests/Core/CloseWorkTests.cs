namespace Hexmarch.Platform.Tests.Core;

public sealed class CloseWorkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Each owner's work runs at the close, in turn: one that throws is logged and the others still
    // run, all within the one limit; a reset of the engine drops what was registered.
    [Fact]
    public void Close_work_runs_every_owner_within_one_limit_past_one_that_throws()
    {
        var ran = new List<string>();
        var left = new List<TimeSpan>();
        Application.Closing += _ => throw new InvalidOperationException("broken owner");
        Application.Closing += d => { ran.Add("second"); left.Add(d.Left); };

        Application.FinishBeforeClose(TimeSpan.FromSeconds(5));

        Assert.Equal(["second"], ran);
        Assert.InRange(left[0], TimeSpan.Zero, TimeSpan.FromSeconds(5));
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Error - finishing work before the close failed: InvalidOperationException: broken owner"));
        Assert.Equal(TimeSpan.Zero, new Deadline(TimeSpan.FromSeconds(-1)).Left);

        World.Reset();
        Application.FinishBeforeClose(TimeSpan.FromSeconds(5));
        Assert.Equal(["second"], ran);
    }
}
