using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The ring of copies an outline is drawn with.</summary>
internal enum OutlineShape : byte
{
    /// <summary>The four sides and the four diagonals at seven tenths (the widgets' outline).</summary>
    Round,
    /// <summary>The eight neighbouring pixels (the immediate-mode interface's outline).</summary>
    Square,
}

/// <summary>
/// Outlined text in one quad: each line's outline and fill are worked out once per text, size, width
/// and colours into a picture in a shared texture (<see cref="OutlineBake"/>), and then drawn with one
/// quad instead of eight outline copies and the fill, the same picture at a ninth of the quads and of
/// the blended pixels. Pictures stay until the texture is full, and then are all made again as needed.
/// </summary>
internal sealed unsafe class OutlinedText(FontSet fonts) : IDisposable
{
    private const int AtlasSize = 1024;
    private const int MaxWidth = 512, MaxHeight = 128;

    private static readonly Vector2[] RoundSteps =
        [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    private static readonly Vector2[] SquareSteps =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>The offsets of one pixel's width round the text, by shape.</summary>
    public static ReadOnlySpan<Vector2> Steps(OutlineShape shape) => shape == OutlineShape.Round ? RoundSteps : SquareSteps;

    private readonly record struct Key(string Text, int Size32, OutlineShape Shape, byte Width, byte Bold, uint Fill, uint Edge);

    // Copies: no picture could be made for the key (drawn copy by copy, not tried again).
    private readonly record struct Cell(int X, int Y, PixelBox Box, bool Copies = false);

    private readonly Dictionary<Key, Cell> _cells = new();
    private readonly List<GlyphQuad> _quads = new();
    private readonly Vector2[] _edge = new Vector2[16];
    private readonly Vector2[] _fill = new Vector2[2];
    private readonly float[] _scratch = new float[2 * MaxWidth * MaxHeight];
    // A frame's new pictures are made here, packed one after another, and go up together before the
    // first is drawn. (A copy of the whole texture cost 4 MiB for each of the two fonts' tables.)
    private readonly byte[] _staged = new byte[2 * 4 * MaxWidth * MaxHeight];
    private readonly List<(int X, int Y, int Width, int Height, int At)> _pending = new();
    private int _stagedBytes;
    private Rl.Texture2D _atlas;
    private bool _made, _broken;
    private int _x, _y, _rowHeight;

    /// <summary>
    /// Draws a line with its top left corner at the whole pixel <paramref name="at"/>, outlined by
    /// <paramref name="shape"/> copies <paramref name="width"/> pixels out (0: no outline, the text alone
    /// in one quad instead of a quad a glyph) and made heavier by a second copy <paramref name="bold"/>
    /// pixels to the right (0: none). Answers false when it cannot (several lines, no font picture, a text
    /// too long): the caller then draws the copies itself.
    /// </summary>
    public bool Draw(string text, Vector2 at, float fontSize, Color fill, Color edge, OutlineShape shape, int width, int bold)
    {
        if (!Find(text, fontSize, fill, edge, shape, width, bold, out var cell, out int strongest)) return false;
        if (cell.Box.IsEmpty) return true;
        if (_pending.Count > 0) Upload();
        var b = cell.Box;
        float x = MathF.Round(at.X) + b.X, y = MathF.Round(at.Y) + b.Y;
        Gfx.DrawTexturePro(_atlas, new Rl.Rectangle(cell.X, cell.Y, b.Width, b.Height), new Rl.Rectangle(x, y, b.Width, b.Height),
            Vector2.Zero, 0f, new Rl.Color((byte)255, (byte)255, (byte)255, (byte)strongest));
        OverlayTriangles.Add(2);
        return true;
    }

    /// <summary>
    /// Makes the picture <see cref="Draw"/> will need for these arguments, without drawing: the pictures
    /// of a frame made first go up to the texture in one upload when the first is drawn.
    /// </summary>
    public void Prepare(string text, float fontSize, Color fill, Color edge, OutlineShape shape, int width, int bold) =>
        Find(text, fontSize, fill, edge, shape, width, bold, out _, out _);

    private bool Find(string text, float fontSize, Color fill, Color edge, OutlineShape shape, int width, int bold, out Cell cell, out int strongest)
    {
        cell = default;
        strongest = 0;
        if (_broken || string.IsNullOrEmpty(text) || width < 0 || width > 8 || bold < 0 || bold > 8) return false;
        var f = GlSpace.ToRl(fill);
        var e = GlSpace.ToRl(edge);
        // The picture holds the colours at full strength; the quad's tint brings the stronger of the two
        // opacities back, so a fading text keeps its picture.
        strongest = Math.Max(f.A, e.A);
        if (strongest == 0) return true;
        byte fa = (byte)((f.A * 255 + strongest / 2) / strongest), ea = (byte)((e.A * 255 + strongest / 2) / strongest);
        // Sizes to a 32nd of a pixel: units at nearly the same distance share pictures, and no glyph moves
        // by more than about a hundredth of a pixel (an eighth moved edges by a tenth of their contrast).
        int size32 = (int)MathF.Round(fontSize * 32f);
        if (size32 <= 0) return true;
        var key = new Key(text, size32, shape, (byte)width, (byte)bold, Pack(f.R, f.G, f.B, fa), Pack(e.R, e.G, e.B, ea));
        if (!_cells.TryGetValue(key, out cell))
        {
            _full = false;
            if (!Make(key, out cell))
            {
                if (_broken || _full) return false;
                // Texts that change every frame and never fit would otherwise pile up here.
                if (_cells.Count >= MaxCells) Forget();
                _cells[key] = cell = new Cell(0, 0, default, Copies: true);
            }
        }
        return !cell.Copies;
    }

    /// <summary>Sends up the pictures made since the last upload, in the order they were made (a later one placed over an earlier wins).</summary>
    private void Upload()
    {
        fixed (byte* p = _staged)
        {
            foreach (var (x, y, w, h, at) in _pending)
                RL.UpdateTextureRec(_atlas, new Rl.Rectangle(x, y, w, h), p + at);
        }
        _pending.Clear();
        _stagedBytes = 0;
    }

    /// <summary>Room for a picture of this many bytes among the waiting ones; sends those up first when it is short.</summary>
    private Span<byte> StageRoom(int bytes)
    {
        if (_stagedBytes + bytes > _staged.Length) Upload();
        return _staged.AsSpan(_stagedBytes, bytes);
    }

    private void Staged(int x, int y, int w, int h)
    {
        _pending.Add((x, y, w, h, _stagedBytes));
        _stagedBytes += 4 * w * h;
    }

    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    private static Color Unpack(uint c) => new((c & 255) / 255f, (c >> 8 & 255) / 255f, (c >> 16 & 255) / 255f, (c >> 24) / 255f);

    private bool Make(Key key, out Cell cell)
    {
        cell = default;
        float size = key.Size32 / 32f;
        if (!fonts.LineQuads(key.Text, size, _quads)) return false;
        var alpha = fonts.AtlasAlpha(out int aw, out int ah);
        if (alpha == null) return false;
        var steps = Steps(key.Shape);
        int ne = 0;
        if (key.Width > 0)
        {
            foreach (var d in steps) _edge[ne++] = d * key.Width;
            if (key.Bold > 0)
                foreach (var d in steps) _edge[ne++] = d * key.Width + new Vector2(key.Bold, 0f);
        }
        int nf = 0;
        _fill[nf++] = Vector2.Zero;
        if (key.Bold > 0) _fill[nf++] = new Vector2(key.Bold, 0f);
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
        var box = OutlineBake.Bounds(quads, _edge.AsSpan(0, ne), _fill.AsSpan(0, nf));
        if (box.IsEmpty)
        {
            _cells[key] = cell = new Cell(0, 0, default);
            return true;
        }
        if (box.Width > MaxWidth || box.Height > MaxHeight) return false;
        if (!EnsureAtlas()) return false;
        if (!Place(box.Width, box.Height, plain: key.Width == 0, out int cx, out int cy)) return false;
        OutlineBake.Bake(quads, alpha, aw, ah, _edge.AsSpan(0, ne), Unpack(key.Edge), _fill.AsSpan(0, nf), Unpack(key.Fill), box, _scratch,
            StageRoom(4 * box.Width * box.Height));
        Staged(cx, cy, box.Width, box.Height);
        _cells[key] = cell = new Cell(cx, cy, box);
        return true;
    }

    /// <summary>Makes the texture the pictures go in now (at start), not on the frame that first draws an outlined text.</summary>
    public void MakeTexture() => EnsureAtlas();

    // A white block in the texture's top left corner, never written over: small panels drawn between
    // texts read it, so they join the texts' quads in one draw instead of a shader change each way.
    private const int WhiteSize = 4;

    /// <summary>The texture and the texture coordinates (0..1) of a texel that is pure white; false without a texture.</summary>
    public bool WhiteTexel(out Rl.Texture2D texture, out Vector2 uv)
    {
        texture = _atlas;
        uv = new Vector2(WhiteSize * 0.5f / AtlasSize, WhiteSize * 0.5f / AtlasSize);
        return !_broken && EnsureAtlas();
    }

    private bool EnsureAtlas()
    {
        if (_made) return true;
        var image = RL.GenImageColor(AtlasSize, AtlasSize, new Rl.Color((byte)0, (byte)0, (byte)0, (byte)0));
        _atlas = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (_atlas.Id == 0)
        {
            _broken = true;
            Log.Write("Warning: no texture for outlined text; it is drawn copy by copy");
            return false;
        }
        // Drawn texel for pixel: nearest keeps the picture exactly as made.
        Gfx.SetTextureFilter(_atlas, Rl.TextureFilter.Point);
        var white = new byte[4 * WhiteSize * WhiteSize];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) RL.UpdateTextureRec(_atlas, new Rl.Rectangle(0, 0, WhiteSize, WhiteSize), p);
        _made = true;
        _x = WhiteSize + 1;
        _rowHeight = WhiteSize;
        return true;
    }

