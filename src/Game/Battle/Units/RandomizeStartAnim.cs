using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>Starts an animator at a random pose (its "Blend" float), so that models side by side do not move in step.</summary>
public class RandomizeStartAnim : Component
{
    public Animator? animBody;
    /// <summary>Only the two ends of the blend, 0 or 1, with equal odds.</summary>
    public bool makeBinary;

    protected override void Start()
    {
        if (animBody == null) return;
        animBody.SetFloat(Animator.BlendParameter, makeBinary ? Rand.Looks.Range(0, 2) : Rand.Looks.Range(0f, 1f));
    }
}
