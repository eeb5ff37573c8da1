using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The bright arc a blow cuts across what it strikes: a crescent drawn facing the camera, a little in
/// front of the target so the body never hides it, that sweeps from one end to the other with its head
/// broad and its tail thin, then thins away. A warm edge round a pale core, so it reads on white plate
/// and on a dark cloak alike.
/// </summary>
public class SlashArc : Component
{
    public const string EdgeName = "SlashEdge", CoreName = "SlashCore";

    /// <summary>The arc's radius and the head's width, world units on the battle's 2.5-unit tiles (scaled with them).</summary>
    public float radius = 1.05f, width = 0.42f;
    /// <summary>Seconds the head takes to cross, and the whole arc's life.</summary>
    public float sweep = 0.14f, life = 0.45f;
    /// <summary>How far in front of the struck point, towards the camera, the arc is drawn (past a broad figure's chest and shield), and how far above it.</summary>
    public float lift = 1.5f, rise = 0.25f;

    public static readonly Color Edge = new(1f, 0.5f, 0.12f, 0.9f);
    public static readonly Color Core = new(1f, 0.97f, 0.82f, 1f);

    private const int Points = 10;
    // From upper left round to lower right of the struck point, as the camera sees it.
    private const float From = 150f * MathX.Deg2Rad, To = -40f * MathX.Deg2Rad;

    [NotCopied] private LineRenderer? _edge, _core;
    [NotCopied] private Vector3 _centre, _right, _up, _toEye;
    [NotCopied] private float _age, _flip = 1f, _scale = 1f;

    /// <summary>Adds the two strokes under <paramref name="root"/> (an effect template) and the arc that moves them.</summary>
    public static SlashArc Add(GameObject root)
    {
        foreach (var name in new[] { EdgeName, CoreName })
        {
            var line = new GameObject(name, root.Transform).AddComponent<LineRenderer>();
            line.positionCount = 0;
            line.sharedMaterial = new Material(Shader.Find("Unlit/Color"), Color.White) { Name = name };
        }
        return root.AddComponent<SlashArc>();
    }

    protected override void Start()
    {
        _edge = Transform.Find(EdgeName)?.GameObject.GetComponent<LineRenderer>();
        _core = Transform.Find(CoreName)?.GameObject.GetComponent<LineRenderer>();
        var at = Transform.Position;
        if (Camera.Main is { } cam)
        {
            _right = cam.Transform.Right;
            _up = cam.Transform.Up;
            _toEye = Vector3.Normalize(cam.Transform.Position - at);
        }
        else
        {
            _right = Vector3.UnitX;
            _up = Vector3.UnitY;
            _toEye = -Vector3.UnitZ;
        }
        // Either way across, so blow after blow does not draw the same stroke.
        _flip = Rand.Looks.Range(0, 2) == 0 ? 1f : -1f;
        // Figures are built to the tile's size: so is the blow.
        _scale = Math.Clamp(Hexmarch.Game.Battle.Map.GridManager.GetTileSize() / 2.5f, 0.3f, 3f);
        _centre = at + (_toEye * lift + Vector3.UnitY * rise) * _scale;
        Shape();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Shape();
    }

    /// <summary>Where the head and the tail are along the arc (0 its start, 1 its end) and how strong it is, at <paramref name="age"/>.</summary>
    public static (float Tail, float Head, float Alpha) At(float age, float sweep, float life)
    {
        float head = Ease(MathX.Clamp01(age / sweep));
        float tail = Ease(MathX.Clamp01((age - sweep * 0.4f) / MathF.Max(1e-3f, life - sweep * 0.4f)));
        float alpha = 1f - MathX.Clamp01((age - sweep) / MathF.Max(1e-3f, life - sweep));
        return (tail, head, alpha);
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    private void Shape()
    {
        var (tail, head, alpha) = At(_age, sweep, life);
        bool shown = alpha > 0.01f && head - tail > 0.02f;
        Stroke(_edge, shown, tail, head, width, Edge.WithAlpha(Edge.A * alpha), 0f);
        // The core a hair nearer the eye than the edge, so the edge's depth does not hide it.
        Stroke(_core, shown, tail, head, width * 0.42f, Core.WithAlpha(Core.A * alpha), 0.03f);
    }

    private void Stroke(LineRenderer? line, bool shown, float tail, float head, float w, Color color, float nearer)
    {
        if (line == null) return;
        if (!shown)
        {
            line.positionCount = 0;
            return;
        }
        line.positionCount = Points;
        for (int i = 0; i < Points; i++)
        {
            float a = MathX.Lerp(From, To, MathX.Lerp(tail, head, i / (float)(Points - 1)));
            // A little flattened, so the crescent lies across the body rather than round it.
            var p = _centre + (_toEye * nearer + radius * (MathF.Cos(a) * _flip * _right + 0.8f * MathF.Sin(a) * _up)) * _scale;
            line.SetPosition(i, p);
        }
        line.SetWidth(w * 0.08f * _scale, w * _scale);
        line.SetColors(color.WithAlpha(color.A * 0.3f), color);
    }
}
