using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Keeps the foot of the horizon (the far ridge and the lowest band of sky) just under where the
/// cameras still see it over the land: what lies lower is behind the cliff at the field's back and
/// would only be rasterised to fail the depth test. Works from the land's own mesh: along the line
/// from the eye to each column of the horizon, the steepest point of the land that is reached without
/// passing over a gap in it (the valley's pieces left out) is where the sight line grazes it; anything
/// lower is hidden. Only the cameras' positions matter, not where they look; a still camera costs nothing.
/// </summary>
[ExecutionOrder(1000)] // after the camera rig has placed the cameras for the frame
public sealed class HorizonCut : Component
{
    /// <summary>One column of the horizon: its foot and the point where the ridge meets the sky band, with their colours.</summary>
    internal readonly record struct Column(
        int Foot, Vector3 Base, float Floor, float Peak, Color FootColour, Color PeakColour,
        int Band, float BandTop, float BandBackZ, Color BandFoot, Color BandTopColour);

    internal Mesh? Mesh;
    internal Column[] Columns = [];
    /// <summary>The land's edges (pairs of points) that can hide the horizon.</summary>
    internal Vector3[] Edges = [];
    /// <summary>The outlines (pairs of points) of the land's pieces left out: a sight line over one meets no land past it.</summary>
    internal Vector3[] Gaps = [];
    /// <summary>The land's height at a point, to tell an eye that has gone under it (which then cuts nothing).</summary>
    internal Func<float, float, float>? Ground;

    // The foot stays this far under the lowest sight line found, for the sight lines between those tried.
    private const float Margin = 0.6f;

    private readonly List<Camera> _cameras = new();
    private readonly List<Vector3> _eyes = new();
    private readonly List<Vector3> _lastEyes = new();
    private float[] _span = [], _backSpan = [];

