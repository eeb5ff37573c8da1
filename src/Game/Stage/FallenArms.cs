using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// On a killed unit's figure: as its fall begins, what its hands held (a blade, a bow, a staff) leaves
/// them and drops to lie flat on the ground beside the body, within the corpse's own tile. The prop is
/// the one the hand held, moved under the unit: no mesh is made. Once it lies still the component rests,
/// and the prop is merged and lit with the ground's still props.
/// </summary>
public sealed class FallenArms : Component
{
    /// <summary>Seconds from leaving the hand to lying on the ground.</summary>
    public const float DropSeconds = 0.45f;

    /// <summary>Nothing that lies on the tile reaches further than this from its middle, in tiles: on the cell's flat top, short of its bevel.</summary>
    public const float ReachWithin = 0.42f;

    /// <summary>The least a prop too long to lie beside the body shrinks to, before it lies over the body instead.</summary>
    private const float LeastShrink = 0.8f;

    /// <summary>The least a prop shrinks to at all: a long staff lies across the middle of the tile at this.</summary>
    public const float LeastKept = 0.55f;

    /// <summary>Room between the body and what lies beside it, in tiles.</summary>
    private const float Gap = 0.03f;

    /// <summary>How far the cells' tops lie under the tiles' own height (the ground's build), and the prop's room over them.</summary>
    private const float CellTop = 0.03f, OverCell = 0.006f;

    // The root stands still this many frames once a prop lies: the corpse has stopped sliding onto its tile.
    private const int StillFrames = 20;
    private const float LongestSeconds = 6f, LongestWait = 3f;

    /// <summary>The middle of the corpse's tile, and the tile's size.</summary>
    public Vector3 tile;
    public float tileSize = UnitFigures.DesignTileSize;

    private sealed class Drop
    {
        public required Transform Prop;
        public Vector3 From, To;
        public Quaternion FromTurn, ToTurn;
        // The prop's middle from its pivot, in its own units, and its uniform scale as it lies.
        public Vector3 Middle;
        public float Scale;
    }

    [NotCopied] private readonly List<Drop> _drops = new();
    [NotCopied] private bool _released;
    [NotCopied] private float _age;
    [NotCopied] private int _still;
    [NotCopied] private Vector3 _rootWas;

    /// <summary>What left the hands, lying or on its way down.</summary>
    public IEnumerable<Transform> Props => _drops.Select(d => d.Prop);

    /// <summary>The names of what drops: what a hand holds to fight with (a shield stays on its arm).</summary>
    internal static bool Drops(string name) => name is UnitFigures.SwordName or UnitFigures.BowName or UnitFigures.StaffName or UnitFigures.DaggerName;

    [NotCopied] private ClipAnimation? _clips;
    [NotCopied] private bool _listening, _fallBegun, _waitedOut;
    [NotCopied] private Routine? _waiting;

    protected override void Update()
    {
        if (!_released)
        {
            if (!_listening)
            {
                _listening = true;
                _clips = GetComponent<ClipAnimation>();
                if (_clips != null) _clips.ClipBegun += OnClipBegun;
                // Set on a figure whose fall was told already (a cross-fade starts at nothing): no begin to wait for.
                _fallBegun = _clips != null && FallTold(_clips);
            }
            _age += Time.DeltaTime;
            if (!_fallBegun && !_waitedOut && !Falling())
            {
                // The clip player tells when the fall begins: till then this rests out of the frame's
                // hooks. A figure whose fall never plays (no clip for it) lets go after a while all the same.
                if (_clips != null)
                {
                    Rest();
                    _waiting ??= StartRoutine(WaitOut());
                    return;
                }
                if (_age < LongestWait) return;
            }
            if (_clips != null) _clips.ClipBegun -= OnClipBegun;
            _age = 0f;
            _released = true;
            Release();
            if (_drops.Count == 0)
            {
                Enabled = false;
                return;
            }
        }
        _age += Time.DeltaTime;
        float k = MathX.Clamp01(_age / DropSeconds);
        var root = Transform.Parent;
        // Once down, a prop only keeps its place while the corpse's root still slides onto its tile.
        if (k >= 1f && root != null)
        {
            _still = root.Position == _rootWas ? _still + 1 : 0;
            _rootWas = root.Position;
        }
        foreach (var d in _drops)
        {
            if (!d.Prop.IsAlive()) continue;
            // It falls as a dropped thing does, slowly first; it turns over on the way.
            float across = 1f - (1f - k) * (1f - k);
            var middle = new Vector3(d.From.X + (d.To.X - d.From.X) * across, d.From.Y + (d.To.Y - d.From.Y) * k * k, d.From.Z + (d.To.Z - d.From.Z) * across);
            var turn = Quaternion.Slerp(d.FromTurn, d.ToTurn, k * k * (3f - 2f * k));
            var at = middle - Vector3.Transform(d.Middle * d.Scale, turn);
            if (Vector3.DistanceSquared(d.Prop.Position, at) > 1e-10f) d.Prop.Position = at;
            if (Quaternion.Dot(d.Prop.Rotation, turn) < 0.999999f) d.Prop.Rotation = turn;
        }
        if (k >= 1f && (_still >= StillFrames || _age > LongestSeconds)) Enabled = false;
    }

