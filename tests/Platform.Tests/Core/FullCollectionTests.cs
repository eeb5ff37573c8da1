using Hexmarch.Platform;
using Xunit;

namespace Hexmarch.Platform.Tests.Core;

public class FullCollectionTests
{
    private static readonly long Second = System.Diagnostics.Stopwatch.Frequency;

    // (full collections begun, index of the last that ended, seconds, running?) in the order the runtime shows them.
    public static IEnumerable<object[]> Sequences()
    {
        // Seen from the start: a background one runs from its count until its end is recorded.
        yield return new object[] { new (int, long, double, bool)[]
        {
            (0, 0, 0, false), (1, 0, 0.1, true), (1, 0, 0.5, true), (1, 12, 0.6, false),
            (2, 30, 0.7, false),  // a blocking one: ended by the time anyone looks
            (3, 30, 0.8, true), (3, 51, 1.0, false),
        } };
        // First looked at with full collections already begun: running until an end shows...
        yield return new object[] { new (int, long, double, bool)[] { (8, 40, 0, true), (8, 40, 0.3, true), (8, 44, 0.4, false), (8, 44, 0.5, false) } };
        // ...or until the doubt is older than any collection takes.
        yield return new object[] { new (int, long, double, bool)[] { (8, 40, 0, true), (8, 40, 4.9, true), (8, 40, 5.1, false), (9, 40, 5.2, true) } };
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Running_follows_the_counts_and_the_record_of_ends((int Begun, long Ended, double At, bool Running)[] looks)
    {
        var tracker = new FullCollectionTracker();
        foreach (var (begun, ended, at, running) in looks)
            Assert.True(running == tracker.Running(begun, () => ended, (long)(at * Second)), $"at {at} s, {begun} begun, last ended {ended}");
    }

    [Fact]
    public void The_record_of_ends_is_read_only_when_the_count_moved()
    {
        var tracker = new FullCollectionTracker();
        int reads = 0;
        Func<long> ended = () => { reads++; return 10; };
        for (int i = 0; i < 5; i++) Assert.False(tracker.Running(0, ended, i));
        Assert.Equal(1, reads);
        tracker.Running(1, ended, 10);
        Assert.Equal(2, reads);
    }

    [Fact]
    public void The_live_answer_is_false_once_a_blocking_full_collection_returned()
    {
        FullCollections.Running();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Assert.False(FullCollections.Running());
    }
}
