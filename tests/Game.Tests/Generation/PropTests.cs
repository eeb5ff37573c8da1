/*
 * Covers small stage components: spinning and randomly turning props, timed self-removal and
 * random item pickers. The tests add a component to a bare object, set its fields, and let
 * HeadlessHost advance frames or game seconds. Round and turn events are raised by calling the
 * component's handlers directly, so no battle is needed.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Generation;

public class PropTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Spinning_prop_never_exceeds_5_degrees_per_frame()
    {
        Rand.Seed(11);
        var r = new GameObject("spinner").AddComponent<Rotate>();
        // The speed is checked after each of 600 frames, since a value that drifts out of range
        // might do so only after many changes.
        for (int i = 0; i < 600; i++)
        {
            _host.Step(1);
            Assert.InRange(r.rotateSpeed, -5f, 5f);
        }
        r.ResetRotation();
        Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
    }

    [Fact]
    public void Round_mode_removes_its_object_at_the_third_new_round()
    {
        World.BeginBatch();
        var go = new GameObject("smoke");
        var sd = go.AddComponent<SelfDestruct>();
        sd.mode = _DelayMode.Round;
        World.EndBatch();
        sd.OnNewRound(1);
        sd.OnNewRound(2);
        // A frame is run before each look at the object, so a removal asked for by the handler has
        // had time to happen.
        _host.Step(1);
        Assert.True(go.IsAlive());
        sd.OnNewRound(3);
        _host.Step(1);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Turn_mode_counts_turns_and_a_death_shortens_the_cycle()
    {
        World.BeginBatch();
        var go = new GameObject("fire");
        var sd = go.AddComponent<SelfDestruct>();
        sd.mode = _DelayMode.Turn;
        sd.turn = 2;
        World.EndBatch();
        // The death lowers the count from 3 to 2, so two turns finish the cycle and turn drops
        // from 2 to 1. The count is then set to 1 by hand; one more turn finishes the second cycle
        // and the object goes.
        sd.countTillNextTurn = 3; // three units in turn
        sd.OnUnitDestroyed(null!);
        sd.OnNextTurn();
        sd.OnNextTurn(); // first cycle over after two turns
        Assert.Equal(1, sd.turn);
        Assert.True(go.IsAlive());
        sd.countTillNextTurn = 1;
        sd.OnNextTurn();
        _host.Step(1);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Real_time_mode_removes_after_the_delay()
    {
        World.BeginBatch();
        var go = new GameObject("flash");
        var sd = go.AddComponent<SelfDestruct>();
        sd.delay = 0.5f;
        World.EndBatch();
        // No mode is set, so this is the default one. The checks fall at 0.3 and 0.7 seconds,
        // either side of the 0.5 second delay.
        _host.RunGameSeconds(0.3f);
        Assert.True(go.IsAlive());
        _host.RunGameSeconds(0.4f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Random_rotate_never_turns_toward_a_zero_quaternion()
    {
        Rand.Seed(5);
        var go = new GameObject("head");
        go.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
        var rr = go.AddComponent<RandomRotate>();
        _host.Step(3);
        // A default Quaternion is all zeros, not the identity. It has no length to normalise by,
        // so turning toward it could produce NaN, which the checks below look for.
        Assert.NotEqual(default, rr.targetRot);
        var q = go.Transform.LocalRotation;
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        Assert.Equal(1f, q.Length(), 3);
        _host.RunGameSeconds(12f); // at least one random target drawn and approached
        Assert.Equal(1f, go.Transform.LocalRotation.Length(), 3);
    }

    [Fact]
    public void Random_rotate_holds_still_while_its_unit_acts()
    {
        var unitGo = GameObject.CreateTemplate("Unit");
        var unit = unitGo.AddComponent<UnitTB>();
        unit.actionQueued = 1;
        var go = new GameObject("head");
        var rr = go.AddComponent<RandomRotate>();
        rr.unit = unit;
        // A real target of 40 degrees is set first, so the test shows that a busy unit's prop
        // drops its target as well as not moving.
        rr.targetRot = MathX.Euler(40f, 0f, 0f);
        rr.rotateSpeed = 5f;
        _host.RunGameSeconds(2f);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, rr.targetRot);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Pickers_show_exactly_one_item_and_an_empty_set_changes_nothing(int count)
    {
        World.BeginBatch();
        var holder = new GameObject("holder");
        var items = Enumerable.Range(0, count).Select(i => new GameObject("item" + i, holder.Transform)).ToList();
        var wr = holder.AddComponent<WeaponRandomizer>();
        wr.items = items.ToArray<GameObject?>();
        var holder2 = new GameObject("holder2");
        var items2 = Enumerable.Range(0, count).Select(i => new GameObject("b" + i, holder2.Transform)).ToList();
        var re = holder2.AddComponent<RandomlyEnableItem>();
        re.itemsToRandomize = items2.Cast<GameObject?>().ToList();
        re.modYposition = 2f;
        World.EndBatch();
        _host.Step(1);
        Assert.Equal(count == 0 ? 0 : 1, items.Count(i => i.ActiveSelf));
        Assert.Equal(count == 0 ? 0 : 1, items2.Count(i => i.ActiveSelf));
        // The height offset of 2 goes with a successful pick, so a holder with no items stays at
        // 0.
        Assert.Equal(count == 0 ? 0f : 2f, holder2.Transform.Position.Y);
    }
}