    /// <summary>
    /// What the hands held lies already where it came down, each prop under the unit with its place, turn
    /// and size there (a corpse laid back by a resume): nothing drops, and the component rests.
    /// </summary>
    internal void LieStill(IReadOnlyList<(Transform Prop, Vector3 At, Quaternion Turn, float Scale)> lying)
    {
        var root = Transform.Parent;
        _released = true;
        Enabled = false;
        if (root == null) return;
        foreach (var (prop, at, turn, scale) in lying)
        {
            prop.SetParent(root, false);
            prop.LocalPosition = at;
            prop.LocalRotation = turn;
            prop.LocalScale = new Vector3(scale);
            _drops.Add(new Drop { Prop = prop, From = prop.Position, To = prop.Position, FromTurn = prop.Rotation, ToTurn = prop.Rotation, Scale = scale });
        }
        _rootWas = root.Position;
    }

    /// <summary>Whether what the hands held has left them (lying, or on its way down).</summary>
    internal bool Released => _released;

    private void OnClipBegun(ClipState state)
    {
        if (state.Clip.motion != ClipMotion.Fall) return;
        _fallBegun = true;
        Wake();
    }

    private System.Collections.IEnumerator WaitOut()
    {
        yield return new WaitSeconds(LongestWait);
        _waitedOut = true;
        Wake();
    }

    protected override void OnDestroy()
    {
        if (_clips != null) _clips.ClipBegun -= OnClipBegun;
    }

