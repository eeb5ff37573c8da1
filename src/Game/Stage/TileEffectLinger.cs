using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The look of a lasting tile effect (a scorch with flames, a glowing ring): it stays on its tile for as
/// long as the tile keeps an ability effect, then stops emitting, fades and goes. Outside a battle, or
/// with no tile under it, it plays for <see cref="fallbackLifetime"/> seconds like a passing effect.
/// </summary>
public class TileEffectLinger : Component
{
    /// <summary>Seconds the look takes to die away once its tile's effects are gone.</summary>
    public float fadeTime = 1.5f;

    /// <summary>How long it plays where there is no tile to follow.</summary>
    public float fallbackLifetime = 4f;

    private Tile? _tile;
    private ParticleSystem[] _systems = [];
    private readonly List<(ParticleSystem System, Color Start, Color End)> _held = new();
    private bool _ending, _placed;
    private float _untilStop, _faded;

    protected override void Start()
    {
        _tile = GridManager.GetNearestTile(Transform.Position);
        if (Twin() != null)
        {
            // One look a tile: a second copy of the same effect on it would only double its fill.
            Destroy(GameObject);
            return;
        }
        _systems = GetComponentsInChildren<ParticleSystem>();
        foreach (var ps in _systems) _held.Add((ps, ps.startColor, ps.endColor));
        // Sized for the game's usual tile; a field of larger or smaller tiles scales it to fit.
        float scale = Math.Clamp(GridManager.GetTileSize() / UnitFigures.DesignTileSize, 0.3f, 3f);
        if (MathF.Abs(scale - 1f) > 0.01f) Transform.LocalScale = Transform.LocalScale * scale;
        if (_tile == null || !Near(_tile)) End(fallbackLifetime);
        _placed = true;
    }

    /// <summary>A copy of the same look already burning on this tile, not yet dying away; none outside a battle.</summary>
    private TileEffectLinger? Twin()
    {
        if (_tile == null || !Near(_tile)) return null;
        foreach (var other in World.FindObjectsOfType<TileEffectLinger>())
            if (other != this && other._placed && !other._ending && other._tile == _tile && other.GameObject.Name == GameObject.Name) return other;
        return null;
    }

    /// <summary>The spawn position may lie off the tile's centre but never more than half a tile away.</summary>
    private bool Near(Tile tile)
    {
        var d = tile.Transform.Position - Transform.Position;
        d.Y = 0f;
        return d.Length() <= GridManager.GetTileSize() * 0.75f;
    }

    protected override void Update()
    {
        if (!_ending)
        {
            if (_tile.IsAlive() && _tile!.activeUnitAbilityEffectList.Count > 0) return;
            End(0f);
        }
        if (_untilStop > 0f)
        {
            _untilStop -= Time.DeltaTime;
            if (_untilStop > 0f) return;
            StopEmitting();
        }
        _faded += Time.DeltaTime;
        float k = fadeTime > 0f ? 1f - Math.Clamp(_faded / fadeTime, 0f, 1f) : 0f;
        foreach (var (ps, start, end) in _held)
        {
            if (!ps.IsAlive()) continue;
            ps.startColor = start.WithAlpha(start.A * k);
            ps.endColor = end.WithAlpha(end.A * k);
        }
        if (k <= 0f) Destroy(GameObject);
    }

    /// <summary>Stops the emitters after <paramref name="delay"/> seconds, then lets what is alive fade.</summary>
    private void End(float delay)
    {
        if (_ending) return;
        _ending = true;
        _untilStop = Math.Max(0f, delay);
        if (_untilStop <= 0f) StopEmitting();
    }

    private void StopEmitting()
    {
        foreach (var ps in _systems)
            if (ps.IsAlive()) ps.Stop();
    }
}
