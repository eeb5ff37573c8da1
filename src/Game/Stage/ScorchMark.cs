using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Leaves a dark scorch on the ground where a fire burst lands, on an object of its own so it outlasts
/// the burst, and lets it fade over <see cref="fadeSeconds"/>. Dressing only: the tile's rules never
/// hear of it (burning ground as a rule shows through its own lasting effect).
/// </summary>
public class ScorchMark : Component
{
    public const string MarkName = "Scorch";

    /// <summary>Game seconds from the burst until the mark has thinned away.</summary>
    public float fadeSeconds = 8f;

    /// <summary>Width of the mark on the ground, in design tile units.</summary>
    public float size = 2.2f;

    /// <summary>The burst is in the air (a shot that missed): the mark goes on the ground under it.</summary>
    public bool dropToGround;

    protected override void Start()
    {
        var mark = new GameObject(MarkName);
        var at = Transform.Position;
        if (dropToGround) at.Y = GroundUnder(at);
        mark.Transform.Position = at + new Vector3(0f, 0.035f, 0f);
        mark.Transform.LocalScale = Transform.LocalScale;
        var ps = ParticleLooks.Scorch(mark, size, fadeSeconds);
        mark.AddComponent<EffectLifetime>().lifetime = ps.lifetime * (1f + ParticleLooks.ScorchLifeSpread) + 0.1f;
    }

    /// <summary>The height of the tile under a point, or of the ground plane where there is no field.</summary>
    private static float GroundUnder(Vector3 at)
    {
        var tile = GridManager.GetNearestTile(at);
        return tile.IsAlive() ? tile!.Transform.Position.Y : 0f;
    }
}
