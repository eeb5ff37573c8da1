using System.Text;

namespace Hexmarch.Platform;

/// <summary>What one step of a recorded frame does. The numbers are stored in files: never renumber.</summary>
public enum DrawCode : byte
{
    /// <summary>Clear the target's colour and depth. Ints: colour.</summary>
    Clear = 1,
    /// <summary>Ints: projection. Floats: position, target, up (3 each), field of view.</summary>
    BeginMode3D = 2,
    EndMode3D = 3,
    /// <summary>Floats: near, far.</summary>
    ClipPlanes = 4,
    /// <summary>Floats: the projection matrix (16).</summary>
    Projection = 5,
    /// <summary>Ints: target.</summary>
    BeginTarget = 6,
    EndTarget = 7,
    /// <summary>Ints: blend mode.</summary>
    BeginBlend = 8,
    EndBlend = 9,
    /// <summary>Ints: shader.</summary>
    BeginShader = 10,
    EndShader = 11,
    /// <summary>Ints: x, y, width, height.</summary>
    BeginScissor = 12,
    EndScissor = 13,
    /// <summary>Send the queued immediate-mode vertices.</summary>
    Flush = 14,
    /// <summary>Ints: red, green, blue, alpha as bits 0-3.</summary>
    ColorMask = 15,
    ClearBuffers = 16,
    /// <summary>Ints: on.</summary>
    DepthMask = 17,
    /// <summary>Ints: on.</summary>
    BackfaceCulling = 18,
    /// <summary>Ints: face (0 front, 1 back).</summary>
    CullFace = 19,
    /// <summary>Ints: on.</summary>
    DepthTest = 20,
    /// <summary>Ints: on.</summary>
    ColorBlend = 21,
    /// <summary>Ints: shader, location, uniform type, count. Floats: count times the type's components.</summary>
    Uniform = 22,
    /// <summary>Ints: shader, location. Floats: the matrix (16).</summary>
    UniformMatrix = 23,
    /// <summary>Ints: shader, location, texture.</summary>
    UniformTexture = 24,
    /// <summary>Ints: mesh, shader, colour, first texture, second texture. Floats: the model matrix (16).</summary>
    Mesh = 25,
    /// <summary>Ints: primitive mode.</summary>
    Begin = 26,
    End = 27,
    /// <summary>Ints: colour.</summary>
    Color = 28,
    /// <summary>Floats: u, v.</summary>
    TexCoord = 29,
    /// <summary>Floats: x, y.</summary>
    Vertex2 = 30,
    /// <summary>Floats: x, y, z.</summary>
    Vertex3 = 31,
    /// <summary>Ints: texture.</summary>
    SetTexture = 32,
    /// <summary>Ints: vertices wanted.</summary>
    CheckLimit = 33,
    /// <summary>Ints: texture, tint. Floats: source (4), destination (4), origin (2), rotation.</summary>
    TexturePro = 34,
    /// <summary>Ints: colour. Floats: rectangle (4).</summary>
    Rect = 35,
    /// <summary>Ints: colour. Floats: rectangle (4), origin (2), rotation.</summary>
    RectPro = 36,
    /// <summary>Ints: colour. Floats: rectangle (4), thickness.</summary>
    RectLines = 37,
    /// <summary>Ints: colour. Floats: from (3), to (3).</summary>
    Line3D = 38,
    /// <summary>Ints: text, tint. Floats: position (2), size, spacing.</summary>
    Text = 39,
    /// <summary>Ints: text, tint. Floats: position (2), origin (2), rotation, size, spacing.</summary>
    TextPro = 40,
    /// <summary>Ints: 1 for "greater" (what lies behind the depth held), 0 for the usual "less or equal".</summary>
    DepthFunc = 41,
}

/// <summary>One step of a recorded frame: its code, up to five whole-number arguments and where its reals start in <see cref="DrawStream.Floats"/>.</summary>
public readonly record struct DrawStep(DrawCode Code, int A, int B, int C, int D, int E, int FloatAt, int FloatCount);

/// <summary>A picture a recorded frame reads: pixels of its own, or what a render target of the frame holds.</summary>
public enum StreamTextureKind : byte { Pixels = 1, TargetColour = 2, TargetDepth = 3 }

