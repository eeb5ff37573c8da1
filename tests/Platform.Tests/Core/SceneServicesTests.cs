/*
 * Checks SceneServices, a registry that answers one service for each type it is asked for.
 * Components register themselves from Awake, so adding one to an object is enough to make it the
 * answer, and a plain object such as Shop is registered by hand. The registry is static and is
 * emptied by a scene load and by World.Reset, which is why lookups are checked on both sides of
 * those calls.
 */
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public sealed class SceneServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Manager : Component
    {
        /// <summary>
        /// The type argument is inferred from this, so the component is filed under Manager.
        /// </summary>
        protected override void Awake() => SceneServices.Register(this);
    }

    private interface IShop;

    private sealed class Shop : IShop;

    [Fact]
    public void A_required_service_that_is_missing_is_named_once_a_scene_and_never_answers_null()
    {
        // The missing types come back in the order they were asked for.
        Assert.Equal([typeof(IShop), typeof(Manager)], SceneServices.MissingOf([typeof(IShop), typeof(Manager)]));
        Assert.Equal(typeof(IShop), Assert.Throws<MissingServiceException>(() => SceneServices.Require<IShop>()).Service);
        Assert.Throws<MissingServiceException>(() => SceneServices.Require<IShop>());
        // Both Require calls above throw, but they share a single log line.
        Assert.Single(_host.Log.Lines, l => l == "Error - the scene has no IShop, which it cannot work without");
        Assert.Null(SceneServices.Optional<IShop>());

        var shop = new Shop();
        SceneServices.Register<IShop>(shop);
        Assert.Same(shop, SceneServices.Require<IShop>());
        Assert.Equal([typeof(Manager)], SceneServices.MissingOf([typeof(IShop), typeof(Manager)]));
    }

    [Fact]
    public void Answers_the_latest_registration_per_asked_type_and_forgets_destroyed_components()
    {
        Assert.Null(SceneServices.Get<Manager>());
        var first = new GameObject("A").AddComponent<Manager>();
        var second = new GameObject("B").AddComponent<Manager>();
        Assert.Same(second, SceneServices.Get<Manager>());

        SceneServices.Unregister(first); // not the registered one: nothing changes
        Assert.True(SceneServices.TryGet<Manager>(out var found));
        Assert.Same(second, found);

        World.Destroy(second.GameObject);
        // The step lets the destruction go through before the lookup.
        _host.Step();
        Assert.False(SceneServices.TryGet<Manager>(out _));

        var shop = new Shop();
        SceneServices.Register<IShop>(shop);
        Assert.Same(shop, SceneServices.Get<IShop>());
        Assert.Null(SceneServices.Get<Shop>()); // keyed by the asked type
        // Registering null clears the entry for that type.
        SceneServices.Register<IShop>(null);
        Assert.Null(SceneServices.Get<IShop>());
    }

    [Fact]
    public void A_scene_load_and_a_reset_empty_it_and_the_new_scene_registers_its_own()
    {
        Manager? built = null;
        SceneManager.Register("One", () => built = new GameObject("M").AddComponent<Manager>());
        SceneServices.Register(new Shop());
        // The old Shop must go before the new scene's components wake, or clearing would also drop
        // the Manager that registers itself during this build.
        SceneManager.LoadSceneNow("One");
        Assert.Null(SceneServices.Get<Shop>());
        Assert.Same(built, SceneServices.Get<Manager>());

        var kept = new GameObject("Kept").AddComponent<Manager>();
        World.DontDestroyOnLoad(kept.GameObject);
        // Kept survives the load but its Awake does not run again, so the Manager built by this
        // load is the one answered.
        SceneManager.LoadSceneNow("One");
        Assert.NotSame(kept, SceneServices.Get<Manager>()); // kept objects register again if needed

        SceneServices.Register(new Shop());
        World.Reset();
        Assert.Null(SceneServices.Get<Shop>());
        Assert.Null(SceneServices.Get<Manager>());
    }
}
