namespace Hexmarch.Platform;

/// <summary>
/// Writes the preference store soon after it changes, so a killed game loses at most the last
/// <see cref="Delay"/> seconds of settings. <see cref="Tick"/> runs once a frame with the real clock;
/// <see cref="SaveNow"/> is for scene changes, signals and the clean close; a write still waiting is
/// offered to be done ahead, behind a loading screen. Each write is the store's own
/// atomic one; a failed write is retried after the next change (its log line is the store's).
/// </summary>
public sealed class PreferenceAutoSave : IDisposable
{
    /// <summary>Seconds from the first unsaved change to the write (a dragged slider writes about twice a second).</summary>
    public const double Delay = 0.5;

    private readonly object _gate = new();
    private long _savedRevision;
    private double? _dirtySince;
    private bool _listening;
    private bool _failed;
    private IPreferenceStore _store;

    // The pending write, offered to be done behind a loading screen (one delegate, so offered once).
    private readonly Action _ahead;

    public PreferenceAutoSave()
    {
        _store = Prefs.Store;
        _savedRevision = Revision;
        _ahead = () => SaveNow();
    }

    /// <summary>Writes at every scene change too.</summary>
    public PreferenceAutoSave SaveOnSceneChange()
    {
        if (!_listening) SceneManager.SceneLoaded += OnSceneLoaded;
        _listening = true;
        return this;
    }

    /// <summary>How many writes were attempted.</summary>
    public int Writes { get; private set; }

    /// <summary>Called once a frame with a clock in seconds; writes once the oldest unsaved change is <see cref="Delay"/> old.</summary>
    public void Tick(double now)
    {
        Follow();
        if (Revision == _savedRevision)
        {
            _dirtySince = null;
            return;
        }
        _dirtySince ??= now;
        if (now - _dirtySince.Value >= Delay) SaveNow();
        // What a scene's build changed is written before its first frame shows, while the loading screen
        // stands, instead of half a second into play (the write took a frame's worth of time then).
        else SceneManager.OfferAhead(_ahead);
    }

    /// <summary>Writes now when anything changed since the last write; true when there was nothing to write or the write worked.</summary>
    public bool SaveNow()
    {
        lock (_gate)
        {
            Follow();
            long revision = Revision;
            if (revision == _savedRevision && !_failed) return true;
            _savedRevision = revision;
            _dirtySince = null;
            Writes++;
            try
            {
                _failed = !_store.Save();
            }
            catch (InvalidOperationException e)
            {
                // A write from a signal raced a change on the game's thread; the next write catches up.
                Log.Write("Warning: the preferences were not saved (" + e.Message + ")");
                _failed = true;
            }
            return !_failed;
        }
    }

    private long Revision => _store is TypedValueStore s ? s.Revision : 0;

    /// <summary>A store swapped in (a test, a reset) starts out as saved.</summary>
    private void Follow()
    {
        if (ReferenceEquals(_store, Prefs.Store)) return;
        _store = Prefs.Store;
        _savedRevision = Revision;
        _dirtySince = null;
        _failed = false;
    }

    private void OnSceneLoaded(string _) => SaveNow();

    public void Dispose()
    {
        if (_listening) SceneManager.SceneLoaded -= OnSceneLoaded;
        _listening = false;
    }
}
