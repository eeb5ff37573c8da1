using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Every defined icon painted into one texture: each picture's shapes are rasterised on the CPU with
/// 4 x 4 samples per pixel (smooth edges), laid out in cells with a transparent gutter, and uploaded once.
/// The atlas is painted again when the registry's version moves (an icon defined or redrawn later).
/// Pictures drawn from a layer (portraits of 3D figures) cost more: their cells are painted on a worker
/// after the first upload and sent up when done, so they never hold up the first frame; until then they
/// draw as the placeholder. Nor does the first painting, when it was started ahead on other threads.
/// </summary>
internal sealed partial class IconAtlas : IDisposable
{
    /// <summary>Pixels per side of a drawn icon's cell in the atlas.</summary>
    public const int CellSize = 64;
    /// <summary>Pixels per side of a cell painted from a layer: portraits are shown large, up to 150 px.</summary>
    public const int LayerCellSize = 128;
    // Wide enough that the atlas's half and quarter sizes (a portrait shown small) keep each cell apart from the next.
    private const int Gutter = 4;
    private const int Samples = 4;

    private readonly Dictionary<IconPicture, Rl.Rectangle> _cells = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IconPicture> _unpainted = new(ReferenceEqualityComparer.Instance);
    // Unpainted pictures something tried to draw: painted first, on their own, once their layers are ready.
    private readonly HashSet<IconPicture> _wanted = new(ReferenceEqualityComparer.Instance);
    private Task<LayersDone>? _layers;
    private Painted? _shown;
    private Rl.Texture2D _texture;
    // The layer cells' band of the same pixels with its smaller levels, drawn from only where a portrait
    // is shown well under its cell: filtering through the levels costs every other draw of the atlas more.
    // The band starts at _bandTop, a multiple of eight rows, so its first three smaller levels average
    // the same pixels together as the whole atlas's would; the drawn icons' rows above it never need it.
    private Rl.Texture2D _minified;
    private int _bandTop;
    // The band's pixels and smaller levels as sent up, kept while cells are still to be painted into it:
    // each goes up with its levels worked out again around it alone.
    private unsafe byte* _bandChain;
    private int _bandWidth, _bandHeight;
    private bool _loaded;
    private int _version = -1;

    public int IconCount => _cells.Count;

    /// <summary>
    /// Paints the atlas when the registry changed since the last time (first call included). Behind a
    /// loading screen, <paramref name="pump"/> (a loading frame when one is due) comes between the
    /// atlas's upload and the work on its smaller levels, so that neither stands the window still for the other.
    /// </summary>
    public void Refresh(Func<bool>? pump = null)
    {
        if (_layers is { IsCompleted: true } done) FinishLayers(done);
        if (_layers == null && _waiting != null && LayersReady(_waiting)) PaintLayers(_waiting);
        if (_layers == null && _waiting != null && _wanted.Count > 0) PaintWanted(_waiting);
        RefreshLarge();
        if (_version == Icons.Version) return;
        // Still being painted on other threads: the icons show as placeholders for the few frames until then.
        if (_ahead is { IsCompleted: false } && _aheadVersion == Icons.Version) return;
        _version = Icons.Version;
        Build(pump);
    }

    /// <summary>
    /// Whether pictures are being painted on other threads, or could be painted now: the next refreshes
    /// paint and upload them. Layers whose figures are still being built do not count.
    /// </summary>
    public bool Painting =>
        _layers != null || _painting != null || _version != Icons.Version || (_waiting != null && LayersReady(_waiting));

    /// <summary>Draws the icon's picture stretched over the rectangle; false when it has no pixels here.</summary>
    public bool Draw(IconTexture icon, GuiRect r, Color tint)
    {
        if (r.IsEmpty || !TryGetCell(icon, MathF.Max(r.Width, r.Height), out var texture, out var src)) return false;
        Gfx.DrawTexturePro(texture, src, new Rl.Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, GlSpace.ToRl(tint));
        return true;
    }

