using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Darkens a fallen figure over its fall: every part of its body drawn in the figure's own colours is drawn
/// through a grey instead of white, so a corpse keeps its kind's colours, only duller, and does not read as
/// a living unit or a pick-up. What its hands held (a blade, a shield, a bow) keeps its light, so the fallen
/// figure's arms read lying by it. A few steps, each a material shared by every corpse at that step; done,
/// it rests.
/// </summary>
public sealed class CorpseShade : Component
{
    /// <summary>How light a corpse ends, of its living colours.</summary>
    public const float Darkest = 0.72f;

    /// <summary>Seconds from death to the darkest shade.</summary>
    public const float Seconds = 0.9f;

    private const int Steps = 4;

    [NotCopied] private readonly List<MeshRenderer> _parts = new();
    [NotCopied] private LodGroup? _lod;
    [NotCopied] private float _age;
    [NotCopied] private int _step;

    /// <summary>Darkest from the first frame: a corpse laid back by a resume has long since darkened.</summary>
    internal void AtDarkest() => _age = Seconds;

    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (!UnitFigures.IsHeld(r.Transform)) _parts.Add(r);
        _lod = GetComponent<LodGroup>();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        int step = Math.Min(Steps, (int)(_age / Seconds * Steps));
        if (step == _step) return;
        _step = step;
        float k = 1f - (1f - Darkest) * step / Steps;
        for (int i = 0; i < _parts.Count; i++)
        {
            var r = _parts[i];
            if (r.IsAlive() && r.sharedMaterial is { } m && UnitFigures.IsFigureShade(m)) r.sharedMaterial = UnitFigures.FigureShade(k);
        }
        if (_lod.IsAlive() && _lod!.farMaterial is { } far && UnitFigures.IsFigureShade(far)) _lod.farMaterial = UnitFigures.FigureShade(k);
        if (step == Steps) Enabled = false;
    }
}
