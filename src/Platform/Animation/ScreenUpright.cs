using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Keeps a figure standing upright on screen wherever it stands in the view. A camera looking down
/// makes world verticals run together towards a point under the screen, so a figure near the left or
/// right edge looks as if it leant outwards. Put on the figure's object, this turns the figure about the
/// line from the camera to its feet until its up axis runs straight up the screen: its feet stay where
/// they are and nothing of the rules moves (the unit's own object is left alone). What the clip players
/// lay over the figure is kept: they are told of the turn, so their own offset still comes off exactly.
/// A figure that no camera drew in the last frame rests until its group is drawn again: a crowd off
/// the screen costs the frame nothing.
/// </summary>
[ExecutionOrder(30000)]
public sealed class ScreenUpright : Component
{
    /// <summary>
    /// Changes of the turn under this (radians, about a quarter of a degree, which does not show) are
    /// left as they are: a still view writes nothing, and a panning one seldom, so figures that stand
    /// still keep being drawn merged.
    /// </summary>
    public const float Settle = 4e-3f;

    // The turn laid on now, in the parent's frame (left of the local rotation).
    [NotCopied] private Quaternion _applied = Quaternion.Identity;

    private static readonly List<Camera> Cameras = new();
    private static int _camerasFrame = -1;

    /// <summary>The turn (in world space) that stands something at <paramref name="feet"/> upright on the camera's screen.</summary>
    public static Quaternion WorldTurn(Camera cam, Vector3 feet)
    {
        if (cam.orthographic) return Quaternion.Identity;
        var ray = feet - cam.Transform.Position;
        float len = ray.Length();
        if (!(len > 1e-4f) || !float.IsFinite(len)) return Quaternion.Identity;
        var d = ray / len;
        var up = Vector3.UnitY - d * d.Y;
        var screenUp = cam.Transform.Up;
        screenUp -= d * Vector3.Dot(screenUp, d);
        // Looking straight down on it there is no up to keep.
        if (up.LengthSquared() < 1e-4f || screenUp.LengthSquared() < 1e-4f) return Quaternion.Identity;
        float angle = MathF.Atan2(Vector3.Dot(d, Vector3.Cross(up, screenUp)), Vector3.Dot(up, screenUp));
        return Quaternion.CreateFromAxisAngle(d, angle);
    }

    /// <summary>The camera the player sees this layer through: the last drawn that shows it.</summary>
    private static Camera? Viewer(int layer)
    {
        if (_camerasFrame != Time.FrameCount)
        {
            _camerasFrame = Time.FrameCount;
            Camera.GetAllCameras(Cameras);
        }
        for (int i = Cameras.Count - 1; i >= 0; i--)
        {
            var c = Cameras[i];
            if (c.IsAlive() && (c.cullingMask & (1 << layer)) != 0) return c;
        }
        return null;
    }

    [NotCopied] private LodGroup? _group;

    // The group the figure is drawn through: on its own object or one above it.
    private LodGroup? Group()
    {
        if (_group == null || !_group.IsAlive()) _group = GetComponentInParent<LodGroup>();
        return _group;
    }

    protected override void LateUpdate()
    {
        // A switched-off group is drawn in parts without being sorted: it never counts as seen.
        if (Group() is { Enabled: true } group && !group.InView)
        {
            RestUntilSeen(group);
            return;
        }
        var cam = Viewer(GameObject.Layer);
        var t = Transform;
        var want = Quaternion.Identity;
        if (cam != null)
        {
            var parent = t.Parent != null ? t.Parent.Rotation : Quaternion.Identity;
            var world = WorldTurn(cam, t.Position);
            // The same turn seen from the parent's frame.
            want = Quaternion.Normalize(Quaternion.Inverse(parent) * world * parent);
        }
        float change = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(want, _applied)), 0f, 1f));
        if (change < Settle) return;
        var before = t.LocalRotation;
        var after = Quaternion.Normalize(want * Quaternion.Inverse(_applied) * before);
        t.LocalRotation = after;
        _applied = want;
        TellPlayers(before, t.LocalRotation);
    }

    // Every player on the object, looked up at each turn: one added since still hears of the next.
    private void TellPlayers(Quaternion before, Quaternion after)
    {
        foreach (var c in GameObject.ComponentList)
            if (!c.Destroyed && c is PosePlayer p) p.Turned(Transform, before, after);
    }

    protected override void OnDisable()
    {
        // Switched off, the figure stands as its own rotation says again.
        var t = Transform;
        if (_applied == Quaternion.Identity || !t.IsAlive()) return;
        var before = t.LocalRotation;
        var after = Quaternion.Normalize(Quaternion.Inverse(_applied) * before);
        t.LocalRotation = after;
        _applied = Quaternion.Identity;
        TellPlayers(before, t.LocalRotation);
    }
}
