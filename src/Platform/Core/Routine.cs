using System.Collections;

namespace Hexmarch.Platform;

/// <summary>Yield this from a routine to resume after the given game seconds (follows the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine: an iterator stepped once per frame after Update. Yield null for the next frame,
/// a wait object, another <see cref="Routine"/> to wait for it, or an iterator to run it nested.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    internal int LastStepFrame;

    /// <summary>The routine waiting for this one, resumed in the same frame this one ends.</summary>
    internal Routine? Waiter;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Finished or stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    internal bool CanResume()
    {
        switch (_wait)
        {
            case null: return true;
            case WaitSeconds: return Time.GameTime >= _resumeAt;
            case WaitRealSeconds: return Time.RealTime >= _resumeAt;
            case WaitUntil u: return Eval(u.Condition, true);
            case WaitWhile w: return !Eval(w.Condition, false);
            case Routine r: return r.IsDone;
            default: return true;
        }
    }

    private bool Eval(Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e)
        {
            World.ReportException(e, Owner, "routine condition");
            Stop();
            return onError;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        LastStepFrame = Time.FrameCount;
        _wait = null;
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                World.ReportException(e, Owner, "routine");
                Stop();
                return;
            }
            // The step may have stopped this very routine (its owner destroyed or disabled): nothing is left to run.
            if (IsDone) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    _resumeAt = Time.GameTime + ws.Seconds;
                    break;
                case WaitRealSeconds wr:
                    _resumeAt = Time.RealTime + wr.Seconds;
                    break;
            }
            if (y is Routine child && !child.IsDone) child.Waiter = this;
            _wait = y;
            return;
        }
        IsDone = true;
    }
}
