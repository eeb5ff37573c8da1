using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

// The cells painted from layers (portraits of 3D figures): painted on a worker once their layers are
// ready, each into pixels of its own, and sent up into the atlas one by one.
internal sealed partial class IconAtlas
{
    // The atlas whose layer cells wait for their layers to be ready.
    private Painted? _waiting;

    private static bool LayersReady(Painted painted)
    {
        foreach (var picture in painted.Pictures)
            if (picture.Layer is { IsReady: false }) return false;
        return true;
    }

    private void PaintLayers(Painted painted)
    {
        _waiting = null;
        var todo = new HashSet<IconPicture>(_unpainted, ReferenceEqualityComparer.Instance);
        StartLayers(painted, todo);
    }

    /// <summary>The unpainted pictures something tried to draw, painted ahead of the rest when their layers are ready.</summary>
    private void PaintWanted(Painted painted)
    {
        var todo = new HashSet<IconPicture>(ReferenceEqualityComparer.Instance);
        foreach (var picture in _wanted)
            if (_unpainted.Contains(picture) && picture.Layer is { IsReady: true }) todo.Add(picture);
        _wanted.Clear();
        if (todo.Count == 0) return;
        StartLayers(painted, todo);
    }

    private void StartLayers(Painted painted, HashSet<IconPicture> todo)
    {
        var large = new Dictionary<IconPicture, int>(_wantLarge, ReferenceEqualityComparer.Instance);
        _layers = Task.Run(() => new LayersDone(painted, todo, PaintLayerCells(painted, todo), PaintLarge(large, todo)));
    }

    /// <summary>
    /// The cells of the pictures in <paramref name="todo"/> painted from their layers, each into pixels of
    /// its own (64 KiB), side by side on every core: the atlas's own pixels (8 MiB) are gone by now.
    /// </summary>
    private static List<(int Index, byte[] Pixels)> PaintLayerCells(Painted painted, HashSet<IconPicture> todo)
    {
        var indices = new List<int>();
        for (int i = 0; i < painted.Pictures.Count; i++)
            if (painted.Pictures[i].Layer != null && todo.Contains(painted.Pictures[i])) indices.Add(i);
        var cells = new (int Index, byte[] Pixels)[indices.Count];
        Parallel.For(0, indices.Count, k =>
        {
            int i = indices[k], side = painted.Cells[i].Size;
            var pixels = new byte[side * side * 4];
            try
            {
                Paint(painted.Pictures[i], pixels, side, 0, 0, side);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                Log.Write("Error - an icon picture could not be painted (" + e.Message + "); it shows blank");
            }
            cells[k] = (i, pixels);
        });
        return [.. cells];
    }

    /// <summary>Sends up the cells the worker painted from layers, when they belong to the atlas shown now.</summary>
    private void FinishLayers(Task<LayersDone> done)
    {
        _layers = null;
        if (!done.IsCompletedSuccessfully || !_loaded) return;
        var (painted, cells, pixels, large) = done.Result;
        if (!ReferenceEquals(painted, _shown) || _unpainted.Count == 0) return;
        UploadCells(painted, pixels);
        UploadLarge(large);

        _unpainted.ExceptWith(cells);
        _wanted.ExceptWith(cells);
        ReleaseLayers(cells);
        if (_unpainted.Count == 0) LetGo(painted);
    }

    /// <summary>
    /// Every cell of the atlas shown is painted and up: its pixels are let go, and the memory they and
    /// the layers' figures held is collected (once, when the frames leave time for it).
    /// </summary>
    private void LetGo(Painted painted)
    {
        if (!_loaded || painted.Done) return;
        painted.Done = true;
        FreeBandChain();
        LetGoPaintBuffers();
    }

    /// <summary>Drops the painting's pooled buffers and asks for the memory they held to be collected.</summary>
    private void LetGoPaintBuffers()
    {
        _buffers = System.Buffers.ArrayPool<Vector4>.Create();
        SoftRaster.ReleaseBuffers();
        HeapTidy.LetGo();
    }

    /// <summary>
    /// Sends up each cell painted from a layer into the atlas and into the band, with the band's smaller
    /// levels worked out again around the cell on the processor. Without the band's levels kept (or the
    /// call to send a level up) the driver makes them all again, once for the lot.
    /// </summary>
    private unsafe void UploadCells(Painted painted, List<(int Index, byte[] Pixels)> cells)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool remake = false;
        foreach (var (index, pixels) in cells)
        {
            var c = painted.Cells[index];
            fixed (byte* data = pixels)
            {
                RL.UpdateTextureRec(_texture, new Rl.Rectangle(c.X, c.Y, c.Size, c.Size), data);
                if (_minified.Id == 0) continue;
                if (!SendBandLevels(c.X, c.Y - _bandTop, c.Size, data))
                {
                    RL.UpdateTextureRec(_minified, new Rl.Rectangle(c.X, c.Y - _bandTop, c.Size, c.Size), data);
                    remake = true;
                }
            }
        }
        if (remake) RL.GenTextureMipmaps(ref _minified);
        if (Log.DebugLevel && cells.Count > 0)
            Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Icons: {0} portrait cell(s) sent up in {1:F1} ms{2}", cells.Count,
                System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, remake ? " (the driver made the smaller levels)" : ""));
    }

    /// <summary>One cell into the band's kept levels and up, level by level, only where it reaches; false when it cannot be.</summary>
    private unsafe bool SendBandLevels(int x, int y, int side, byte* pixels)
    {
        if (_bandChain == null || !GlTextures.CanUpdateLevels || x < 0 || y < 0 || x + side > _bandWidth || y + side > _bandHeight) return false;
        int levels = MipChain.Levels(_bandWidth, _bandHeight);
        var chain = new Span<byte>(_bandChain, (int)MipChain.Bytes(_bandWidth, _bandHeight));
        for (int row = 0; row < side; row++)
            new ReadOnlySpan<byte>(pixels + row * side * 4, side * 4).CopyTo(chain.Slice(((y + row) * _bandWidth + x) * 4));
        Span<MipChain.Area> touched = stackalloc MipChain.Area[levels];
        if (MipChain.Redo(chain, _bandWidth, _bandHeight, new MipChain.Area(x, y, side, side), touched) == 0) return false;
        for (int level = 0, w = _bandWidth; level < levels; level++, w = Math.Max(1, w / 2))
        {
            var a = touched[level];
            if (a.IsEmpty) break;
            byte* first = _bandChain + MipChain.Offset(_bandWidth, _bandHeight, level) + ((long)a.Y * w + a.X) * 4;
            GlTextures.UpdateLevel(_minified.Id, level, a.X, a.Y, a.Width, a.Height, first, w);
        }
        return true;
    }
}