    private static bool FallTold(ClipAnimation clips)
    {
        var states = clips.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is var s && s.Playing && s.Clip.motion == ClipMotion.Fall) return true;
        return false;
    }

    private bool Falling()
    {
        if (GetComponent<ClipAnimation>() is { } clips)
        {
            // Indexed: a frame of waiting corpses allocates nothing.
            var states = clips.States;
            for (int i = 0; i < states.Count; i++)
                if (states[i] is var s && s.Playing && s.weight > 0f && s.Clip.motion == ClipMotion.Fall) return true;
        }
        return GetComponent<Animator>() is { IsFinal: true };
    }

    private void Release()
    {
        var fig = Transform;
        var root = fig.Parent;
        var rig = GetComponent<FigureRig>();
        if (root == null || rig == null || !(tileSize > 0f) || !float.IsFinite(tile.X + tile.Y + tile.Z)) return;
        var held = Held(rig);
        if (held.Count == 0) return;

        // Where each prop stands now, taken before the rig is tried lying down.
        var starts = held.Select(h => (Matrix: h.LocalToWorldMatrix, Turn: h.Rotation)).ToList();
        var body = new List<Vector2>();
        var heldMiddles = new Vector2[held.Count];
        UnitFigures.BodyLies(fig, rig, held, body, heldMiddles);
        if (body.Count == 0) return;

        // The body as it will lie: its middle comes over the tile's (the unit slides it there), in the
        // unit's own turn, shrunk as a figure too big for its cell shrinks.
        float shrink = GetComponent<CorpseFit>() is { shrink: < 1f } fit ? MathF.Max(0.7f, fit.shrink) : 1f;
        var (x0, x1, z0, z1) = (body.Min(p => p.X), body.Max(p => p.X), body.Min(p => p.Y), body.Max(p => p.Y));
        var mid = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        var turnRoot = root.Rotation;
        float rootScale = MathF.Abs(root.LossyScale.X);
        Vector2 World(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local.X - mid.X, 0f, local.Y - mid.Y) * rootScale * shrink, turnRoot);
            return new Vector2(w.X, w.Z);
        }
        var lying = body.Select(World).ToList();
        var (along, across) = Axes(lying);
        float minA = lying.Min(p => Vector2.Dot(p, along)), maxA = lying.Max(p => Vector2.Dot(p, along));
        float minB = lying.Min(p => Vector2.Dot(p, across)), maxB = lying.Max(p => Vector2.Dot(p, across));
        var centre = new Vector2(tile.X, tile.Z);
        float reach = ReachWithin * tileSize, gap = Gap * tileSize;
        int taken = 0; // sides already taken: 1 the +across side, 2 the other
        for (int i = 0; i < held.Count; i++)
        {
            var prop = held[i];
            var (m, startTurn) = starts[i];
            var (middle, half) = PropBox(prop);
            // Its long way, its broad way and its thin way, in its own units.
            var axes = Order(half);
            float scale = Vector3.TransformNormal(Unit(axes[0]), m).Length();
            if (!(scale > 1e-5f) || !float.IsFinite(scale)) continue;
            float length = Of(half, axes[0]) * 2f * scale, width = Of(half, axes[1]) * 2f * scale, thick = Of(half, axes[2]) * 2f * scale;

            // On the side of the body its hand came down on, unless another took that side.
            int side = Vector2.Dot(World(heldMiddles[i]), across) >= 0f ? 1 : -1;
            if ((taken & (side > 0 ? 1 : 2)) != 0) side = -side;
            taken |= side > 0 ? 1 : 2;
            var beside = along * ((minA + maxA) * 0.5f) + across * (side > 0 ? maxB + gap + width * 0.5f : minB - gap - width * 0.5f);
            var (at, k) = Fit(centre, centre + beside, along, across, length * 0.5f, width * 0.5f, reach);

            // Lying flat: its long way along the body, its thin way up, each turned the nearer way round.
            var longNow = Vector3.Normalize(Vector3.TransformNormal(Unit(axes[0]), m));
            var thinNow = Vector3.TransformNormal(Unit(axes[2]), m);
            var longTo = new Vector3(along.X, 0f, along.Y);
            if (Vector3.Dot(longNow, longTo) < 0f) longTo = -longTo;
            var upTo = thinNow.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY;
            var toTurn = Lay(Unit(axes[0]), Unit(axes[2]), longTo, upTo);

            var from = Vector3.Transform(middle, m);
            float s = scale * k;
            var to = new Vector3(at.X, tile.Y - CellTop + OverCell + thick * k * 0.5f, at.Y);
            prop.SetParent(root, true);
            prop.LocalScale = new Vector3(s / MathF.Max(1e-5f, rootScale));
            _drops.Add(new Drop { Prop = prop, From = from, To = to, FromTurn = startTurn, ToTurn = toTurn, Middle = middle, Scale = s });
        }
        _rootWas = root.Position;
    }

    /// <summary>What the figure's hands hold that drops as it falls, the right hand's first.</summary>
    internal static List<Transform> Held(FigureRig rig)
    {
        var held = new List<Transform>();
        foreach (var joint in (ReadOnlySpan<RigJoint>)[RigJoint.HandR, RigJoint.HandL])
            if (rig.Joint(joint) is { } hand)
                foreach (var c in hand.Children)
                    if (Drops(c.GameObject.Name) && c.GameObject.ActiveSelf && c.GameObject.GetComponent<MeshRenderer>() is { mesh: not null }) held.Add(c);
        return held;
    }

    /// <summary>
    /// Where a prop of half length <paramref name="halfL"/> and half width <paramref name="halfW"/> lying
    /// along <paramref name="along"/> goes, and the share of its size it keeps: beside the body if it fits
    /// within the tile there (shrunk a little if need be), else nearer the middle, over the body's edge.
    /// </summary>
    internal static (Vector2 At, float Keep) Fit(Vector2 centre, Vector2 beside, Vector2 along, Vector2 across, float halfL, float halfW, float reach)
    {
        bool Fits(Vector2 p, float k)
        {
            for (int c = 0; c < 4; c++)
            {
                var q = p + along * (halfL * k * ((c & 1) == 0 ? 1f : -1f)) + across * (halfW * k * ((c & 2) == 0 ? 1f : -1f));
                if (Vector2.Distance(q, centre) > reach) return false;
            }
            return true;
        }
        foreach (var (toward, least) in (ReadOnlySpan<(float, float)>)[(0f, LeastShrink), (0.25f, LeastShrink), (0.5f, LeastShrink), (0.75f, LeastShrink), (1f, LeastKept)])
        {
            var p = Vector2.Lerp(beside, centre, toward);
            for (float k = 1f; k >= least - 1e-4f; k -= 0.05f)
                if (Fits(p, k)) return (p, k);
        }
        return (centre, LeastKept);
    }

    /// <summary>The long way of a lying body on the ground, and the way across it.</summary>
    private static (Vector2 Along, Vector2 Across) Axes(List<Vector2> points)
    {
        var m = Vector2.Zero;
        foreach (var p in points) m += p;
        m /= points.Count;
        float xx = 0f, zz = 0f, xz = 0f;
        foreach (var p in points)
        {
            var d = p - m;
            xx += d.X * d.X;
            zz += d.Y * d.Y;
            xz += d.X * d.Y;
        }
        float angle = 0.5f * MathF.Atan2(2f * xz, xx - zz);
        if (!float.IsFinite(angle)) angle = 0f;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return (along, new Vector2(-along.Y, along.X));
    }

    /// <summary>The turn that brings <paramref name="longWay"/> onto <paramref name="longTo"/> and <paramref name="thinWay"/> onto <paramref name="upTo"/>.</summary>
    internal static Quaternion Lay(Vector3 longWay, Vector3 thinWay, Vector3 longTo, Vector3 upTo)
    {
        var first = FromTo(longWay, longTo);
        var thin = Vector3.Transform(thinWay, first);
        // Then about the long way, the thin way round to face up.
        var flat = thin - longTo * Vector3.Dot(thin, longTo);
        var want = upTo - longTo * Vector3.Dot(upTo, longTo);
        if (flat.LengthSquared() < 1e-8f || want.LengthSquared() < 1e-8f) return first;
        return Quaternion.Normalize(FromTo(Vector3.Normalize(flat), Vector3.Normalize(want)) * first);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var side = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, side)), MathF.PI);
        }
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(d)));
    }

    /// <summary>The box round a prop and what hangs from it (a staff's stone), in its own units: its middle and half extents.</summary>
    private static (Vector3 Middle, Vector3 Half) PropBox(Transform prop)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        void Add(Transform t, Matrix4x4 pose)
        {
            if (!t.GameObject.ActiveSelf) return;
            if (t.GameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh })
            {
                var b = mesh.bounds;
                for (int i = 0; i < 8; i++)
                {
                    var c = Vector3.Transform(b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z), pose);
                    lo = Vector3.Min(lo, c);
                    hi = Vector3.Max(hi, c);
                }
            }
            foreach (var c in t.Children)
                Add(c, Matrix4x4.CreateScale(c.LocalScale) * Matrix4x4.CreateFromQuaternion(c.LocalRotation) * Matrix4x4.CreateTranslation(c.LocalPosition) * pose);
        }
        Add(prop, Matrix4x4.Identity);
        return lo.X <= hi.X ? ((lo + hi) * 0.5f, (hi - lo) * 0.5f) : (Vector3.Zero, new Vector3(0.05f));
    }

    private static float Of(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Unit(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>Its own axes (0 x, 1 y, 2 z), longest first.</summary>
    private static int[] Order(Vector3 half) => [.. new[] { 0, 1, 2 }.OrderByDescending(a => Of(half, a))];
}
