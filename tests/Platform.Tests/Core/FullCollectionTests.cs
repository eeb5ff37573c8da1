using Hexmarch.Platform;
using Xunit;

namespace Hexmarch.Platform.Tests.Core;

public class FullCollectionTests
{
    // (full collections begun, index of the last that ended, running?) in the order the runtime shows them.
    [Fact]
    public void A_full_collection_runs_from_its_count_until_its_end_is_recorded()
    {
        var tracker = new FullCollectionTracker();
        (int Begun, long Ended, bool Running)[] looks =
        {
            (3, 40, false),  // first look: taken as settled
            (3, 40, false),
            (4, 40, true),   // a background one began
            (4, 40, true),
            (4, 57, false),  // and ended
            (5, 61, false),  // a blocking one, begun and ended between two looks
            (6, 61, true),
            (6, 80, false),
        };
        foreach (var (begun, ended, running) in looks)
            Assert.Equal(running, tracker.Running(begun, () => ended));
    }

    [Fact]
    public void The_record_of_ends_is_read_only_when_the_count_moved()
    {
        var tracker = new FullCollectionTracker();
        int reads = 0;
        Func<long> ended = () => { reads++; return 10; };
        tracker.Running(2, ended);
        for (int i = 0; i < 5; i++) Assert.False(tracker.Running(2, ended));
        Assert.Equal(1, reads);
    }

    [Fact]
    public void The_live_answer_is_false_once_a_blocking_full_collection_returned()
    {
        FullCollections.Running();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Assert.False(FullCollections.Running());
    }
}
