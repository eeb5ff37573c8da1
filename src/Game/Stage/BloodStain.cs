using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// On a bleeder's stain: the field's corpse keeper knows it while it lies there, so a battle save keeps it
/// and a resume lays it again, without its spray.
/// </summary>
public sealed class BloodStain : Component
{
    protected override void OnEnable() => SceneServices.Optional<CorpseKeeper>()?.Kept(this, true);

    protected override void OnDisable() => SceneServices.Optional<CorpseKeeper>()?.Kept(this, false);

    /// <summary>Lies as it was left: the spray it came with is long over.</summary>
    internal void Settle()
    {
        foreach (var spray in GetComponentsInChildren<ParticleSystem>(true))
        {
            spray.Stop();
            spray.GameObject.SetActive(false);
        }
    }
}
