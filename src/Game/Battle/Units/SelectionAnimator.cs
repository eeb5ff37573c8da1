using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>
/// A hero model on the party set-up screen: idles, and plays its selection clip (or the animator's
/// "Selected" trigger) when the hero joins the selection.
/// </summary>
public class SelectionAnimator : Component
{
    public const string SelectedTrigger = "Selected";

    public ClipAnimation? aniBody;
    public AnimationClip? idleClip;
    public AnimationClip? selectClip;
    public bool isMechanim;
    public Animator? aniMatorMech;

    /// <summary>Keeps the idle clip coming back after whatever else plays.</summary>
    protected override void Update()
    {
        if (isMechanim || aniBody == null || idleClip == null) return;
        if (aniBody.Holds(idleClip)) aniBody.PlayQueued(idleClip.Name, QueueMode.CompleteOthers);
    }

    public void PlaySelectionAnimation()
    {
        if (isMechanim)
        {
            aniMatorMech?.SetTrigger(SelectedTrigger);
            return;
        }
        if (aniBody == null) return;
        if (selectClip != null && aniBody.Holds(selectClip)) aniBody.PlayQueued(selectClip.Name, QueueMode.PlayNow);
        if (idleClip != null && aniBody.Holds(idleClip)) aniBody.PlayQueued(idleClip.Name, QueueMode.CompleteOthers);
    }
}
