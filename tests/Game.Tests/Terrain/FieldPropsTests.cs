using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>What the obstacles of a field are drawn as, by its place, and the broken edge of its board.</summary>
public sealed class FieldPropsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-props-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly string[] PlaceNames = ["Meadow", "Mountain", "Pass", "Mine", "Crypt", "Cavern"];
    public static TheoryData<string> Places => new(PlaceNames);

    private static FieldLook LookNamed(string name) => name switch
    {
        "Meadow" => FieldLook.Meadow,
        "Mountain" => FieldLook.Mountain,
        "Pass" => FieldLook.Pass,
        "Mine" => FieldLook.Mine,
        "Crypt" => FieldLook.Crypt,
        _ => FieldLook.Cavern,
    };

    private static string[] Names(FieldLook look, bool full) => ObstacleProps.KitFor(look, full).Select(m => m.Name).Distinct().OrderBy(n => n).ToArray();

    // The old props (crates, barrels, a broken column) stand only where they fit: a camp and its road, a crypt.
    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_draws_its_obstacles_from_its_own_kit_and_each_prop_keeps_inside_its_tile(string place)
    {
        var look = LookNamed(place);
        var mine = Names(look, false).Concat(Names(look, true)).ToArray();
        foreach (var other in PlaceNames.Where(p => p != place))
        {
            var theirs = Names(LookNamed(other), false).Concat(Names(LookNamed(other), true));
            Assert.True(mine.Except(theirs).Any(), place + " has nothing of its own that " + other + " has not");
        }
        Assert.Equal(look.Place is FieldPlace.Mountain, mine.Contains("Crates"));
        Assert.Equal(look.Place is FieldPlace.Crypt, mine.Contains("Pillar"));
        Assert.Equal(look.Props == PropKit.Camp, mine.Contains("Barrels"));

        // In obstacle units a tile is one across; a hex's sides stand half a tile from its centre. No prop
        // is taller than the crates (half cover) and the pillar (full cover) it takes the place of.
        foreach (var (full, high) in new[] { (false, 0.4f), (true, 1.2f) })
        {
            foreach (var m in ObstacleProps.KitFor(look, full))
            {
                Assert.NotEmpty(m.triangles);
                float reach = m.vertices.Max(v => new Vector2(v.X, v.Z).Length());
                Assert.True(reach < 0.47f, m.Name + " reaches " + reach + " from its tile's centre");
                float top = m.vertices.Max(v => v.Y);
                Assert.True(top > high * 0.6f && top < high * 1.08f, m.Name + " stands " + top + " high");
                Assert.True(m.vertices.Min(v => v.Y) > -0.05f, m.Name + " sinks under its tile");
            }
        }
    }
}
