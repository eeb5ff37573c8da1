using System.Numerics;

namespace Hexmarch.Platform;

public enum IconShapeKind { Rect, Ellipse, Polygon, Line, Ring }

/// <summary>
/// One filled shape of an icon picture, in the picture's own square: 0 to 1 across, 0 to 1 down (y down,
/// like the interface). Rect: <see cref="Points"/>[0] is the top-left corner, <see cref="Size"/> the size
/// and <see cref="Radius"/> the corner rounding. Ellipse and Ring: the centre, the radii, and for a ring the
/// band's thickness. Polygon: the corners in order (even-odd fill). Line: the two ends and the thickness,
/// with round caps.
/// </summary>
public sealed record IconShape(IconShapeKind Kind, Color Color, Vector2[] Points, Vector2 Size = default, float Radius = 0f)
{
    /// <summary>The smallest rectangle (in picture units) the shape can cover.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        switch (Kind)
        {
            case IconShapeKind.Rect:
                return (Points[0], Points[0] + Size);
            case IconShapeKind.Ellipse:
            case IconShapeKind.Ring:
                var r = Size + new Vector2(Kind == IconShapeKind.Ring ? Radius * 0.5f : 0f);
                return (Points[0] - r, Points[0] + r);
            case IconShapeKind.Line:
                var pad = new Vector2(Radius * 0.5f);
                return (Vector2.Min(Points[0], Points[1]) - pad, Vector2.Max(Points[0], Points[1]) + pad);
            default:
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in Points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                return Points.Length == 0 ? (Vector2.Zero, Vector2.Zero) : (min, max);
        }
    }

    /// <summary>Whether a point of the picture square lies inside the shape.</summary>
    // Asked thousands of times per icon while the atlas is painted at start-up: optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool Contains(Vector2 p)
    {
        switch (Kind)
        {
            case IconShapeKind.Rect:
                return InRoundedRect(p, Points[0], Size, Radius);
            case IconShapeKind.Ellipse:
                return EllipseValue(p, Points[0], Size) <= 1f;
            case IconShapeKind.Ring:
            {
                var outer = Size + new Vector2(Radius * 0.5f);
                var inner = Size - new Vector2(Radius * 0.5f);
                return EllipseValue(p, Points[0], outer) <= 1f && (inner.X <= 0f || inner.Y <= 0f || EllipseValue(p, Points[0], inner) > 1f);
            }
            case IconShapeKind.Line:
                return DistanceToSegment(p, Points[0], Points[1]) <= Radius * 0.5f;
            default:
                return InPolygon(p, Points);
        }
    }

    private static float EllipseValue(Vector2 p, Vector2 c, Vector2 r)
    {
        if (r.X <= 0f || r.Y <= 0f) return float.MaxValue;
        var d = (p - c) / r;
        return d.X * d.X + d.Y * d.Y;
    }

    private static bool InRoundedRect(Vector2 p, Vector2 at, Vector2 size, float radius)
    {
        if (p.X < at.X || p.Y < at.Y || p.X > at.X + size.X || p.Y > at.Y + size.Y) return false;
        float k = MathF.Min(radius, MathF.Min(size.X, size.Y) * 0.5f);
        if (k <= 0f) return true;
        // Only the corner squares need the distance test.
        float cx = Math.Clamp(p.X, at.X + k, at.X + size.X - k);
        float cy = Math.Clamp(p.Y, at.Y + k, at.Y + size.Y - k);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= k * k;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool InPolygon(Vector2 p, Vector2[] pts)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

/// <summary>
/// Pixels an icon picture starts from, under its shapes (a figure drawn by a camera, say). The backend
/// paints it when it paints its atlas, on worker threads: a layer holds its own data and never touches
/// the world.
/// </summary>
public abstract class IconLayer
{
    /// <summary>Fills <paramref name="pixels"/> (premultiplied RGBA, <paramref name="size"/> squared, row 0 at the top).</summary>
    public abstract void Paint(Span<Vector4> pixels, int size);

    /// <summary>Whether it can be painted now; one made ready later is painted then (until then its icon shows the placeholder).</summary>
    public virtual bool IsReady => true;

    /// <summary>
    /// Called by a backend that keeps the painted pixels itself and will not paint this layer again: the
    /// layer may let go of what it paints from (a frozen figure holds a few hundred kilobytes).
    /// </summary>
    public virtual void Release()
    {
    }

    /// <summary>
    /// Shown large somewhere the backend has not seen yet (a menu's avatar): kept after its cell is
    /// painted, so that a picture of its own can still be painted at its shown size when first asked for.
    /// </summary>
    public bool KeepForLarge { get; set; }
}

/// <summary>
/// A small picture described as filled shapes painted in order (later on top) over a background, so the
/// game can say what an icon looks like and the window backend can paint it into its atlas.
/// </summary>
public sealed class IconPicture
{
    private readonly List<IconShape> _shapes = new();

    /// <summary>Fills the whole square first; clear leaves it see-through.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Painted over the background and under the shapes, when set.</summary>
    public IconLayer? Layer { get; set; }

    public IReadOnlyList<IconShape> Shapes => _shapes;

    public IconPicture Add(IconShape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public IconPicture Rect(float x, float y, float w, float h, Color c, float corner = 0f) =>
        Add(new IconShape(IconShapeKind.Rect, c, [new Vector2(x, y)], new Vector2(w, h), corner));

    public IconPicture Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Add(new IconShape(IconShapeKind.Ellipse, c, [new Vector2(cx, cy)], new Vector2(rx, ry)));

    public IconPicture Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>An elliptic band centred on the radii, <paramref name="thickness"/> wide.</summary>
    public IconPicture Ring(float cx, float cy, float rx, float ry, float thickness, Color c) =>
        Add(new IconShape(IconShapeKind.Ring, c, [new Vector2(cx, cy)], new Vector2(rx, ry), thickness));

    public IconPicture Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
        Add(new IconShape(IconShapeKind.Line, c, [new Vector2(x0, y0), new Vector2(x1, y1)], default, thickness));

    /// <summary>A polygon from x, y pairs.</summary>
    public IconPicture Polygon(Color c, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Add(new IconShape(IconShapeKind.Polygon, c, pts));
    }
}

/// <summary>
/// An interface texture that names an icon of the registry. The window backend paints its picture into
/// the icon atlas and draws it from there; headless (or before the atlas exists) it has no pixels and the
/// backend shows its usual placeholder.
/// </summary>
public sealed class IconTexture : Asset
{
    public IconTexture(string name, IconPicture picture, bool placeholder = false)
    {
        Name = name ?? "";
        Picture = picture;
        IsPlaceholder = placeholder;
    }

    /// <summary>What it looks like; missing names share the plain placeholder picture.</summary>
    public IconPicture Picture { get; internal set; }

    /// <summary>A name nothing defined: it shows the plain placeholder.</summary>
    public bool IsPlaceholder { get; }
}

/// <summary>
/// The icons and portraits of the interface by name, the names the catalogues use ("Knight",
/// "AbilityHeal"). The game defines pictures at start-up; the window backend paints every defined
/// picture into one atlas and repaints it when <see cref="Version"/> moves. A name nobody defined gets a
/// plain placeholder and one log line (once per name).
/// </summary>
public static class Icons
{
    private static readonly Dictionary<string, IconTexture> Defined = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IconTexture> Missing = new(StringComparer.Ordinal);
    private static readonly List<IconTexture> Order = new();

    // Which missing names were reported is per run of the world; the definitions are start-up data.
    static Icons() => World.Resetting += () => Missing.Clear();

    /// <summary>A plain dark square with a lighter edge.</summary>
    public static IconPicture PlaceholderPicture { get; } = new IconPicture { Background = new Color(0.2f, 0.21f, 0.24f, 1f) }
        .Rect(0.04f, 0.04f, 0.92f, 0.92f, new Color(0.32f, 0.33f, 0.37f, 1f), 0.1f)
        .Rect(0.1f, 0.1f, 0.8f, 0.8f, new Color(0.25f, 0.26f, 0.3f, 1f), 0.08f);

    /// <summary>Moves whenever a definition is added or replaced.</summary>
    public static int Version { get; private set; }

    /// <summary>Every defined icon, in the order first defined.</summary>
    public static IReadOnlyList<IconTexture> All => Order;

    public static bool Contains(string name) => name != null && Defined.ContainsKey(name);

    /// <summary>
    /// Defines (or redraws) the icon of that name and answers its texture; the same texture object stays
    /// with the name, so controls holding it show the new picture.
    /// </summary>
    public static IconTexture Define(string name, IconPicture picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(picture);
        if (Defined.TryGetValue(name, out var tex)) tex.Picture = picture;
        else
        {
            tex = new IconTexture(name, picture);
            Defined[name] = tex;
            Order.Add(tex);
        }
        Version++;
        return tex;
    }

    /// <summary>The defined icon of that name, or none; says nothing.</summary>
    public static IconTexture? Find(string name) => name != null && Defined.TryGetValue(name, out var t) ? t : null;

    /// <summary>The icon of that name; a name nobody defined logs once and shows the plain placeholder.</summary>
    public static IconTexture Get(string name)
    {
        name ??= "";
        if (Defined.TryGetValue(name, out var tex)) return tex;
        if (Missing.TryGetValue(name, out tex)) return tex;
        Log.Write("Warning: no icon named \"" + name + "\"; a plain placeholder is shown");
        tex = new IconTexture(name, PlaceholderPicture, placeholder: true);
        Missing[name] = tex;
        return tex;
    }

    /// <summary>Forgets every definition (tests).</summary>
    public static void Clear()
    {
        Defined.Clear();
        Missing.Clear();
        Order.Clear();
        Version++;
    }
}