public sealed class StreamTexture
{
    public StreamTextureKind Kind = StreamTextureKind.Pixels;
    /// <summary>The target whose picture this is (target kinds only).</summary>
    public int Target;
    public int Width, Height;
    /// <summary>The window backend's pixel format number of <see cref="Pixels"/>.</summary>
    public int Format;
    /// <summary>The window backend's filter number.</summary>
    public int Filter;
    public byte[] Pixels = [];
}

/// <summary>A render target of the frame: a colour picture with a depth buffer, or a depth picture only (a shadow map).</summary>
public enum StreamTargetKind : byte { Colour = 1, DepthOnly = 2 }

public sealed class StreamTarget
{
    public StreamTargetKind Kind = StreamTargetKind.Colour;
    public int Width, Height;
}

/// <summary>A shader program by its source (null: the backend's default for that stage) and its table of standard locations.</summary>
public sealed class StreamShader
{
    public string? Vertex, Fragment;
    public int[] Locations = [];
}

/// <summary>A mesh as it was on the GPU: positions, normals (3 a vertex), texture coordinates (2), colours (4 bytes), 16-bit indices or none.</summary>
public sealed class StreamMesh
{
    public int VertexCount, TriangleCount;
    public float[] Positions = [], Normals = [], TexCoords = [];
    public byte[] Colors = [];
    public ushort[]? Indices;
}

/// <summary>The font the frame's text calls use: the file, its base size and the characters loaded.</summary>
public sealed class StreamFont
{
    public string Path = "";
    public int BaseSize;
    public int[] Codepoints = [];
}

/// <summary>The refusal of a draw-stream file: what is wrong with it, in one line.</summary>
public sealed class DrawStreamException(string message) : Exception(message);

/// <summary>
/// One frame's draw stream: every resource it reads (meshes, textures, shaders, targets, the font), and
/// every call in order, with the state switches and uniforms between. Recorded by the window host and
/// played back by a program that does nothing else, to tell what a frame's picture costs from what the
/// game's own work costs.
/// Resource numbers in the steps: a texture is 0 (none), 1 (the default white one) or 2 + its index; a
/// shader is 0 (the default one) or 1 + its index; meshes, targets and texts are their indices.
/// </summary>
public sealed class DrawStream
{
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "HXDS"u8.ToArray();
    private static readonly byte[] EndMark = "END."u8.ToArray();

    // Bounds of what a file may hold, far above any frame of the game.
    public const int MaxResources = 1 << 16, MaxSteps = 1 << 23, MaxFloats = 1 << 26, MaxTexts = 1 << 20;
    public const int MaxTextLength = 1 << 12, MaxSourceLength = 1 << 18, MaxVerticesPerMesh = 1 << 22, MaxSide = 16384;
    public const long MaxPixelBytes = 1L << 28, MaxVertices = 1L << 25;
    /// <summary>Values one uniform step may set (a merged figure's parts are six rows each).</summary>
    public const int MaxUniformValues = 1024;
    /// <summary>The longest stream file read.</summary>
    public const int MaxFileBytes = 1 << 30;

    public int Width, Height;
    public bool Multisampled;
    public StreamFont? Font;
    public readonly List<StreamShader> Shaders = new();
    public readonly List<StreamTexture> Textures = new();
    public readonly List<StreamTarget> Targets = new();
    public readonly List<StreamMesh> Meshes = new();
    public readonly List<string> Texts = new();
    public readonly List<DrawStep> Steps = new();
    public float[] Floats = [];

    /// <summary>How many whole numbers and reals each step of a code carries (reals -1: told by the step, as for uniforms).</summary>
    public static (int Ints, int Floats) Shape(DrawCode code) => code switch
    {
        DrawCode.Clear or DrawCode.BeginTarget or DrawCode.BeginBlend or DrawCode.BeginShader or DrawCode.ColorMask
            or DrawCode.DepthMask or DrawCode.BackfaceCulling or DrawCode.CullFace or DrawCode.DepthTest or DrawCode.ColorBlend
            or DrawCode.DepthFunc or DrawCode.Begin or DrawCode.Color or DrawCode.SetTexture or DrawCode.CheckLimit => (1, 0),
        DrawCode.BeginMode3D => (1, 10),
        DrawCode.EndMode3D or DrawCode.EndTarget or DrawCode.EndBlend or DrawCode.EndShader or DrawCode.EndScissor
            or DrawCode.Flush or DrawCode.ClearBuffers or DrawCode.End => (0, 0),
        DrawCode.ClipPlanes or DrawCode.TexCoord or DrawCode.Vertex2 => (0, 2),
        DrawCode.Vertex3 => (0, 3),
        DrawCode.Projection => (0, 16),
        DrawCode.BeginScissor => (4, 0),
        DrawCode.Uniform => (4, -1),
        DrawCode.UniformMatrix => (2, 16),
        DrawCode.UniformTexture => (3, 0),
        DrawCode.Mesh => (5, 16),
        DrawCode.TexturePro => (2, 11),
        DrawCode.Rect => (1, 4),
        DrawCode.RectPro => (1, 7),
        DrawCode.RectLines => (1, 5),
        DrawCode.Line3D => (1, 6),
        DrawCode.Text => (2, 4),
        DrawCode.TextPro => (2, 7),
        _ => (-1, -1),
    };

