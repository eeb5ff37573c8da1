using System.Numerics;

namespace Hexmarch.Platform.Widgets;

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>A shaping of a tween's progress: presets, or points of a curve from (0, 0) to (1, 1).</summary>
[Shared]
public sealed class TweenCurve
{
    public static readonly TweenCurve Linear = new((0f, 0f), (1f, 1f));
    public static readonly TweenCurve EaseIn = new(t => t * t);
    public static readonly TweenCurve EaseOut = new(t => 1f - (1f - t) * (1f - t));
    public static readonly TweenCurve EaseInOut = new(t => t * t * (3f - 2f * t));
    /// <summary>Overshoots a little and settles: a bounce-in for panels.</summary>
    public static readonly TweenCurve BackOut = new(t =>
    {
        const float k = 1.70158f;
        float u = t - 1f;
        return 1f + u * u * ((k + 1f) * u + k);
    });

    private readonly (float T, float V)[]? _points;
    private readonly Func<float, float>? _fn;

    /// <summary>A curve through points, straight between them; points are sorted by time.</summary>
    public TweenCurve(params (float T, float V)[] points) => _points = points.OrderBy(p => p.T).ToArray();

    public TweenCurve(Func<float, float> fn) => _fn = fn;

    public float Evaluate(float t)
    {
        if (_fn != null) return _fn(t);
        var pts = _points!;
        if (pts.Length == 0) return t;
        if (t <= pts[0].T) return pts[0].V;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t > pts[i].T) continue;
            var (t0, v0) = pts[i - 1];
            var (t1, v1) = pts[i];
            return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
        }
        return pts[^1].V;
    }
}

/// <summary>
/// A timed change from a start to an end state, played forward (start to end) or in reverse. It runs
/// while its object is active; <see cref="ignoreTimeScale"/> runs it in real time (menus while the game
/// is paused). Once: stops at the end and calls <see cref="onFinished"/>; Loop starts over; PingPong goes
/// back and forth. Tweens of one object with the same <see cref="group"/> can be played together. The
/// base class changes nothing and serves as the handle screens hold.
/// </summary>
public class Tween : Component
{
    public float duration = 0.3f;
    public float delay;
    public TweenStyle style = TweenStyle.Once;
    public TweenCurve curve = TweenCurve.Linear;
    public bool ignoreTimeScale = true;
    public int group;

    [NotCopied] public readonly WidgetEvent onFinished = new();

    /// <summary>True after the last PlayForward, false after the last PlayReverse.</summary>
    [NotCopied] public bool playedForward;
    [NotCopied] public int forwardCount;
    [NotCopied] public int reverseCount;

    [NotCopied] private float _factor;
    [NotCopied] private float _direction = 1f;
    [NotCopied] private bool _playing;
    [NotCopied] private float _delayLeft;

    /// <summary>Progress from 0 (start) to 1 (end), before the curve.</summary>
    public float Factor => _factor;

    public bool IsPlaying => _playing;

    /// <summary>Whether it was last played towards the end.</summary>
    public bool IsForward => _direction > 0f;

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is towards the end (forward) or the start (reverse).</summary>
    public void Play(bool forward)
    {
        playedForward = forward;
        if (forward) forwardCount++;
        else reverseCount++;
        _direction = forward ? 1f : -1f;
        _playing = true;
        _delayLeft = delay;
        if (duration <= 0f) Step(0f);
    }

    /// <summary>Plays the other way from where it is.</summary>
    public void Toggle() => Play(_direction < 0f);

    /// <summary>Back to the beginning of the current direction (the start when forward), shown at once, stopped.</summary>
    public void ResetToBeginning()
    {
        playedForward = false;
        _playing = false;
        _factor = _direction > 0f ? 0f : 1f;
        Sample(_factor, false);
    }

    /// <summary>Shows the state at a progress (0..1) without playing.</summary>
    public void SetFactor(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Sample(_factor, false);
    }

    /// <summary>Plays every tween of <paramref name="obj"/> (and its subtree, when asked) in that group.</summary>
    public static void PlayGroup(GameObject obj, int group, bool forward, bool includeChildren = false)
    {
        if (!obj.IsAlive()) return;
        var tweens = includeChildren ? obj.GetComponentsInChildren<Tween>(true) : obj.GetComponents<Tween>();
        foreach (var t in tweens)
            if (t.group == group) t.Play(forward);
    }

    protected override void Update()
    {
        if (!_playing) return;
        Step(ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private void Step(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
        }
        float d = duration > 0f ? dt / duration : 1f;
        _factor += d * _direction;
        bool finished = false;
        switch (style)
        {
            case TweenStyle.Once:
                if ((_direction > 0f && _factor >= 1f) || (_direction < 0f && _factor <= 0f))
                {
                    _factor = Math.Clamp(_factor, 0f, 1f);
                    finished = true;
                }
                break;
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f)
                {
                    _factor = 2f - _factor;
                    _direction = -_direction;
                }
                else if (_factor < 0f)
                {
                    _factor = -_factor;
                    _direction = -_direction;
                }
                break;
        }
        Sample(_factor, finished);
        if (finished)
        {
            _playing = false;
            onFinished.Invoke();
        }
    }

    /// <summary>Shows the state at progress <paramref name="factor"/>.</summary>
    public void Sample(float factor, bool isFinished) => OnUpdate(curve.Evaluate(factor), isFinished);

    /// <summary>Applies the curved progress (0 start, 1 end; may overshoot).</summary>
    protected virtual void OnUpdate(float t, bool isFinished) { }
}

/// <summary>Fades the widget on its object (and everything below it).</summary>
public class TweenAlpha : Tween
{
    public float from = 0f;
    public float to = 1f;

    protected override void OnUpdate(float t, bool isFinished)
    {
        var w = GetComponent<Widget>();
        if (w != null) w.alpha = Math.Clamp(from + (to - from) * t, 0f, 1f);
    }
}

/// <summary>Moves its object's local position.</summary>
public class TweenPosition : Tween
{
    public Vector3 from;
    public Vector3 to;

    protected override void OnUpdate(float t, bool isFinished) => Transform.LocalPosition = from + (to - from) * t;
}

/// <summary>Scales its object.</summary>
public class TweenScale : Tween
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    protected override void OnUpdate(float t, bool isFinished) => Transform.LocalScale = from + (to - from) * t;
}

/// <summary>Turns its object about z (degrees, counter-clockwise as the interface's y is up).</summary>
public class TweenRotation : Tween
{
    public float from;
    public float to;

    protected override void OnUpdate(float t, bool isFinished) =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + (to - from) * t) * MathF.PI / 180f);
}

/// <summary>Changes the colour of the widget on its object.</summary>
public class TweenColor : Tween
{
    public Color from = Color.White;
    public Color to = Color.White;

    protected override void OnUpdate(float t, bool isFinished)
    {
        var w = GetComponent<Widget>();
        if (w != null) w.color = new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
    }
}
