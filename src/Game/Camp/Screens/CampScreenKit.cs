using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>Shared pieces of the camp's screens: the interface root, a 3D backdrop, figures of classes, colours.</summary>
public static class CampScreenKit
{
    public static readonly Color Gold = new(1f, 0.82f, 0.4f);
    public static readonly Color Parchment = new(0.94f, 0.9f, 0.8f);
    public static readonly Color Muted = new(0.72f, 0.7f, 0.66f);

    /// <summary>A fresh interface root for a screen.</summary>
    public static WidgetRoot Root() => WidgetRoot.Create("UI Root");

    /// <summary>
    /// A screen's start: the 3D backdrop (and a round of ground at the centre, when given), then its
    /// interface root and the builder on it.
    /// </summary>
    public static WidgetBuilder Begin(Color sky, Vector3 eye, Vector3 lookAt, out WidgetRoot root, (float Size, Color Color)? ground = null)
    {
        Backdrop(sky, eye, lookAt);
        // these screens' cameras never move: the ground behind and beside them is never seen
        if (ground is var (size, color))
        {
            var view = new StillView(eye, lookAt, TallestFov(Fov));
            var round = Ground(Vector3.Zero, size, color);
            view.Cull(round);
            view.Trim(round);
        }
        root = Root();
        return new WidgetBuilder(root);
    }

    /// <summary>The vertical field of view of a screen's backdrop camera, in degrees.</summary>
    public const float Fov = 45f;

    /// <summary>The 3D view behind a screen: a camera looking at the origin from the front, and light.</summary>
    public static Camera Backdrop(Color sky, Vector3 eye, Vector3 lookAt, float fov = Fov)
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = eye;
        camObj.Transform.LookAt(lookAt);
        var cam = camObj.AddComponent<Camera>();
        cam.clearColor = sky;
        cam.fieldOfView = FovFor(fov, cam.Aspect);
        camObj.AddComponent<KeepWidthOfView>().fov = fov;
        cam.cullingMask = ~(1 << WidgetRoot.DefaultLayer);
        // The glow option halos the camp fire, the lanterns and the priest's light as it does a battle's fire.
        if (Prefs.GetString(OptionKeys.EnablePostEffects) == OptionKeys.True) camObj.AddComponent<BloomEffect>();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.46f);
        // Distance fog is the camp's and the vendors' own: a battle always switches it off.
        RenderSettings.fog = Prefs.GetString(OptionKeys.EnableGlobalFog) == OptionKeys.True;
        RenderSettings.fogColor = sky;
        RenderSettings.fogDensity = 0.035f;
        // The air is clear past the trees behind a vendor's stall (they stand some 23 to 32 units from its
        // camera), so they keep their green; only the land and the woods beyond them fade.
        RenderSettings.fogStartDistance = 34f;
        return cam;
    }

    // The shape the screens are laid out for, and the narrowest window whose height of view is built.
    private const float LaidOutAspect = 16f / 9f, NarrowestAspect = 1.25f;

    /// <summary>
    /// The vertical field of view that shows, at <paramref name="aspect"/>, as much of the width as
    /// <paramref name="fov"/> shows at 16:9: on a narrower window the interface shrinks with the width,
    /// so the view keeps its width too and what stands between the panels stays between them.
    /// </summary>
    public static float FovFor(float fov, float aspect)
    {
        if (!(aspect < LaidOutAspect)) return fov;
        float a = MathF.Max(aspect, NarrowestAspect);
        return 2f * MathF.Atan(MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * LaidOutAspect / a) * MathX.Rad2Deg;
    }

    /// <summary>The tallest view a still camera of <paramref name="fov"/> takes (what its props must keep).</summary>
    public static float TallestFov(float fov) => FovFor(fov, NarrowestAspect);

    /// <summary>
    /// A class's figure for show (no battle unit behind it): its template's look and weapons, in the
    /// player's colour; none (logged) when the class has no template. <paramref name="dress"/> changes its
    /// clothes before it is built (the camp's own people).
    /// </summary>
    public static GameObject? Figure(string className, Vector3 position, float yaw, Transform? parent = null, Action<UnitFigure>? dress = null)
    {
        var template = ClassTables.Template(className);
        var like = template?.GetComponent<UnitFigure>();
        if (template == null || like == null) return null;
        GameObject obj;
        World.BeginBatch(); // the fields first; the look builds when it wakes
        try
        {
            obj = new GameObject(className, parent);
            obj.Transform.Position = position;
            obj.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            // The unit only tells the figure what to carry; it never joins a battle.
            var unit = obj.AddComponent<UnitTB>();
            unit.unitName = className;
            unit.attackMode = template.attackMode;
            unit.damageTypeRange = template.damageTypeRange;
            unit.Enabled = false;
            var look = obj.AddComponent<UnitFigure>();
            UnitFigures.CopyLook(like, look);
            look.withoutMarker = true; // the side's marker is for the battle field
            dress?.Invoke(look);
        }
        finally
        {
            World.EndBatch();
        }
        Breathe(obj);
        return obj;
    }

    /// <summary>A figure for show idles (breathes, sways) rather than standing stiff.</summary>
    private static void Breathe(GameObject obj)
    {
        var figure = obj.Transform.Find(UnitFigures.FigureName)?.GameObject;
        var idle = UnitClips.Get("Idle");
        if (figure == null || idle == null || figure.GetComponent<ClipAnimation>() != null) return;
        var player = figure.AddComponent<ClipAnimation>();
        var state = player.AddClip(idle, idle.Name);
        if (state == null) return;
        state.wrapMode = WrapMode.Loop;
        player.Play(idle.Name);
        // Each figure starts at its own point of the breath (by where it stands, leaving the random
        // stream alone), so a row of them does not bob in step.
        var at = obj.Transform.Position;
        state.time = MathF.Abs(at.X * 0.61f + at.Z * 0.37f) % MathF.Max(0.01f, idle.SafeLength);
    }

    /// <summary>A flat round of ground for figures to stand on.</summary>
    public static GameObject Ground(Vector3 centre, float size, Color color) => CampDressing.Ground(centre, size, color);

    public static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A screen's backdrop camera follows the window's shape (see <see cref="CampScreenKit.FovFor"/>).</summary>
public sealed class KeepWidthOfView : Component
{
    /// <summary>The vertical field of view at 16:9 and wider, in degrees.</summary>
    public float fov = CampScreenKit.Fov;

    private Camera? _camera;

    protected override void LateUpdate()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera != null) _camera.fieldOfView = CampScreenKit.FovFor(fov, _camera.Aspect);
    }
}