    /// <summary>The atlas texture and the icon's cell in it; false when it has no pixels here.</summary>
    public bool TryGetCell(IconTexture icon, out Rl.Texture2D texture, out Rl.Rectangle cell) => TryGetCell(icon, 0f, out texture, out cell);

    /// <summary>
    /// The texture and cell to draw the icon from at <paramref name="shown"/> px: a portrait shown large
    /// has a texture of its own once painted; false when it has no pixels here.
    /// </summary>
    public bool TryGetCell(IconTexture icon, float shown, out Rl.Texture2D texture, out Rl.Rectangle cell)
    {
        texture = _texture;
        cell = default;
        if (!_loaded || !_cells.TryGetValue(icon.Picture, out cell)) return false;
        if (TryLarge(icon.Picture, shown, out var large))
        {
            texture = large;
            cell = new Rl.Rectangle(0, 0, large.Width, large.Height);
            return true;
        }
        if (_minified.Id != 0 && icon.Picture.Layer != null && shown > 0f && shown < cell.Width * MinifyUnder)
        {
            texture = _minified;
            cell.Y -= _bandTop;
        }
        return !Pending(icon.Picture);
    }

    /// <summary>
    /// Whether the icon's pixels are still being painted: the whole atlas in the first frames (painted on
    /// other threads while the window opens), or the icon's own cell: its backdrop stands in for it then
    /// (a portrait's dark ground rather than a blank square). An atlas that could not be uploaded is not
    /// pending: its icons show as placeholders.
    /// </summary>
    public bool IsPending(IconTexture icon) =>
        _loaded ? _cells.ContainsKey(icon.Picture) && _unpainted.Contains(icon.Picture) : _version != Icons.Version;

    private bool Pending(IconPicture picture)
    {
        if (!_unpainted.Contains(picture)) return false;
        _wanted.Add(picture);
        return true;
    }

    /// <summary>
    /// Pixels painted for a list of pictures, each in its cell. Once uploaded the pixels are let go
    /// (<see cref="Pixels"/> null): the texture holds them, the cells painted from layers later go up one
    /// by one from pixels of their own, and a new atlas reads back from the texture the cells it keeps.
    /// </summary>
    private sealed class Painted(List<IconPicture> pictures, byte[] pixels, int width, int height, Cell[] cells)
    {
        public List<IconPicture> Pictures { get; } = pictures;
        public byte[]? Pixels { get; set; } = pixels;
        /// <summary>Every cell is painted and up, and what painting them took was let go.</summary>
        public bool Done { get; set; }
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Cell[] Cells { get; } = cells;
        /// <summary>The first pixel row of the band the layer cells fill (below every drawn icon's row); the height when there are none.</summary>
        public int LayerTop { get; } = LayerBandTop(pictures, cells, height);
    }

    /// <summary>Cells a worker painted from layers (each picture's index and its cell's own pixels), and the portraits it painted large on their own.</summary>
    private sealed record LayersDone(Painted Painted, HashSet<IconPicture> Done, List<(int Index, byte[] Pixels)> Cells,
        List<(IconPicture Picture, int Side, byte[] Pixels)> Large);

    /// <summary>Where a picture's pixels lie in the atlas: the top-left corner and the side.</summary>
    private readonly record struct Cell(int X, int Y, int Size);

    private static int LayerBandTop(List<IconPicture> pictures, Cell[] cells, int height)
    {
        int top = height;
        for (int i = 0; i < pictures.Count && i < cells.Length; i++)
            if (pictures[i].Layer != null) top = Math.Min(top, cells[i].Y - Gutter);
        return Math.Clamp(top, 0, height);
    }


    private static Task<Painted>? _ahead;
    // Painting buffers of the layers, kept between pictures until every cell is painted.
    private static System.Buffers.ArrayPool<Vector4> _buffers = System.Buffers.ArrayPool<Vector4>.Create();
    private static int _aheadVersion = -1;

