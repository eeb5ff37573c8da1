using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

// The parts cache's side of a scene change: what no figure of the new scene wears is let go.
public static partial class UnitFigures
{
    /// <summary>
    /// Drops the cached parts (with their far, sparse and crowd versions) and far meshes that no mesh
    /// of <paramref name="held"/> is: those an earlier scene or a portrait's sitter made. A figure built
    /// later of the same look makes them again. Answers how many entries went.
    /// </summary>
    internal static int LetGoUnheld(IReadOnlySet<Mesh> held)
    {
        int dropped = DropWhere(MeshCache, (_, mesh) => !held.Contains(mesh));
        dropped += DropWhere(FarParts, (part, _) => !held.Contains(part));
        dropped += DropWhere(SparseParts, (part, _) => !held.Contains(part));
        dropped += DropWhere(CrowdPieces, (part, _) => !held.Contains(part));
        dropped += DropWhere(FarFigures, (_, far) => !held.Contains(far));
        return dropped + FigureReaction.LetGoUnheld(held);
    }

    internal static int DropWhere<TKey, TValue>(Dictionary<TKey, TValue> cache, Func<TKey, TValue, bool> drop) where TKey : notnull
    {
        List<TKey>? gone = null;
        foreach (var (key, value) in cache)
            if (drop(key, value)) (gone ??= new()).Add(key);
        if (gone == null) return 0;
        foreach (var key in gone) cache.Remove(key);
        // The table's own arrays shrink with it: a cache that once held a busy scene's parts keeps no room for them.
        cache.TrimExcess();
        return gone.Count;
    }
}