    /// <summary>Components of one value of a backend uniform type (float, vec2-4, int, ivec2-4); 0 for one this format does not carry.</summary>
    public static int Components(int uniformType) => uniformType switch
    {
        0 or 4 => 1,
        1 or 5 => 2,
        2 or 6 => 3,
        3 or 7 => 4,
        _ => 0,
    };

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Width);
            w.Write(Height);
            w.Write(Multisampled);
            w.Write(Font != null);
            if (Font != null)
            {
                WriteText(w, Font.Path);
                w.Write(Font.BaseSize);
                w.Write(Font.Codepoints.Length);
                foreach (int c in Font.Codepoints) w.Write(c);
            }
            w.Write(Shaders.Count);
            foreach (var s in Shaders)
            {
                WriteOptionalText(w, s.Vertex);
                WriteOptionalText(w, s.Fragment);
                w.Write(s.Locations.Length);
                foreach (int l in s.Locations) w.Write(l);
            }
            w.Write(Targets.Count);
            foreach (var t in Targets)
            {
                w.Write((byte)t.Kind);
                w.Write(t.Width);
                w.Write(t.Height);
            }
            w.Write(Textures.Count);
            foreach (var t in Textures)
            {
                w.Write((byte)t.Kind);
                w.Write(t.Target);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Format);
                w.Write(t.Filter);
                w.Write(t.Pixels.Length);
                w.Write(t.Pixels);
            }
            w.Write(Meshes.Count);
            foreach (var m in Meshes)
            {
                w.Write(m.VertexCount);
                w.Write(m.TriangleCount);
                w.Write(m.Indices != null);
                WriteFloats(w, m.Positions);
                WriteFloats(w, m.Normals);
                WriteFloats(w, m.TexCoords);
                w.Write(m.Colors);
                if (m.Indices != null)
                    foreach (ushort i in m.Indices) w.Write(i);
            }
            w.Write(Texts.Count);
            foreach (var t in Texts) WriteText(w, t);
            w.Write(Floats.Length);
            WriteFloats(w, Floats);
            w.Write(Steps.Count);
            foreach (var s in Steps)
            {
                w.Write((byte)s.Code);
                var (ints, floats) = Shape(s.Code);
                if (ints < 0) throw new InvalidOperationException("unknown draw code " + (int)s.Code);
                ReadOnlySpan<int> args = [s.A, s.B, s.C, s.D, s.E];
                for (int i = 0; i < ints; i++) w.Write(args[i]);
                w.Write(s.FloatAt);
                if (floats < 0) w.Write(s.FloatCount);
            }
            w.Write(EndMark);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the stream to <paramref name="path"/> whole or not at all (a path the player named: see <see cref="AtomicFile.WriteNamedFile"/>).</summary>
    public void Save(string path) => AtomicFile.WriteNamedFile(path, ToBytes());

    private static void WriteFloats(BinaryWriter w, float[] values)
    {
        foreach (float f in values) w.Write(f);
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static void WriteOptionalText(BinaryWriter w, string? text)
    {
        w.Write(text != null);
        if (text != null) WriteText(w, text);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a stream file; a file that is not one, or is damaged, throws <see cref="DrawStreamException"/> saying why.</summary>
    public static DrawStream Load(string path)
    {
        // A file only (a FIFO would block, a device never end), and no longer than its parts can be.
        if (!RegularFile.TryReadAll(path, MaxFileBytes, out byte[]? bytes, out string? reason))
            throw new DrawStreamException("cannot read the draw stream " + path + ": " + reason);
        try { return FromBytes(bytes!); }
        catch (DrawStreamException e) { throw new DrawStreamException("the draw stream " + path + " is refused: " + e.Message); }
    }

    public static DrawStream FromBytes(byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            return Read(r, bytes.Length);
        }
        catch (EndOfStreamException) { throw new DrawStreamException("it ends too early (a cut-off file)"); }
    }

    private static DrawStream Read(BinaryReader r, long length)
    {
        if (length < Magic.Length || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            throw new DrawStreamException("it is not a draw stream (wrong first bytes)");
        int version = r.ReadInt32();
        if (version != FormatVersion)
            throw new DrawStreamException("it is of format version " + version + ", this build reads version " + FormatVersion);
        var s = new DrawStream
        {
            Width = Count(r, "width", 1, MaxSide),
            Height = Count(r, "height", 1, MaxSide),
            Multisampled = r.ReadBoolean(),
        };
        if (r.ReadBoolean())
        {
            var font = new StreamFont { Path = ReadText(r, MaxSourceLength), BaseSize = Count(r, "font size", 1, 1024) };
            font.Codepoints = new int[Count(r, "font characters", 0, MaxResources, r, 4)];
            for (int i = 0; i < font.Codepoints.Length; i++) font.Codepoints[i] = r.ReadInt32();
            s.Font = font;
        }
        int shaders = Count(r, "shaders", 0, MaxResources);
        for (int i = 0; i < shaders; i++)
        {
            var sh = new StreamShader { Vertex = ReadOptionalText(r), Fragment = ReadOptionalText(r) };
            sh.Locations = new int[Count(r, "shader locations", 0, 64)];
            for (int k = 0; k < sh.Locations.Length; k++) sh.Locations[k] = r.ReadInt32();
            s.Shaders.Add(sh);
        }
        int targets = Count(r, "targets", 0, 64);
        for (int i = 0; i < targets; i++)
        {
            byte kind = r.ReadByte();
            if (kind is not ((byte)StreamTargetKind.Colour or (byte)StreamTargetKind.DepthOnly)) throw new DrawStreamException("target " + i + " is of an unknown kind " + kind);
            s.Targets.Add(new StreamTarget { Kind = (StreamTargetKind)kind, Width = Count(r, "target width", 1, MaxSide), Height = Count(r, "target height", 1, MaxSide) });
        }
        int textures = Count(r, "textures", 0, MaxResources);
        long pixelBytes = 0;
        for (int i = 0; i < textures; i++)
        {
            byte kind = r.ReadByte();
            if (kind is < (byte)StreamTextureKind.Pixels or > (byte)StreamTextureKind.TargetDepth) throw new DrawStreamException("texture " + i + " is of an unknown kind " + kind);
            var t = new StreamTexture
            {
                Kind = (StreamTextureKind)kind,
                Target = r.ReadInt32(),
                Width = Count(r, "texture width", 1, MaxSide),
                Height = Count(r, "texture height", 1, MaxSide),
                Format = Count(r, "pixel format", 0, 64),
                Filter = Count(r, "texture filter", 0, 8),
            };
            int n = Count(r, "texture bytes", 0, int.MaxValue, r, 1);
            if (t.Kind == StreamTextureKind.Pixels ? n == 0 : n != 0) throw new DrawStreamException("texture " + i + " has " + n + " bytes of pixels for its kind");
            if (t.Kind != StreamTextureKind.Pixels && (t.Target < 0 || t.Target >= s.Targets.Count)) throw new DrawStreamException("texture " + i + " names the missing target " + t.Target);
            if ((pixelBytes += n) > MaxPixelBytes) throw new DrawStreamException("its textures hold more than " + MaxPixelBytes + " bytes");
            t.Pixels = r.ReadBytes(n);
            if (t.Pixels.Length != n) throw new EndOfStreamException();
            s.Textures.Add(t);
        }
        int meshes = Count(r, "meshes", 0, MaxResources);
        long vertices = 0;
        for (int i = 0; i < meshes; i++)
        {
            var m = new StreamMesh { VertexCount = Count(r, "mesh vertices", 1, MaxVerticesPerMesh), TriangleCount = Count(r, "mesh triangles", 0, MaxVerticesPerMesh) };
            bool indexed = r.ReadBoolean();
            if ((vertices += m.VertexCount) > MaxVertices) throw new DrawStreamException("its meshes hold more than " + MaxVertices + " vertices");
            if (!indexed && m.TriangleCount * 3 > m.VertexCount) throw new DrawStreamException("mesh " + i + " has more triangles than its vertices make");
            Need(r, m.VertexCount * 36L + (indexed ? m.TriangleCount * 6L : 0));
            m.Positions = ReadFloats(r, m.VertexCount * 3);
            m.Normals = ReadFloats(r, m.VertexCount * 3);
            m.TexCoords = ReadFloats(r, m.VertexCount * 2);
            m.Colors = r.ReadBytes(m.VertexCount * 4);
            if (indexed)
            {
                m.Indices = new ushort[m.TriangleCount * 3];
                for (int k = 0; k < m.Indices.Length; k++)
                    if ((m.Indices[k] = r.ReadUInt16()) >= m.VertexCount) throw new DrawStreamException("mesh " + i + " has an index past its vertices");
            }
            s.Meshes.Add(m);
        }
        int texts = Count(r, "texts", 0, MaxTexts);
        for (int i = 0; i < texts; i++) s.Texts.Add(ReadText(r, MaxTextLength));
        s.Floats = ReadFloats(r, Count(r, "reals", 0, MaxFloats, r, 4));
        int steps = Count(r, "steps", 0, MaxSteps, r, 5);
        Span<int> args = stackalloc int[5];
        for (int i = 0; i < steps; i++)
        {
            var code = (DrawCode)r.ReadByte();
            var (ints, floats) = Shape(code);
            if (ints < 0) throw new DrawStreamException("step " + i + " has the unknown code " + (int)code);
            args.Clear();
            for (int k = 0; k < ints; k++) args[k] = r.ReadInt32();
            int at = r.ReadInt32();
            int count = floats >= 0 ? floats : r.ReadInt32();
            if (code == DrawCode.Uniform)
            {
                int per = Components(args[2]);
                if (per == 0 || args[3] < 1 || args[3] > MaxUniformValues || count != per * args[3])
                    throw new DrawStreamException("step " + i + " sets a uniform of type " + args[2] + " with " + count + " reals for " + args[3] + " values");
            }
            if (at < 0 || count < 0 || at > s.Floats.Length - count) throw new DrawStreamException("step " + i + " reads reals past the end of the table");
            var step = new DrawStep(code, args[0], args[1], args[2], args[3], args[4], at, count);
            Check(s, step, i);
            s.Steps.Add(step);
        }
        if (!r.ReadBytes(EndMark.Length).AsSpan().SequenceEqual(EndMark)) throw new DrawStreamException("its end mark is missing (a cut-off or damaged file)");
        return s;
    }

    /// <summary>Refuses a step that names a resource the stream does not have.</summary>
    private static void Check(DrawStream s, DrawStep step, int index)
    {
        void Texture(int t)
        {
            if (t < 0 || t > s.Textures.Count + 1) throw new DrawStreamException("step " + index + " (" + step.Code + ") names the missing texture " + t);
        }
        void Shader(int sh)
        {
            if (sh < 0 || sh > s.Shaders.Count) throw new DrawStreamException("step " + index + " (" + step.Code + ") names the missing shader " + sh);
        }
        void Text(int t)
        {
            if (t < 0 || t >= s.Texts.Count) throw new DrawStreamException("step " + index + " (" + step.Code + ") names the missing text " + t);
            if (s.Font == null) throw new DrawStreamException("step " + index + " draws text but the stream has no font");
        }
        switch (step.Code)
        {
            case DrawCode.BeginTarget when step.A < 0 || step.A >= s.Targets.Count:
                throw new DrawStreamException("step " + index + " draws into the missing target " + step.A);
            case DrawCode.BeginShader: Shader(step.A); break;
            case DrawCode.Uniform or DrawCode.UniformMatrix: Shader(step.A); break;
            case DrawCode.UniformTexture: Shader(step.A); Texture(step.C); break;
            case DrawCode.Mesh:
                if (step.A < 0 || step.A >= s.Meshes.Count) throw new DrawStreamException("step " + index + " draws the missing mesh " + step.A);
                Shader(step.B);
                Texture(step.D);
                Texture(step.E);
                break;
            case DrawCode.SetTexture or DrawCode.TexturePro: Texture(step.A); break;
            case DrawCode.Text or DrawCode.TextPro: Text(step.A); break;
            case DrawCode.BeginScissor when step.C < 0 || step.D < 0 || step.C > MaxSide || step.D > MaxSide:
                throw new DrawStreamException("step " + index + " clips to a box of " + step.C + " x " + step.D);
            case DrawCode.CheckLimit when step.A < 0 || step.A > MaxVerticesPerMesh:
                throw new DrawStreamException("step " + index + " asks room for " + step.A + " vertices");
            // The backend's own numbers: lines, triangles, quads; its blend modes; front or back; perspective or orthographic.
            case DrawCode.Begin when step.A is not (1 or 4 or 7):
                throw new DrawStreamException("step " + index + " begins the unknown primitive " + step.A);
            case DrawCode.BeginBlend when step.A is < 0 or > 7:
                throw new DrawStreamException("step " + index + " sets the unknown blend mode " + step.A);
            case DrawCode.CullFace when step.A is not (0 or 1):
                throw new DrawStreamException("step " + index + " culls the unknown face " + step.A);
            case DrawCode.BeginMode3D when step.A is not (0 or 1):
                throw new DrawStreamException("step " + index + " has the unknown projection " + step.A);
        }
    }

    /// <summary>A count read from the file, refused outside [<paramref name="min"/>, <paramref name="max"/>] or when the rest of the file is too short for that many items of <paramref name="itemBytes"/>.</summary>
    private static int Count(BinaryReader r, string what, int min, int max, BinaryReader? sized = null, int itemBytes = 0)
    {
        int n = r.ReadInt32();
        if (n < min || n > max) throw new DrawStreamException("its " + what + " (" + n + ") is outside " + min + ".." + max);
        if (sized != null) Need(sized, (long)n * itemBytes);
        return n;
    }

    private static void Need(BinaryReader r, long bytes)
    {
        if (r.BaseStream.Length - r.BaseStream.Position < bytes) throw new EndOfStreamException();
    }

    private static float[] ReadFloats(BinaryReader r, int n)
    {
        Need(r, n * 4L);
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            float f = r.ReadSingle();
            if (!float.IsFinite(f)) throw new DrawStreamException("it holds a real that is not a finite number");
            values[i] = f;
        }
        return values;
    }

    private static string ReadText(BinaryReader r, int maxBytes)
    {
        int n = Count(r, "text length", 0, maxBytes, r, 1);
        byte[] bytes = r.ReadBytes(n);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new DrawStreamException("it holds a text that is not UTF-8"); }
    }

    private static string? ReadOptionalText(BinaryReader r) => r.ReadBoolean() ? ReadText(r, MaxSourceLength) : null;
}

