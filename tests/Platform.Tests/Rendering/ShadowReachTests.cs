using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class ShadowReachTests
{
    // A sun straight down onto a caster of radius 1 standing at (0, 1, 0), shadows widened by 0.1.
    private static ShadowReach Drawn(Vector3 sun)
    {
        var reach = new ShadowReach();
        reach.Begin(sun);
        reach.Add(new Vector3(0f, 1f, 0f), 1f);
        reach.Drawn(0.1f);
        return reach;
    }

    [Theory]
    [InlineData(0f, -1f, 1f, 0f, true)]      // right under it
    [InlineData(2.5f, -1f, 1.5f, 0f, true)]  // 2.5 off: its radius, the caster's and the widening reach 2.6
    [InlineData(2.5f, -1f, 1.3f, 0f, false)] // a smaller one there is clear
    [InlineData(0f, 5f, 1f, 0f, false)]      // above it: a shadow falls along the light only
    [InlineData(4f, -1f, 1f, 4f, true)]      // beside it, in a sun slanting down and along x
    [InlineData(-4f, -1f, 1f, 4f, false)]    // on the side the slanting sun comes from
    public void A_receiver_is_reached_only_where_a_swept_caster_passes(float x, float y, float radius, float slant, bool reached)
    {
        var reach = Drawn(new Vector3(slant, -1f, 0f));
        Assert.Equal(reached, reach.Reaches(new Vector3(x, y, 0f), radius));
    }

    [Theory]
    [InlineData("nothing drawn")]
    [InlineData("forgotten")]
    [InlineData("no bounds")]
    [InlineData("broken caster")]
    public void When_unsure_a_receiver_counts_as_reached(string why)
    {
        var reach = why == "nothing drawn" ? new ShadowReach() : Drawn(-Vector3.UnitY);
        if (why == "forgotten") reach.Forget();
        if (why == "broken caster")
        {
            reach.Begin(-Vector3.UnitY);
            reach.Add(new Vector3(float.NaN, 0f, 0f), 1f);
            reach.Drawn(0.1f);
        }
        Assert.True(reach.Reaches(new Vector3(40f, -1f, 0f), why == "no bounds" ? float.PositiveInfinity : 1f));
    }

    [Fact]
    public void The_casters_held_are_those_of_the_map_drawn_last()
    {
        var reach = Drawn(-Vector3.UnitY);
        // A frame gathered but not drawn (the map was kept) leaves the drawn casters in force.
        reach.Begin(-Vector3.UnitY);
        reach.Add(new Vector3(10f, 1f, 0f), 1f);
        Assert.True(reach.Reaches(new Vector3(0f, -1f, 0f), 1f));
        Assert.False(reach.Reaches(new Vector3(10f, -1f, 0f), 1f));
        reach.Drawn(0.1f);
        Assert.False(reach.Reaches(new Vector3(0f, -1f, 0f), 1f));
        Assert.True(reach.Reaches(new Vector3(10f, -1f, 0f), 1f));
    }
}
