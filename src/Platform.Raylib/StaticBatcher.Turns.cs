using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

// Merging spread over frames: when many renderers settle at once (a scene's whole view, thirty frames
// after it first showed), the squares they join are rebuilt a few a frame, nearest the eye first. A
// newcomer whose square's turn has not come is drawn as what moves is meanwhile, so the picture is the
// same; it only costs a few more draws for a few frames.
internal sealed partial class StaticBatcher
{
    /// <summary>About how many vertices the squares given a turn on one frame are rebuilt with at most (at least one square a frame).</summary>
    public const int TurnVertices = 16384;

    /// <summary>What a square's rebuild costs besides its vertices (a mesh handed to the driver), in vertices.</summary>
    private const int SquareCost = 512;

    private readonly List<Group> _waiting = new();
    private readonly List<(float Distance, int Order, Group Group)> _queue = new();

    /// <summary>Whether a newcomer may join <paramref name="g"/> this frame; if not, it is noted as waiting.</summary>
    private bool Admits(Group g, BatchSource source)
    {
        if (g.Turn == _frame) return true;
        if (g.WaitFrame != _frame)
        {
            g.WaitFrame = _frame;
            g.Waiting = 0;
            _waiting.Add(g);
        }
        g.Waiting += source.Positions.Length;
        return false;
    }

    /// <summary>Gives the squares with newcomers waiting their turns on the next frame, nearest the eye first, within the budget.</summary>
    private void GiveTurns(Vector3 eye)
    {
        if (_waiting.Count == 0) return;
        _queue.Clear();
        foreach (var g in _waiting)
        {
            if (g.WaitFrame != _frame) continue;
            float dx = (g.X + 0.5f) * ChunkSize - eye.X, dz = (g.Z + 0.5f) * ChunkSize - eye.Z;
            float d = dx * dx + dz * dz;
            _queue.Add((float.IsNaN(d) ? float.MaxValue : d, _queue.Count, g));
        }
        _waiting.Clear();
        // Squares as far keep the order they were met in.
        _queue.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        long spent = 0;
        foreach (var (_, _, g) in _queue)
        {
            long cost = (long)g.Vertices + g.Waiting + SquareCost;
            if (spent > 0 && spent + cost > TurnVertices) break;
            g.Turn = _frame + 1;
            spent += cost;
        }
        _queue.Clear();
    }
}
