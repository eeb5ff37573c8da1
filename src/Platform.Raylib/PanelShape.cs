using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Rounded panels in few triangles: the fill as one fan round its outline and the edge as one band
/// outside it. A software renderer pays for every triangle it sets up, and Raylib's own rounded
/// rectangle and its outline take about a hundred for a small button; this takes under fifty, with the
/// corners cut just finely enough that their steps stay under a third of a pixel.
/// </summary>
internal static class PanelShape
{
    private const int MaxSteps = 8;

    // Corner outlines, one point per step and corner; reused so that drawing makes nothing new.
    private static readonly float[] _ix = new float[4 * (MaxSteps + 1)], _iy = new float[4 * (MaxSteps + 1)];
    private static readonly float[] _ox = new float[4 * (MaxSteps + 1)], _oy = new float[4 * (MaxSteps + 1)];
    private static readonly float[] _cos = new float[MaxSteps + 1], _sin = new float[MaxSteps + 1];
    private static int _cachedSteps = -1;

    /// <summary>How many straight pieces make a quarter circle of this radius (pixels) look round.</summary>
    public static int Steps(float radius)
    {
        if (radius <= 0.5f) return 1;
        // The largest step angle whose chord strays at most a third of a pixel from the arc.
        float half = MathF.Acos(Math.Clamp(1f - 0.33f / radius, -1f, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / (2f * half)), 1, MaxSteps);
    }

    /// <summary>
    /// Fills the rectangle (pixels) with corners of <paramref name="radius"/>, and draws an edge of
    /// <paramref name="edgeWidth"/> pixels round its outside when the edge colour shows.
    /// </summary>
    /// <param name="covered">The fill lies under an opaque panel of the same shape drawn later: only the edge is drawn.</param>
    /// <param name="white">
    /// With a texture that holds a white texel at <paramref name="whiteUv"/>: drawn reading it, so that the
    /// panel shares one draw with the quads on that texture around it (same colours, same pixels); else
    /// with the flat shader.
    /// </param>
    public static void Draw(Rl.Rectangle r, float radius, Rl.Color fill, Rl.Color edge, float edgeWidth, bool covered = false,
        Rl.Texture2D? white = null, System.Numerics.Vector2 whiteUv = default)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        bool edged = edge.A > 0 && edgeWidth > 0f;
        int steps = Steps(radius + (edged ? edgeWidth : 0f));
        int n = Outline(r, radius, edged ? edgeWidth : 0f, steps);
        // The panel over it cuts its corners as finely as this fill would (else the fill is drawn after all).
        if (covered && Steps(radius) == steps) fill = default;
        else covered = false;

        // A small panel with an opaque fill is its edge's whole outline filled, then the fill over it: the
        // same pixels in a third fewer triangles, for at most a few hundred pixels blended twice.
        bool under = edged && (fill.A == 255 || covered) && r.Width * r.Height <= SmallArea;
        if (!edged && fill.A == 0) return;

        // Two triangles to a quad (a lone last one as a quad with its last corner twice): the same
        // triangles from two corners each instead of three. Enough room in Raylib's batch for the whole
        // panel, so it is never split between two buffers.
        Gfx.CheckRenderBatchLimit(n * 8 + 8);
        if (white is { } texture)
        {
            Gfx.SetTexture(texture);
            Gfx.Begin(Rl.DrawMode.Quads);
            Gfx.TexCoord2f(whiteUv.X, whiteUv.Y);
        }
        else Gfx.BeginShape(Rl.DrawMode.Quads);
        int triangles = 0;
        if (under)
        {
            Gfx.Color4ub(edge.R, edge.G, edge.B, edge.A);
            triangles += Fan(_ox, _oy, n);
        }
        if (fill.A > 0)
        {
            Gfx.Color4ub(fill.R, fill.G, fill.B, fill.A);
            triangles += Fan(_ix, _iy, n);
        }
        if (edged && !under)
        {
            Gfx.Color4ub(edge.R, edge.G, edge.B, edge.A);
            for (int i = 0; i < n; i++)
            {
                int j = i + 1 == n ? 0 : i + 1;
                Gfx.Vertex2f(_ix[i], _iy[i]);
                Gfx.Vertex2f(_ix[j], _iy[j]);
                Gfx.Vertex2f(_ox[j], _oy[j]);
                Gfx.Vertex2f(_ox[i], _oy[i]);
            }
            triangles += 2 * n;
        }
        Gfx.End();
        if (white == null) Gfx.SetTexture(0);
        OverlayTriangles.Add(triangles);
    }

    // The convex outline as a fan from its first point (two triangles fewer than a fan from its centre),
    // counter-clockwise on screen (y down) as Raylib's shapes wind: a quad for each two of its triangles.
    private static int Fan(float[] xs, float[] ys, int n)
    {
        for (int i = 1; i + 1 < n; i += 2)
        {
            int c = Math.Min(i + 2, n - 1);
            Gfx.Vertex2f(xs[0], ys[0]);
            Gfx.Vertex2f(xs[c], ys[c]);
            Gfx.Vertex2f(xs[i + 1], ys[i + 1]);
            Gfx.Vertex2f(xs[i], ys[i]);
        }
        return Math.Max(0, n - 2);
    }

    /// <summary>Panels up to this many pixels are drawn with their edge under the fill.</summary>
    private const float SmallArea = 1024f;

    /// <summary>Lays the fill's outline and the edge's outer one point for point, clockwise from the top left; answers the count.</summary>
    private static int Outline(Rl.Rectangle r, float radius, float width, int steps)
    {
        if (steps != _cachedSteps)
        {
            for (int s = 0; s <= steps; s++)
            {
                float a = s * MathF.PI * 0.5f / steps;
                _cos[s] = MathF.Cos(a);
                _sin[s] = MathF.Sin(a);
            }
            _cachedSteps = steps;
        }
        float left = r.X + radius, right = r.X + r.Width - radius, top = r.Y + radius, bottom = r.Y + r.Height - radius;
        float outer = radius + width;
        int k = 0;
        // Top left, top right, bottom right, bottom left: each quarter from the one side to the next.
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? left : right, cy = corner < 2 ? top : bottom;
            for (int s = 0; s <= steps; s++)
            {
                // Angle measured from the corner's first side, turning clockwise on screen.
                float c = _cos[s], sn = _sin[s];
                float dx, dy;
                switch (corner)
                {
                    case 0: dx = -c; dy = -sn; break;
                    case 1: dx = sn; dy = -c; break;
                    case 2: dx = c; dy = sn; break;
                    default: dx = -sn; dy = c; break;
                }
                _ix[k] = cx + dx * radius;
                _iy[k] = cy + dy * radius;
                _ox[k] = cx + dx * outer;
                _oy[k] = cy + dy * outer;
                k++;
            }
        }
        return k;
    }
}
