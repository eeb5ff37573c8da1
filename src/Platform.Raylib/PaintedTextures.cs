using Hexmarch.Platform.Widgets;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The textures of the pictures painted in code: each painted on a worker the first time it is shown,
/// and again when the rectangle it shows in changes (a resized window), while the last texture stands in
/// for it, stretched. A picture not drawn for a while lets its texture go.
/// </summary>
internal sealed class PaintedTextures : IDisposable
{
    /// <summary>Frames a texture is kept after its picture was last drawn (a menu left for a battle).</summary>
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public Rl.Texture2D Texture;
        public int Width, Height;
        public PaintArea Area;
        public Task<PaintCanvas>? Painting;
        public int PaintingWidth, PaintingHeight;
        public PaintArea PaintingArea;
        public int LastDrawn;
    }

    private readonly Dictionary<PaintedImage, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PaintedImage> _stale = new();

    /// <summary>
    /// The texture to draw the picture from over a <paramref name="width"/> x <paramref name="height"/>
    /// pixel rectangle showing <paramref name="area"/>; false while it has none yet. Starts the painting
    /// it needs.
    /// </summary>
    public bool TryGet(PaintedImage image, int width, int height, PaintArea area, out Rl.Texture2D texture)
    {
        if (!_entries.TryGetValue(image, out var e))
        {
            e = new Entry();
            _entries[image] = e;
        }
        e.LastDrawn = Time.FrameCount;
        if (e.Painting is { IsCompleted: true } done) Finish(image, e, done);
        bool current = e.Texture.Id != 0 && e.Width == width && e.Height == height && e.Area == area;
        // One painting at a time: a size that changed again meanwhile is painted once this one is in.
        if (!current && e.Painting == null && width > 0 && height > 0)
        {
            e.PaintingWidth = width;
            e.PaintingHeight = height;
            e.PaintingArea = area;
            e.Painting = Start(image, width, height, area);
        }
        texture = e.Texture;
        return texture.Id != 0;
    }

    // Apart from the caller: a lambda there would cost its captures on every call, painting or not.
    private static Task<PaintCanvas> Start(PaintedImage image, int width, int height, PaintArea area) => Task.Run(() => image.Paint(width, height, area));

    private static unsafe void Finish(PaintedImage image, Entry e, Task<PaintCanvas> done)
    {
        e.Painting = null;
        if (!done.IsCompletedSuccessfully)
        {
            Log.Write("Error - the picture \"" + image.Name + "\" could not be painted (" + done.Exception?.GetBaseException().Message + ")");
            return;
        }
        var canvas = done.Result;
        Rl.Texture2D texture;
        fixed (byte* data = canvas.Pixels)
        {
            var picture = new Rl.Image { Data = data, Width = canvas.Width, Height = canvas.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(picture);
        }
        if (texture.Id == 0)
        {
            Log.Write("Error - the picture \"" + image.Name + "\" could not be uploaded; it shows blank");
            return;
        }
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Texture = texture;
        e.Width = e.PaintingWidth;
        e.Height = e.PaintingHeight;
        e.Area = e.PaintingArea;
    }

    /// <summary>Lets go of the textures of pictures not drawn for a while.</summary>
    public void Sweep()
    {
        if (_entries.Count == 0) return;
        foreach (var (image, e) in _entries)
            if (Time.FrameCount - e.LastDrawn > KeepFrames && e.Painting == null) _stale.Add(image);
        foreach (var image in _stale)
        {
            var e = _entries[image];
            if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            _entries.Remove(image);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
