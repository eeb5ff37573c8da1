using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

// Portraits shown far larger than their atlas cell (the main menu's avatar) get a texture of their own,
// painted at the size they are shown at along with their cell, so they stay sharp at a large window.
// Only pictures asked for large before their layer lets go of its figure get one (a layer asked for
// while its cell is painted is kept until it is painted large too): it cannot be painted again after.
internal sealed partial class IconAtlas
{
    /// <summary>Shown this much larger than its cell, a portrait is painted again at its shown size.</summary>
    private const float LargeOver = 1.1f;
    /// <summary>The largest side a portrait of its own is painted at (1 MiB of texture).</summary>
    public const int MaxLargeSize = 512;

    // Sides asked for by pictures whose layers are not painted yet, and the textures of those painted.
    private readonly Dictionary<IconPicture, int> _wantLarge = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IconPicture, Rl.Texture2D> _large = new(ReferenceEqualityComparer.Instance);
    // Layers that let go of their figures; and the painting of those asked for large once their cell was.
    private readonly HashSet<IconPicture> _released = new(ReferenceEqualityComparer.Instance);
    private Task<List<(IconPicture Picture, int Side, byte[] Pixels)>>? _painting;
    private HashSet<IconPicture> _paintingTodo = [];

    /// <summary>The side a layer picture shown <paramref name="shown"/> px wide is painted at on its own; 0 when its cell will do.</summary>
    internal static int LargeSide(float shown)
    {
        if (!(shown > LayerCellSize * LargeOver)) return 0;
        int side = (int)MathF.Ceiling(MathF.Min(shown, MaxLargeSize) / 32f) * 32;
        return Math.Min(side, MaxLargeSize);
    }

    /// <summary>The picture's own texture when it has one; otherwise notes a large use while it can still be met.</summary>
    private bool TryLarge(IconPicture picture, float shown, out Rl.Texture2D texture)
    {
        if (_large.TryGetValue(picture, out texture)) return true;
        if (picture.Layer == null || _released.Contains(picture)) return false;
        int side = LargeSide(shown);
        if (side > 0 && (!_wantLarge.TryGetValue(picture, out int had) || had < side)) _wantLarge[picture] = side;
        return false;
    }

    /// <summary>Paints, on the worker, the pictures among <paramref name="todo"/> that were asked for large.</summary>
    private static List<(IconPicture Picture, int Side, byte[] Pixels)> PaintLarge(Dictionary<IconPicture, int> wanted, HashSet<IconPicture> todo)
    {
        var done = new List<(IconPicture, int, byte[])>();
        foreach (var (picture, side) in wanted)
        {
            if (!todo.Contains(picture)) continue;
            var pixels = new byte[side * side * 4];
            try
            {
                Paint(picture, pixels, side, 0, 0, side);
                done.Add((picture, side, pixels));
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                Log.Write("Error - a large portrait could not be painted (" + e.Message + "); its cell shows instead");
            }
        }
        return done;
    }

    private unsafe void UploadLarge(List<(IconPicture Picture, int Side, byte[] Pixels)> large)
    {
        foreach (var (picture, side, pixels) in large)
        {
            _wantLarge.Remove(picture);
            Rl.Texture2D texture;
            fixed (byte* data = pixels)
            {
                var image = new Rl.Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                texture = RL.LoadTextureFromImage(image);
            }
            if (texture.Id == 0) continue; // the cell shows instead
            Gfx.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
            if (_large.Remove(picture, out var old)) RL.UnloadTexture(old);
            _large[picture] = texture;
        }
        if (large.Count > 0) Log.Write("Icons: " + large.Count + " portrait(s) shown large painted on their own (" + _large.Count + " in all)");
    }

    /// <summary>Lets the layers of painted cells go, but for those still to be painted large.</summary>
    private void ReleaseLayers(HashSet<IconPicture> cells)
    {
        foreach (var picture in cells)
        {
            if (_wantLarge.ContainsKey(picture) || picture.Layer is { KeepForLarge: true }) continue;
            picture.Layer?.Release();
            _released.Add(picture);
        }
    }

    /// <summary>Paints on a worker the portraits asked for large after their cell, then lets their layers go.</summary>
    private void RefreshLarge()
    {
        if (_painting is { IsCompleted: true } done)
        {
            _painting = null;
            if (done.IsCompletedSuccessfully && _loaded) UploadLarge(done.Result);
            // Painted or not, each is asked for once: a failed one keeps its cell.
            foreach (var picture in _paintingTodo)
            {
                _wantLarge.Remove(picture);
                picture.Layer?.Release();
                _released.Add(picture);
            }
            _paintingTodo = [];
            // The painting's buffers (some 20 MiB at the largest side) go with it.
            if (_layers == null) LetGoPaintBuffers();
        }
        if (_painting != null || _layers != null || _wantLarge.Count == 0) return;
        // Asked every frame while a want waits for its cell: nothing is allocated until one can be painted.
        HashSet<IconPicture>? todo = null;
        foreach (var picture in _wantLarge.Keys)
        {
            if (_unpainted.Contains(picture) || !_cells.ContainsKey(picture) || picture.Layer is not { IsReady: true }) continue;
            todo ??= new HashSet<IconPicture>(ReferenceEqualityComparer.Instance);
            todo.Add(picture);
        }
        if (todo == null) return;
        _paintingTodo = todo;
        _painting = StartLarge(new Dictionary<IconPicture, int>(_wantLarge, ReferenceEqualityComparer.Instance), todo);
    }

    // Apart from the caller, whose every frame would otherwise allocate what the closure captures.
    private static Task<List<(IconPicture Picture, int Side, byte[] Pixels)>> StartLarge(Dictionary<IconPicture, int> wanted, HashSet<IconPicture> todo) =>
        Task.Run(() => PaintLarge(wanted, todo));

    private void UnloadLarge()
    {
        foreach (var texture in _large.Values) RL.UnloadTexture(texture);
        _large.Clear();
        _wantLarge.Clear();
        _painting = null;
    }
}