    /// <summary>Paints the icons defined so far on other threads; the atlas then only uploads them (when nothing changed meanwhile).</summary>
    public static void PaintAhead()
    {
        var pictures = Collect();
        _aheadVersion = Icons.Version;
        _ahead = Task.Run(() => PaintAll(pictures));
    }

    /// <summary>
    /// Before a scene's first frame shows: the icons defined since the atlas was last built are painted
    /// on other threads while <paramref name="pump"/> keeps the loading screen going, for at most
    /// <paramref name="maxSeconds"/>; the refresh that takes them in then only uploads them. Left to the
    /// refresh, they were painted on the window's thread, a still spell of 200-300 ms on a large field.
    /// </summary>
    public void PaintAheadWhile(Func<bool> pump, double maxSeconds)
    {
        if (_version == Icons.Version) return;
        if (_ahead == null || _aheadVersion != Icons.Version) PaintAhead();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_ahead is { IsCompleted: false } && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < maxSeconds)
        {
            pump();
            Thread.Sleep(2);
        }
    }

    private static List<IconPicture> Collect()
    {
        var pictures = new List<IconPicture> { Icons.PlaceholderPicture };
        foreach (var icon in Icons.All)
        {
            if (!pictures.Contains(icon.Picture, ReferenceEqualityComparer.Instance)) pictures.Add(icon.Picture);
        }
        return pictures;
    }

    /// <summary>Paints the drawn pictures' cells; those with a layer stay clear (they are painted later, on their own).</summary>
    private static Painted PaintAll(List<IconPicture> pictures)
    {
        var cells = Layout(pictures, out int width, out int height);
        var painted = new Painted(pictures, new byte[width * height * 4], width, height, cells);
        PaintCells(painted);
        return painted;
    }

    /// <summary>
    /// The drawn icons' cells in rows across a roughly square atlas, then the larger layer cells in rows
    /// below them, each cell with its gutter.
    /// </summary>
    private static Cell[] Layout(List<IconPicture> pictures, out int width, out int height)
    {
        int small = 0, large = 0;
        foreach (var picture in pictures)
            if (picture.Layer != null) large++;
            else small++;
        int s = CellSize + 2 * Gutter, l = LayerCellSize + 2 * Gutter;
        double area = (double)small * s * s + (double)large * l * l;
        width = Math.Max(l, (int)Math.Ceiling(Math.Sqrt(area) / l) * l);
        int colsS = width / s, colsL = width / l;
        int top = (small + colsS - 1) / colsS * s;
        height = Math.Max(1, top + (large + colsL - 1) / colsL * l);
        var cells = new Cell[pictures.Count];
        int iS = 0, iL = 0;
        for (int i = 0; i < pictures.Count; i++)
        {
            if (pictures[i].Layer != null)
            {
                cells[i] = new Cell(iL % colsL * l + Gutter, top + iL / colsL * l + Gutter, LayerCellSize);
                iL++;
            }
            else
            {
                cells[i] = new Cell(iS % colsS * s + Gutter, iS / colsS * s + Gutter, CellSize);
                iS++;
            }
        }
        return cells;
    }

    private static void PaintCells(Painted painted)
    {
        var (pictures, pixels, width, cells) = (painted.Pictures, painted.Pixels!, painted.Width, painted.Cells);
        // Each picture has a cell of its own, so they are painted side by side on every core.
        Parallel.For(0, pictures.Count, i =>
        {
            if (pictures[i].Layer != null) return;
            try
            {
                Paint(pictures[i], pixels, width, cells[i].X, cells[i].Y, cells[i].Size);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                Log.Write("Error - an icon picture could not be painted (" + e.Message + "); it shows blank");
            }
        });
    }

    private void Build(Func<bool>? pump)
    {
        // Cells painted from layers in the atlas shown so far are kept: painting a portrait costs far more
        // than copying it, and it would show blank meanwhile.
        var kept = KeptLayerCells();
        Unload();
        var ahead = _ahead;
        _ahead = null;
        var painted = ahead != null && _aheadVersion == Icons.Version ? ahead.GetAwaiter().GetResult() : PaintAll(Collect());
        for (int i = 0; i < painted.Pictures.Count; i++)
        {
            var c = painted.Cells[i];
            _cells[painted.Pictures[i]] = new Rl.Rectangle(c.X, c.Y, c.Size, c.Size);
        }
        for (int i = 0; i < painted.Pictures.Count; i++)
            if (kept.TryGetValue(painted.Pictures[i], out var cell)) CopyCell(cell, painted, i);
        Upload(painted.Pixels!, painted.Width, painted.Height, painted.LayerTop, pump);
        // The texture holds them now: the cells still to be painted go up from pixels of their own.
        painted.Pixels = null;
        Log.Write("Icons: " + Icons.All.Count + " icon(s) painted into a " + painted.Width + "x" + painted.Height + " atlas");
        _shown = painted;
        foreach (var picture in painted.Pictures)
            if (picture.Layer != null && _loaded && !kept.ContainsKey(picture)) _unpainted.Add(picture);
        _waiting = null;
        if (_unpainted.Count == 0)
        {
            LetGo(painted);
            return;
        }
        // Layers still being made ready (their figures built a few a frame) are painted once all are.
        if (LayersReady(painted)) PaintLayers(painted);
        else _waiting = painted;
    }

    /// <summary>Under this share of its cell a portrait is drawn from the atlas's smaller levels.</summary>
    private const float MinifyUnder = 0.75f;

    /// <summary>
    /// The atlas again with its smaller levels: a portrait painted at its cell's size and shown at half of
    /// it or less (a load slot, an inventory tab) is filtered down rather than drawn from every second
    /// pixel, which looks blocky. Without it (a driver that makes no levels) the atlas itself is drawn.
    /// </summary>
    private unsafe void Minify(byte* data, int width, int height, Func<bool>? pump)
    {
        if (height <= 0 || width <= 0) return;
        // The levels are worked out here and sent up with it: a software driver compiles a shader to make
        // them the first time, which stood the window still for over 100 ms behind the loading screen.
        // Off the managed heap, and freed at once: a few megabytes for a moment.
        long bytes = MipChain.Bytes(width, height);
        if (bytes > int.MaxValue) return;
        byte* all = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        int levels = MipChain.Fill(new ReadOnlySpan<byte>(data, width * height * 4), width, height, new Span<byte>(all, (int)bytes));
        pump?.Invoke();
        if (levels > 0)
        {
            var image = new Rl.Image { Data = all, Width = width, Height = height, Mipmaps = levels, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            _minified = RL.LoadTextureFromImage(image);
        }
        if (_minified.Id != 0 && _minified.Mipmaps > 1)
        {
            Gfx.SetTextureFilter(_minified, Rl.TextureFilter.Trilinear);
            // Kept for the cells painted later; let go once they all are (see FreeBandChain).
            _bandChain = all;
            _bandWidth = width;
            _bandHeight = height;
            return;
        }
        System.Runtime.InteropServices.NativeMemory.Free(all);
        if (_minified.Id != 0) RL.UnloadTexture(_minified);
        _minified = default;
    }

    /// <summary>Lets go of the band's levels kept on the processor.</summary>
    private unsafe void FreeBandChain()
    {
        if (_bandChain == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_bandChain);
        _bandChain = null;
    }

    /// <summary>The atlas's pixels read back from the texture (row 0 at the top, as uploaded); none when the driver gives none.</summary>
    private unsafe byte[]? ReadBack(Painted shown)
    {
        var image = RL.LoadImageFromTexture(_texture);
        try
        {
            int bytes = shown.Width * shown.Height * 4;
            if (image.Data == null || image.Width != shown.Width || image.Height != shown.Height || image.Format != Rl.PixelFormat.UncompressedR8G8B8A8)
                return null;
            var pixels = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
    }

    /// <summary>The pixels of each cell painted from a layer in the atlas shown now, by picture.</summary>
    private Dictionary<IconPicture, byte[]> KeptLayerCells()
    {
        var kept = new Dictionary<IconPicture, byte[]>(ReferenceEqualityComparer.Instance);
        var shown = _shown;
        if (shown == null || !_loaded) return kept;
        var pixels = shown.Pixels ?? ReadBack(shown);
        if (pixels == null)
        {
            Log.Write("Warning: the icon atlas could not be read back; the portraits painted before show their backdrop");
            return kept;
        }
        for (int i = 0; i < shown.Pictures.Count; i++)
        {
            var picture = shown.Pictures[i];
            if (picture.Layer == null || _unpainted.Contains(picture)) continue;
            int side = shown.Cells[i].Size;
            var cell = new byte[side * side * 4];
            CellRows(shown, i, (row, at) => Array.Copy(pixels, at, cell, row * side * 4, side * 4));
            kept[picture] = cell;
        }
        return kept;
    }

    // A picture's cell has the same side in every atlas (it follows from whether it has a layer).
    private static void CopyCell(byte[] cell, Painted into, int index)
    {
        int side = into.Cells[index].Size;
        var pixels = into.Pixels!;
        CellRows(into, index, (row, at) => Array.Copy(cell, row * side * 4, pixels, at, side * 4));
    }

    /// <summary>Calls <paramref name="row"/> with each pixel row of a cell and that row's first byte in the atlas.</summary>
    private static void CellRows(Painted painted, int index, Action<int, int> row)
    {
        var c = painted.Cells[index];
        for (int y = 0; y < c.Size; y++) row(y, ((c.Y + y) * painted.Width + c.X) * 4);
    }

    private unsafe void Upload(byte[] pixels, int width, int height, int layerTop, Func<bool>? pump)
    {
        fixed (byte* data = pixels)
        {
            var image = new Rl.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            _texture = pump == null ? RL.LoadTextureFromImage(image) : UploadInStrips(data, width, height, pump);
            _bandTop = layerTop;
            if (_texture.Id != 0)
            {
                pump?.Invoke();
                Minify(data + (long)layerTop * width * 4, width, height - layerTop, pump);
            }
        }
        _loaded = _texture.Id != 0;
        if (!_loaded)
        {
            Log.Write("Error - the icon atlas could not be uploaded; icons show as placeholders");
            _cells.Clear();
            return;
        }
        Gfx.SetTextureFilter(_texture, Rl.TextureFilter.Bilinear);
    }

    // Rows of the atlas sent up between two loading frames: a quarter of it or so.
    private const int StripRows = 384;

    /// <summary>
    /// The atlas made empty and filled a strip of rows at a time, with <paramref name="pump"/> between:
    /// sent up whole, its 8 MiB stood the window still for 10 to 40 ms on a software driver, on top of the
    /// work before it. The same texture as one upload makes.
    /// </summary>
    private static unsafe Rl.Texture2D UploadInStrips(byte* data, int width, int height, Func<bool> pump)
    {
        var format = Rl.PixelFormat.UncompressedR8G8B8A8;
        var texture = new Rl.Texture2D { Id = Rl.Rlgl.LoadTexture(null, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };
        if (texture.Id == 0) return texture;
        for (int y = 0; y < height; y += StripRows)
        {
            pump();
            int rows = Math.Min(StripRows, height - y);
            RL.UpdateTextureRec(texture, new Rl.Rectangle(0, y, width, rows), data + (long)y * width * 4);
        }
        return texture;
    }

    /// <summary>Rasterises one picture into its cell (straight alpha, RGBA bytes).</summary>
    // Runs once at start-up: optimised at once rather than first run as slow start-up code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void Paint(IconPicture picture, byte[] pixels, int rowWidth, int x0, int y0, int size = CellSize)
    {
        var shapes = picture.Shapes;
        var bounds = new (Vector2 Min, Vector2 Max)[shapes.Count];
        for (int s = 0; s < shapes.Count; s++) bounds[s] = shapes[s].Bounds();
        var bg = Premultiply(picture.Background);
        float step = 1f / (size * Samples);
        // The layer's pixels are rented: a portrait's are a few hundred kilobytes, and a fresh pair for each
        // of the atlas's portraits left tens of megabytes on the large-object heap while the first frames ran.
        // The pool is the atlas's own, let go with its pixels.
        var pool = _buffers;
        var layer = picture.Layer != null ? PaintLayer(picture.Layer, bg, size, pool) : null;
        try
        {
            for (int py = 0; py < size; py++)
            {
                for (int px = 0; px < size; px++)
                {
                    var cellMin = new Vector2(px, py) / size;
                    var cellMax = new Vector2(px + 1, py + 1) / size;
                    var acc = layer != null ? Average(layer, size, px, py) : bg;
                    for (int s = 0; s < shapes.Count; s++)
                    {
                        var (min, max) = bounds[s];
                        if (max.X < cellMin.X || max.Y < cellMin.Y || min.X > cellMax.X || min.Y > cellMax.Y) continue;
                        int hits = 0;
                        for (int sy = 0; sy < Samples; sy++)
                        {
                            for (int sx = 0; sx < Samples; sx++)
                            {
                                var p = cellMin + new Vector2((sx + 0.5f) * step, (sy + 0.5f) * step);
                                if (shapes[s].Contains(p)) hits++;
                            }
                        }
                        if (hits == 0) continue;
                        float cover = hits / (float)(Samples * Samples);
                        var src = Premultiply(shapes[s].Color) * cover;
                        acc = src + acc * (1f - src.W);
                    }
                    int at = ((y0 + py) * rowWidth + x0 + px) * 4;
                    float a = acc.W;
                    float inv = a > 1e-5f ? 1f / a : 0f;
                    pixels[at] = ToByte(acc.X * inv);
                    pixels[at + 1] = ToByte(acc.Y * inv);
                    pixels[at + 2] = ToByte(acc.Z * inv);
                    pixels[at + 3] = ToByte(a);
                }
            }
        }
        finally
        {
            if (layer != null) pool.Return(layer);
        }
    }

    /// <summary>
    /// A picture's layer painted at twice the cell's size over its background, into a rented array (at
    /// least four times size squared long) the caller gives back; each pixel of the cell averages the 2 x 2
    /// it covers (<see cref="Average"/>), read as the cell is painted rather than into a second array
    /// (4 MiB for the largest portrait).
    /// </summary>
    private static Vector4[] PaintLayer(IconLayer layer, Vector4 bg, int size, System.Buffers.ArrayPool<Vector4> pool)
    {
        int big = size * 2;
        var fine = pool.Rent(big * big);
        var area = fine.AsSpan(0, big * big);
        area.Fill(bg);
        try
        {
            layer.Paint(area, big);
        }
        catch
        {
            pool.Return(fine);
            throw;
        }
        return fine;
    }

    private static Vector4 Average(Vector4[] fine, int size, int x, int y)
    {
        int big = size * 2, at = 2 * y * big + 2 * x;
        return (fine[at] + fine[at + 1] + fine[at + big] + fine[at + big + 1]) * 0.25f;
    }

    private static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void Unload()
    {
        if (_loaded) RL.UnloadTexture(_texture);
        if (_minified.Id != 0) RL.UnloadTexture(_minified);
        _loaded = false;
        _texture = default;
        _minified = default;
        FreeBandChain();
        _cells.Clear();
        _unpainted.Clear();
        _wanted.Clear();
        _layers = null; // a late painting of the old atlas is dropped
        _shown = null;
    }

    public void Dispose()
    {
        Unload();
        UnloadLarge();
    }
}