/// <summary>Builds a <see cref="DrawStream"/> step by step: the window host feeds it one frame's calls.</summary>
public sealed class DrawStreamRecorder
{
    private float[] _floats = new float[4096];
    private int _floatCount;

    public DrawStream Stream { get; } = new();

    /// <summary>Appends a step; its reals are copied.</summary>
    public void Step(DrawCode code, int a = 0, int b = 0, int c = 0, int d = 0, int e = 0, ReadOnlySpan<float> floats = default)
    {
        var (_, shape) = DrawStream.Shape(code);
        if (shape >= 0 && shape != floats.Length) throw new ArgumentException(code + " takes " + shape + " reals, not " + floats.Length);
        if (_floatCount + floats.Length > _floats.Length) Array.Resize(ref _floats, Math.Max(_floats.Length * 2, _floatCount + floats.Length));
        var into = _floats.AsSpan(_floatCount, floats.Length);
        // A value that is not a number would make the file unreadable: it goes down as 0.
        for (int i = 0; i < floats.Length; i++) into[i] = float.IsFinite(floats[i]) ? floats[i] : 0f;
        Stream.Steps.Add(new DrawStep(code, a, b, c, d, e, _floatCount, floats.Length));
        _floatCount += floats.Length;
    }

    /// <summary>Adds a text to the table; answers its number.</summary>
    public int Text(string text)
    {
        Stream.Texts.Add(text.Length > DrawStream.MaxTextLength / 4 ? text[..(DrawStream.MaxTextLength / 4)] : text);
        return Stream.Texts.Count - 1;
    }

    /// <summary>The finished stream.</summary>
    public DrawStream Finish()
    {
        Stream.Floats = _floats.AsSpan(0, _floatCount).ToArray();
        return Stream;
    }
}