    // Rows of cells one pixel apart; when the texture is full every picture is dropped and made again as drawn.
    private int _clearedFrame = -1;
    // Set when a picture could not be placed this frame (not a lasting failure: it is tried again later).
    private bool _full;

    // Plain texts may have the texture cleared for them this seldom: a screen with more text than the
    // texture holds draws the rest glyph by glyph, instead of making every picture again each frame.
    private const int PlainClearFrames = 120;
    private int _plainClearedFrame = int.MinValue / 2;

    private bool Place(int w, int h, bool plain, out int x, out int y)
    {
        if (_x + w > AtlasSize)
        {
            _x = 0;
            _y += _rowHeight + 1;
            _rowHeight = 0;
        }
        x = y = 0;
        if (_y + h > AtlasSize)
        {
            // More pictures in one frame than the texture holds: the rest of this frame's texts are drawn
            // copy by copy, instead of dropping pictures still to be drawn and making them again.
            if (_clearedFrame == Time.FrameCount || plain && Time.FrameCount - _plainClearedFrame < PlainClearFrames)
            {
                _full = true;
                return false;
            }
            _clearedFrame = Time.FrameCount;
            if (plain) _plainClearedFrame = Time.FrameCount;
            Forget();
        }
        x = _x;
        y = _y;
        _x += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    private const int MaxCells = 4096;

    /// <summary>Drops every picture; the texture's rows are then filled again from the top.</summary>
    private void Forget()
    {
        // Quads already queued read the old pictures: send them before their cells are written over.
        if (_made) Gfx.DrawRenderBatchActive();
        _cells.Clear();
        _y = 0;
        _x = _made ? WhiteSize + 1 : 0;
        _rowHeight = _made ? WhiteSize : 0;
    }

    public void Dispose()
    {
        if (_made) RL.UnloadTexture(_atlas);
        _made = false;
        _cells.Clear();
    }
}