    protected override void LateUpdate()
    {
        if (Mesh == null || Columns.Length == 0) return;
        Camera.GetAllCameras(_cameras);
        _eyes.Clear();
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled && (cam.cullingMask & (1 << GameObject.Layer)) != 0) _eyes.Add(cam.Transform.Position);
        if (Same(_eyes, _lastEyes)) return;
        _lastEyes.Clear();
        _lastEyes.AddRange(_eyes);
        Apply(_eyes);
    }

    private static bool Same(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Moves each column's foot up to the lowest height any of <paramref name="eyes"/> sees there (the whole horizon with none).</summary>
    internal void Apply(IReadOnlyList<Vector3> eyes)
    {
        var vertices = Mesh!.vertices;
        var colours = Mesh.colors!;
        int n = Columns.Length;
        if (_span.Length != n) (_span, _backSpan) = (new float[n], new float[n]);
        Lowest(eyes, _span, c => c.Base);
        Lowest(eyes, _backSpan, c => c.Base with { Z = c.BandBackZ });
        // Between two columns the foot runs straight: a column's is the lowest seen over both spans beside it.
        float Cut(float[] spans, int i) => i < 0 || i >= n ? float.MaxValue : MathF.Min(spans[i], i > 0 ? spans[i - 1] : float.MaxValue) - Margin;
        bool CrestHidden(int i) => i < 0 || i >= n || Cut(_span, i) >= Columns[i].Peak;
        for (int i = 0; i < n; i++)
        {
            var c = Columns[i];
            float cut = Cut(_span, i), back = Cut(_backSpan, i);
            float foot = Math.Clamp(cut, c.Floor, c.Peak);
            float t = (foot - c.Floor) / MathF.Max(1e-4f, c.Peak - c.Floor);
            vertices[c.Foot] = c.Base with { Y = foot };
            colours[c.Foot] = MeshKit.Lerp(c.FootColour, c.PeakColour, t);
            // The band leans back to its next row, where the sight lines fall lower: its foot climbs it only to
            // where the height seen, going from the column's to the far row's, meets it; a hair under that row at most.
            // It leaves the ridge's crest only where the crests beside are hidden too: from a crest still seen,
            // the band's foot would run up to it over a gap in the sky.
            float rise = c.BandTop - c.Peak;
            float u = (cut - c.Peak) / MathF.Max(1e-4f, rise - (back - cut));
            u = float.IsNaN(u) || !CrestHidden(i - 1) || !CrestHidden(i) || !CrestHidden(i + 1) ? 0f : Math.Clamp(u, 0f, 1f - 0.01f / MathF.Max(0.01f, rise));
            vertices[c.Band] = new Vector3(c.Base.X, c.Peak + rise * u, c.Base.Z + (c.BandBackZ - c.Base.Z) * u);
            colours[c.Band] = MeshKit.Lerp(c.BandFoot, c.BandTopColour, u);
        }
        Mesh.MarkModified();
    }

    // Sight lines tried along each span between two columns.
    private const int PerSpan = 4;

    /// <summary>The lowest height any eye sees along each span from a column to the next (the last column alone).</summary>
    private void Lowest(IReadOnlyList<Vector3> eyes, float[] span, Func<Column, Vector3> where)
    {
        int n = Columns.Length;
        // With no camera, the whole horizon.
        Array.Fill(span, eyes.Count == 0 ? float.NegativeInfinity : float.MaxValue);
        foreach (var eye in eyes)
        {
            for (int i = 0; i < n; i++)
            {
                var from = where(Columns[i]);
                float low = LowestSeen(eye, from);
                if (i + 1 < n)
                {
                    var to = where(Columns[i + 1]);
                    for (int k = 1; k <= PerSpan; k++) low = MathF.Min(low, LowestSeen(eye, Vector3.Lerp(from, to, k / (float)PerSpan)));
                }
                span[i] = MathF.Min(span[i], low);
            }
        }
    }

    // The edges and gaps round the last eye by the bearing they cover from it, so a sight line is tried
    // only against those lying across its bearing: gaps as the complement of their index.
    private const int Bearings = 720;
    private readonly List<int>[] _byBearing = Enumerable.Range(0, Bearings).Select(_ => new List<int>()).ToArray();
    private Vector3 _indexedEye = new(float.NaN);

    private static float Bearing(Vector3 eye, Vector3 p)
    {
        float a = MathF.Atan2(p.Z - eye.Z, p.X - eye.X);
        return a < 0f ? a + MathF.Tau : a;
    }

    private static int BearingSlot(float angle) => Math.Clamp((int)(angle / MathF.Tau * Bearings), 0, Bearings - 1);

    private void Index(Vector3 eye)
    {
        if (eye == _indexedEye) return;
        _indexedEye = eye;
        foreach (var slot in _byBearing) slot.Clear();
        var from = new Vector2(eye.X, eye.Z);
        void Add(Vector3[] pairs, bool gaps)
        {
            for (int e = 0; e + 1 < pairs.Length; e += 2)
            {
                int code = gaps ? ~e : e;
                var a = pairs[e];
                var b = pairs[e + 1];
                if (NearSegment(from, a, b))
                {
                    // The eye stands on it: every bearing.
                    foreach (var slot in _byBearing) slot.Add(code);
                    continue;
                }
                float lo = Bearing(eye, a), hi = Bearing(eye, b);
                if (lo > hi) (lo, hi) = (hi, lo);
                if (hi - lo <= MathF.PI)
                    for (int k = BearingSlot(lo); k <= BearingSlot(hi); k++) _byBearing[k].Add(code);
                else
                {
                    // Across the bearing zero.
                    for (int k = BearingSlot(hi); k < Bearings; k++) _byBearing[k].Add(code);
                    for (int k = 0; k <= BearingSlot(lo); k++) _byBearing[k].Add(code);
                }
            }
        }
        Add(Edges, false);
        Add(Gaps, true);
    }

    private static bool NearSegment(Vector2 p, Vector3 a3, Vector3 b3)
    {
        var a = new Vector2(a3.X, a3.Z);
        var d = new Vector2(b3.X, b3.Z) - a;
        float t = d.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + d * t) < 1e-4f;
    }

    /// <summary>
    /// The lowest height on the vertical line through <paramref name="target"/> that <paramref name="eye"/>
    /// sees over the land (minus infinity where no land lies between, or past a gap).
    /// </summary>
    internal float LowestSeen(Vector3 eye, Vector3 target)
    {
        var from = new Vector2(eye.X, eye.Z);
        var to = new Vector2(target.X, target.Z);
        float reach = Vector2.Distance(from, to);
        if (reach < 1e-3f || Ground == null || eye.Y < Ground(eye.X, eye.Z) + 0.5f) return float.NegativeInfinity;
        Index(eye);
        var slot = _byBearing[BearingSlot(Bearing(eye, target))];
        // Past the first gap the land may hide nothing: a sight line can pass under it through the gap.
        float gap = 1f;
        foreach (int code in slot)
            if (code < 0 && Cross(from, to, Gaps[~code], Gaps[~code + 1], out float s, out _) && s < gap) gap = s;
        float steepest = float.NegativeInfinity;
        foreach (int e in slot)
        {
            if (e < 0) continue;
            var a = Edges[e];
            var b = Edges[e + 1];
            if (!Cross(from, to, a, b, out float s, out float u) || s >= gap || s <= 1e-4f) continue;
            float height = a.Y + (b.Y - a.Y) * u;
            steepest = MathF.Max(steepest, (height - eye.Y) / s);
        }
        return float.IsNegativeInfinity(steepest) ? steepest : eye.Y + steepest;
    }

    /// <summary>Where the ground line from <paramref name="from"/> to <paramref name="to"/> crosses the edge a-b seen from above: its shares along both.</summary>
    private static bool Cross(Vector2 from, Vector2 to, Vector3 a, Vector3 b, out float s, out float u)
    {
        s = u = 0f;
        var d = to - from;
        var e = new Vector2(b.X - a.X, b.Z - a.Z);
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-9f) return false;
        var w = new Vector2(a.X - from.X, a.Z - from.Y);
        s = (w.X * e.Y - w.Y * e.X) / den;
        u = (w.X * d.Y - w.Y * d.X) / den;
        return s >= 0f && s <= 1f && u >= 0f && u <= 1f;
    }
}
