using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Shared;

/// <summary>Raises its widget's alpha from 0 to 1 over <see cref="seconds"/> of game time once it is shown.</summary>
public class FadeIn : Component
{
    public float seconds = 0.8f;
    /// <summary>Eased: the screen stays readable for most of the fade and goes dark at its end. Otherwise it dims evenly from the first frame.</summary>
    public bool eased = true;
    [NotCopied] private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var w = GetComponent<Widget>();
        float x = seconds <= 0f ? 1f : Math.Clamp(_t / seconds, 0f, 1f);
        if (w != null) w.alpha = eased ? x * x * x : x;
    }
}
