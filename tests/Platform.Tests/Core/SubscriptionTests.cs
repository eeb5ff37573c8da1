/*
 * Checks that subscriptions are released when they should be, first through a component and then
 * on a bare Subscriptions set. Listener hooks its two handlers to a static event in OnEnable, and
 * the test counts the event's handlers after each disable, destroy and reset. The second test logs
 * takes and releases as + and - entries, so their order can be compared as one list.
 */
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public sealed class SubscriptionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static event Action<string>? Said;

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    private static int Listeners => Said?.GetInvocationList().Length ?? 0;

    /// <summary>Hears <see cref="Said"/> twice over while enabled, and notes what its OnDisable still hears.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> heard = new();

        protected override void OnEnable()
        {
            // The first action runs now and the second is kept for the release, so both must name
            // the same handler.
            Subscribe(() => Said += First, () => Said -= First);
            Subscribe(() => Said += Second, () => Said -= Second);
        }

        /// <summary>
        /// Raises the event while being disabled. Were the handlers still attached, heard would
        /// gain "1:from OnDisable" and the later comparison would fail.
        /// </summary>
        protected override void OnDisable() => Said?.Invoke("from OnDisable");

        private void First(string s) => heard.Add("1:" + s);
        private void Second(string s) => heard.Add("2:" + s);
    }

    [Fact]
    public void A_component_listens_in_subscription_order_while_enabled_and_is_released_on_disable_destroy_and_reset()
    {
        var go = new GameObject("L");
        var l = go.AddComponent<Listener>();
        Said?.Invoke("a");
        Assert.Equal(new[] { "1:a", "2:a" }, l.heard);

        l.Enabled = false; // released before its own OnDisable runs
        Assert.Equal(0, Listeners);
        l.Enabled = true;
        // Enabling what is already enabled must not run OnEnable again, which would make four
        // handlers.
        l.Enabled = true;
        Assert.Equal(2, Listeners); // taken again once, not doubled

        go.SetActive(false);
        Assert.Equal(0, Listeners);
        go.SetActive(true);
        Assert.Equal(2, Listeners);
        Assert.Equal(new[] { "1:a", "2:a" }, l.heard);

        World.Destroy(go);
        _host.Step();
        Assert.Equal(0, Listeners);

        new GameObject("M").AddComponent<Listener>();
        new GameObject("N").AddComponent<Listener>().Enabled = false;
        // Both come from M, as N gave its own up when it was disabled.
        Assert.Equal(2, Listeners);
        World.Reset();
        Assert.Equal(0, Listeners);
    }

    [Fact]
    public void A_handle_releases_its_own_subscription_once_and_never_a_later_one()
    {
        var subs = new Subscriptions();
        var log = new List<string>();
        Subscription Take(string name) => subs.Add(() => log.Add("+" + name), () => log.Add("-" + name));

        var a = Take("a");
        var b = Take("b");
        Take("c");
        b.Release();
        b.Release();
        Assert.False(b.IsHeld);
        Assert.True(a.IsHeld);
        subs.ReleaseAll();
        Assert.False(a.IsHeld);
        a.Release(); // stale: the set has moved on
        // Taken after the set was emptied, so the old handle a must not be mistaken for this newer
        // subscription.
        var d = Take("d");
        a.Release();
        Assert.True(d.IsHeld);
        // The second release of b adds nothing, and ReleaseAll then lets go of a and c in the
        // order they were taken.
        Assert.Equal(new[] { "+a", "+b", "+c", "-b", "-a", "-c", "+d" }, log);
        Assert.Equal(1, subs.Count);
        default(Subscription).Release(); // a handle never taken does nothing
    }
}
