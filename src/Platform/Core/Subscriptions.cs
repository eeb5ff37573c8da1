namespace Hexmarch.Platform;

/// <summary>
/// Event subscriptions held together: each is the pair of statements that adds and removes one
/// handler, <c>subs.Add(() =&gt; X.Changed += OnChanged, () =&gt; X.Changed -= OnChanged)</c>. Adding
/// subscribes at once; <see cref="ReleaseAll"/> unsubscribes every one still held, in the order they
/// were taken. A component's own set (<see cref="Component.Subscribe"/>) is released by the engine.
/// The storage is kept between releases: taking the same subscriptions again allocates nothing here.
/// </summary>
public sealed class Subscriptions
{
    private readonly List<(long Id, Action Unsubscribe)> _held = new();
    private long _nextId;

    /// <summary>Subscriptions taken and not yet released.</summary>
    public int Count => _held.Count;

    /// <summary>Runs <paramref name="subscribe"/> now and keeps <paramref name="unsubscribe"/> for the release.</summary>
    public Subscription Add(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        long id = ++_nextId;
        _held.Add((id, unsubscribe));
        return new Subscription(this, id);
    }

    /// <summary>Unsubscribes everything held, oldest first; one taken while releasing is released too.</summary>
    public void ReleaseAll()
    {
        while (_held.Count > 0)
        {
            var off = _held[0].Unsubscribe;
            _held.RemoveAt(0);
            off();
        }
    }

    internal bool Holds(long id) => IndexOf(id) >= 0;

    internal void Release(long id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var off = _held[i].Unsubscribe;
        _held.RemoveAt(i);
        off();
    }

    private int IndexOf(long id)
    {
        for (int i = 0; i < _held.Count; i++)
            if (_held[i].Id == id) return i;
        return -1;
    }
}

/// <summary>A handle to one subscription; releasing it early is allowed, and a second release does nothing.</summary>
public readonly struct Subscription
{
    private readonly Subscriptions? _owner;
    private readonly long _id;

    internal Subscription(Subscriptions owner, long id)
    {
        _owner = owner;
        _id = id;
    }

    /// <summary>Still subscribed: neither this handle nor its owner's release has let it go.</summary>
    public bool IsHeld => _owner != null && _owner.Holds(_id);

    public void Release() => _owner?.Release(_id);
}
