/*
 * Draws flat outlines and crosses as timed debug segments. The centred shapes pass corner offsets
 * to Line, which shifts the point in x and z only, so they stay at the point's height; the
 * four-corner Rect sends its points to DebugLines directly and may slope. The path methods put one
 * mark on each list entry, in one given colour or, when no colour is passed, in the gradient from
 * PathColors. Nothing is kept between calls.
 */
using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Battle.Map;

/// <summary>Development aids: squares, crosses, rectangles and marked paths as timed debug lines.</summary>
public static class DebugDraw
{
    private const float DefaultWidth = 0.5f;

    private static void Line(Vector3 p, float x1, float z1, float x2, float z2, Color c, float duration) =>
        DebugLines.Draw(p + new Vector3(x1, 0, z1), p + new Vector3(x2, 0, z2), c, duration);

    public static void Square(Vector3 point, float width, Color color, float duration)
    {
        // Width is the full side, so offsets use half of it: width 0.5 around x = 2 gives edges at
        // 1.75 and 2.25.
        float h = width / 2f;
        Line(point, -h, h, h, h, color, duration);
        Line(point, h, -h, -h, -h, color, duration);
        Line(point, -h, h, -h, -h, color, duration);
        Line(point, h, -h, h, h, color, duration);
    }

    public static void Square(Vector3 point, Color color, float duration) => Square(point, DefaultWidth, color, duration);

    public static void Square(Vector3 point, float duration) => Square(point, DefaultWidth, Color.White, duration);

    public static void Cross(Vector3 point, float width, Color color, float duration)
    {
        // Width is the side of the enclosing square, so each diagonal is longer: about 0.71 for
        // width 0.5.
        float h = width / 2f;
        Line(point, h, h, -h, -h, color, duration);
        Line(point, -h, h, h, -h, color, duration);
    }

    public static void Cross(Vector3 point, Color color, float duration) => Cross(point, DefaultWidth, color, duration);

    public static void Cross(Vector3 point, float duration) => Cross(point, DefaultWidth, Color.White, duration);

    public static void Rect(Vector3 center, float width, float height, Color color, float duration)
    {
        // Height is the extent along world z, not y.
        float w = width / 2f, h = height / 2f;
        Line(center, -w, -h, w, -h, color, duration);
        Line(center, w, -h, w, h, color, duration);
        Line(center, w, h, -w, h, color, duration);
        Line(center, -w, h, -w, -h, color, duration);
    }

    /// <summary>
    /// The corners must come in order around the outline; swapping two neighbouring ones makes the
    /// edges cross.
    /// </summary>
    public static void Rect(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, float duration)
    {
        DebugLines.Draw(p1, p2, color, duration);
        DebugLines.Draw(p2, p3, color, duration);
        DebugLines.Draw(p3, p4, color, duration);
        DebugLines.Draw(p4, p1, color, duration);
    }

    public static void PathPointSquare(List<Vector3> p, Color color, float duration) => PathPointSquare(p, DefaultWidth, color, duration);

    public static void PathPointSquare(List<Vector3> p, float width, Color color, float duration)
    {
        foreach (var pt in p) Square(pt, width, color, duration);
    }

    public static void PathPointSquare(List<Vector3> p, float duration)
    {
        Log.Debug("draw");
        // A float as second argument selects the gradient overload rather than the one taking a
        // colour.
        PathPointSquare(p, DefaultWidth, duration);
    }

    public static void PathPointSquare(List<Vector3> p, float width, float duration)
    {
        // One colour per point keeps colors[i] in range; an empty path draws nothing.
        var colors = PathColors(p.Count);
        for (int i = 0; i < p.Count; i++) Square(p[i], width, colors[i], duration);
    }

    public static void PathPointCross(List<Vector3> p, Color color, float duration) => PathPointCross(p, DefaultWidth, color, duration);

    public static void PathPointCross(List<Vector3> p, float width, Color color, float duration)
    {
        foreach (var pt in p) Cross(pt, width, color, duration);
    }

    public static void PathPointCross(List<Vector3> p, float duration) => PathPointCross(p, DefaultWidth, duration);

    public static void PathPointCross(List<Vector3> p, float width, float duration)
    {
        var colors = PathColors(p.Count);
        for (int i = 0; i < p.Count; i++) Cross(p[i], width, colors[i], duration);
    }

    /// <summary>Green fading to red along a path: point i of n (from 1) is (i/n, 1 - i/n, 0).</summary>
    internal static Color[] PathColors(int n)
    {
        var result = new Color[n];
        float red = 0f, green = 1f, step = n > 0 ? 1f / n : 0f;
        for (int i = 0; i < n; i++)
        {
            // Stepping before storing means the first point is already past pure green: for n = 4
            // the colours run (0.25, 0.75), (0.5, 0.5), (0.75, 0.25), (1, 0), and a single point
            // is red.
            red += step;
            green -= step;
            result[i] = new Color(red, green, 0f, 1f);
        }
        // The guard keeps an empty path from indexing -1.
        if (n > 0) result[n - 1] = new Color(1f, 0f, 0f, 1f); // the running sums can drift; the last point is pure red
        return result;
    }
}
