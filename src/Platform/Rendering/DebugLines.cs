using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A debug line in world space, shown until <see cref="ExpiresAt"/> (real seconds).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float ExpiresAt);

/// <summary>
/// Lines drawn for debugging. Each stays for its duration in real time (a zero duration shows it
/// for the current frame). Cleared by World.Reset.
/// </summary>
public static class DebugLines
{
    private static readonly List<DebugLine> Lines = new();

    static DebugLines() => World.Resetting += Clear;

    public static void Draw(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        Lines.Add(new DebugLine(from, to, color, Time.RealSeconds + seconds));
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) =>
        Draw(origin, origin + direction, color, seconds);

    /// <summary>The lines still showing; expired ones are dropped here.</summary>
    public static IReadOnlyList<DebugLine> Current
    {
        get
        {
            // By hand: RemoveAll with a lambda over `now` would make a closure every frame.
            float now = Time.RealSeconds;
            int kept = 0;
            for (int i = 0; i < Lines.Count; i++)
                if (Lines[i].ExpiresAt >= now) Lines[kept++] = Lines[i];
            if (kept < Lines.Count) Lines.RemoveRange(kept, Lines.Count - kept);
            return Lines;
        }
    }

    public static void Clear() => Lines.Clear();
}
