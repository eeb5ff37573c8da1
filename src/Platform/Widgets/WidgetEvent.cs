namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A list of listeners. Adding one that is already there does nothing, so a screen that binds its
/// handlers each time it opens never stacks them. Listeners may remove themselves while called.
/// </summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = [];

    public int Count => _listeners.Count;

    public void Add(Action listener)
    {
        if (listener != null && !_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Remove(Action listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        if (_calling.Length < n) _calling = new Action[n];
        _listeners.CopyTo(_calling);
        for (int i = 0; i < n; i++)
        {
            var l = _calling[i];
            _calling[i] = null!;
            try { l(); }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Write("Error - a widget listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>A list of listeners that take one value; adding the same listener twice does nothing.</summary>
public sealed class WidgetEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = [];

    public int Count => _listeners.Count;

    public void Add(Action<T> listener)
    {
        if (listener != null && !_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        if (_calling.Length < n) _calling = new Action<T>[n];
        _listeners.CopyTo(_calling);
        for (int i = 0; i < n; i++)
        {
            var l = _calling[i];
            _calling[i] = null!;
            try { l(value); }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Write("Error - a widget listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
