/*
 * Checks the binary form of a recorded frame: what goes in through DrawStreamRecorder must come
 * back equal after ToBytes and FromBytes, and a stream that cannot be read must end in a
 * DrawStreamException. Frame builds a new stream on each call, so a test may spoil its own copy.
 * Damage is done at two levels: the Damaged cases alter the tables and steps before writing, while
 * the cut-off test alters the finished bytes. Refusals are also checked for a message that says
 * something.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class DrawStreamTests
{
    /// <summary>A small frame of every kind of resource and a run of steps, as the host would record it.</summary>
    private static DrawStream Frame()
    {
        // Resources are put straight into the stream's lists, while steps go through the recorder,
        // which gathers the reals of the steps into one Floats table; a step then finds its own by
        // FloatAt and FloatCount.
        var rec = new DrawStreamRecorder();
        var s = rec.Stream;
        s.Width = 320;
        s.Height = 200;
        s.Multisampled = true;
        s.Font = new StreamFont { Path = "/fonts/a.ttf", BaseSize = 48, Codepoints = [32, 65, 0x263A] };
        // The null vertex source must come back as null and not as an empty text, and the -1 among
        // the locations must keep its sign.
        s.Shaders.Add(new StreamShader { Vertex = null, Fragment = "void main() { }", Locations = [3, -1, 7] });
        s.Targets.Add(new StreamTarget { Kind = StreamTargetKind.Colour, Width = 80, Height = 50 });
        s.Targets.Add(new StreamTarget { Kind = StreamTargetKind.DepthOnly, Width = 64, Height = 64 });
        // Eight bytes for 2 x 1 pixels, four to a pixel. The next texture has no pixels of its
        // own: it names target 1, the depth-only one, and repeats its size of 64 x 64.
        s.Textures.Add(new StreamTexture { Width = 2, Height = 1, Format = 7, Filter = 1, Pixels = [1, 2, 3, 4, 5, 6, 7, 8] });
        s.Textures.Add(new StreamTexture { Kind = StreamTextureKind.TargetDepth, Target = 1, Width = 64, Height = 64 });
        // The table lengths follow from the three vertices: 9 reals each for positions and
        // normals, 6 for texture coordinates and 12 colour bytes.
        s.Meshes.Add(new StreamMesh
        {
            VertexCount = 3, TriangleCount = 1, Positions = [0, 0, 0, 1, 0, 0, 0, 1, 0], Normals = [0, 0, 1, 0, 0, 1, 0, 0, 1],
            TexCoords = [0, 0, 1, 0, 0, 1], Colors = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255], Indices = [0, 2, 1],
        });
        // Leaves Indices unset, so that a mesh drawn without an index table goes through the round
        // trip too.
        s.Meshes.Add(new StreamMesh { VertexCount = 3, TriangleCount = 1, Positions = new float[9], Normals = new float[9], TexCoords = new float[6], Colors = new byte[12] });

        var matrix = new float[16];
        matrix[0] = matrix[5] = matrix[10] = matrix[15] = 1f;
        rec.Step(DrawCode.Clear, 0x11223344);
        rec.Step(DrawCode.BeginTarget, 1);
        rec.Step(DrawCode.BeginMode3D, 0, floats: [0, 5, -5, 0, 0, 0, 0, 1, 0, 45]);
        rec.Step(DrawCode.Mesh, 1, 0, -1, 1, 0, floats: matrix);
        rec.Step(DrawCode.EndMode3D);
        rec.Step(DrawCode.EndTarget);
        // Two values share six reals, three to a value; a count that does not divide this way is
        // among the Damaged cases.
        rec.Step(DrawCode.Uniform, 1, 4, 6, 2, floats: [1, 2, 3, -4, 5, 6]);
        rec.Step(DrawCode.UniformTexture, 1, 7, 3);
        rec.Step(DrawCode.Mesh, 0, 1, 0x7F00FF00, 1, 3, floats: matrix);
        rec.Step(DrawCode.Begin, 4);
        rec.Step(DrawCode.Color, 0x10203040);
        // The NaN is here on purpose: the read-back test expects a 0 in its place.
        rec.Step(DrawCode.Vertex3, floats: [1.5f, float.NaN, -2f]);
        rec.Step(DrawCode.End);
        rec.Step(DrawCode.BeginScissor, 1, 2, 30, 40);
        rec.Step(DrawCode.TexturePro, 2, -1, floats: [0, 0, 2, 1, 10, 10, 20, 10, 0, 0, 0]);
        // Text stores the string in the stream's Texts and gives back its number for the step. The
        // letters outside ASCII would be spoiled by an encoding of one byte to a character.
        rec.Step(DrawCode.TextPro, rec.Text("Hé ☺"), -1, floats: [5, 6, 0, 0, 90, 20, 0.5f]);
        rec.Step(DrawCode.EndScissor);
        return rec.Finish();
    }

    [Fact]
    public void A_recorded_frame_reads_back_as_it_was_written()
    {
        var written = Frame();
        var read = DrawStream.FromBytes(written.ToBytes());

        Assert.Equal((320, 200, true), (read.Width, read.Height, read.Multisampled));
        Assert.Equal(written.Font!.Path, read.Font!.Path);
        Assert.Equal(written.Font.Codepoints, read.Font.Codepoints);
        Assert.Null(read.Shaders[0].Vertex);
        Assert.Equal(written.Shaders[0].Fragment, read.Shaders[0].Fragment);
        Assert.Equal(written.Shaders[0].Locations, read.Shaders[0].Locations);
        Assert.Equal(written.Targets.Select(t => (t.Kind, t.Width, t.Height)), read.Targets.Select(t => (t.Kind, t.Width, t.Height)));
        Assert.Equal(written.Textures.Select(t => (t.Kind, t.Target, t.Width, t.Height, t.Format, t.Filter)),
            read.Textures.Select(t => (t.Kind, t.Target, t.Width, t.Height, t.Format, t.Filter)));
        Assert.Equal(written.Textures[0].Pixels, read.Textures[0].Pixels);
        for (int i = 0; i < written.Meshes.Count; i++)
        {
            var (a, b) = (written.Meshes[i], read.Meshes[i]);
            Assert.Equal((a.VertexCount, a.TriangleCount), (b.VertexCount, b.TriangleCount));
            Assert.Equal(a.Positions, b.Positions);
            Assert.Equal(a.Normals, b.Normals);
            Assert.Equal(a.TexCoords, b.TexCoords);
            Assert.Equal(a.Colors, b.Colors);
            Assert.Equal(a.Indices, b.Indices);
        }
        Assert.Equal(["Hé ☺"], read.Texts);
        // Comparing whole steps also covers their places in the Floats table, so steps and reals
        // must both keep their order.
        Assert.Equal(written.Steps, read.Steps);
        Assert.Equal(written.Floats, read.Floats);
        // A real that is not a number was written down as 0, so the file stays readable.
        var vertex = read.Steps.Single(s => s.Code == DrawCode.Vertex3);
        // Since written.Floats equals read.Floats just above, the NaN had already become 0 in the
        // recorded stream, before ToBytes ran.
        Assert.Equal([1.5f, 0f, -2f], read.Floats.AsSpan(vertex.FloatAt, 3).ToArray());
    }

    /// <summary>
    /// Vertex3 takes three reals and gets two. The recorder has to check the count before it adds
    /// the step, or Steps would not be empty after the throw.
    /// </summary>
    [Fact]
    public void A_step_with_the_wrong_number_of_reals_is_not_recorded()
    {
        var rec = new DrawStreamRecorder();
        Assert.Throws<ArgumentException>(() => rec.Step(DrawCode.Vertex3, floats: [1f, 2f]));
        Assert.Empty(rec.Stream.Steps);
    }

    /// <summary>
    /// MaxUniformValues is the last count that is read and one more is refused. The first case ties
    /// that bound to a real need: it must not fall below 768 rows.
    /// </summary>
    [Theory]
    [InlineData(LitShaderRows, true)] // a merged figure's parts, six rows each
    [InlineData(DrawStream.MaxUniformValues, true)]
    [InlineData(DrawStream.MaxUniformValues + 1, false)]
    public void A_long_uniform_array_reads_back_up_to_the_bound(int values, bool kept)
    {
        var s = Frame();
        // The new reals are appended, so the old length is where they start, and the steps
        // recorded earlier still point at their own.
        int at = s.Floats.Length;
        s.Floats = [.. s.Floats, .. Enumerable.Range(0, values * 4).Select(i => i * 0.25f)];
        s.Steps.Add(new DrawStep(DrawCode.Uniform, 1, 8, 3, values, 0, at, values * 4));
        byte[] bytes = s.ToBytes();
        if (!kept)
        {
            // The bytes were made outside this check, so writing too long an array does not throw;
            // it is the reader that keeps the bound.
            Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(bytes));
            return;
        }
        var read = DrawStream.FromBytes(bytes);
        var step = read.Steps[^1];
        Assert.Equal((values, values * 4), (step.D, step.FloatCount));
        Assert.Equal(s.Floats[at..], read.Floats.AsSpan(step.FloatAt, step.FloatCount).ToArray());
    }

    /// <summary>
    /// 128 parts of six rows make 768 values, or 3072 reals at four to a value. It must be a const
    /// to stand in an attribute.
    /// </summary>
    private const int LitShaderRows = 128 * 6;

    /// <summary>
    /// Each case spoils one thing in an otherwise good frame, so a refusal can be laid to that
    /// change. The frame has two meshes, so mesh 9 is missing; 16 reals starting 3 before the end
    /// run 13 past it; 5 reals cannot be shared by 2 values; index 3 is one past the last of 3
    /// vertices. The infinity is set straight into Floats, behind the recorder that would have
    /// replaced it.
    /// </summary>
    public static TheoryData<string, Action<DrawStream>> Damaged() => new()
    {
        { "missing mesh", s => s.Steps.Add(new DrawStep(DrawCode.Mesh, 9, 0, 0, 0, 0, 0, 16)) },
        { "missing texture", s => s.Steps.Add(new DrawStep(DrawCode.SetTexture, 40, 0, 0, 0, 0, 0, 0)) },
        { "missing shader", s => s.Steps.Add(new DrawStep(DrawCode.BeginShader, 2, 0, 0, 0, 0, 0, 0)) },
        { "missing target", s => s.Steps.Add(new DrawStep(DrawCode.BeginTarget, 2, 0, 0, 0, 0, 0, 0)) },
        { "missing text", s => s.Steps.Add(new DrawStep(DrawCode.Text, 5, 0, 0, 0, 0, 0, 4)) },
        { "reals past the table", s => s.Steps.Add(new DrawStep(DrawCode.Projection, 0, 0, 0, 0, 0, s.Floats.Length - 3, 16)) },
        { "uniform of the wrong size", s => s.Steps.Add(new DrawStep(DrawCode.Uniform, 1, 0, 2, 2, 0, 0, 5)) },
        { "text without a font", s => s.Font = null },
        { "real that is not a number", s => s.Floats[0] = float.PositiveInfinity },
        { "index past the vertices", s => s.Meshes[0].Indices![1] = 3 },
        { "texture of a missing target", s => s.Textures[1].Target = 7 },
        { "unknown primitive", s => s.Steps.Add(new DrawStep(DrawCode.Begin, 9, 0, 0, 0, 0, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_stream_naming_what_it_does_not_hold_is_refused(string what, Action<DrawStream> damage)
    {
        var s = Frame();
        damage(s);
        var e = Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(s.ToBytes()));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void A_cut_off_or_damaged_file_is_refused_with_a_reason_and_never_anything_else()
    {
        byte[] good = Frame().ToBytes();
        // From the empty file up to one byte short of the whole: no proper beginning of a stream
        // may pass for a stream.
        for (int n = 0; n < good.Length; n++)
        {
            var e = Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(good[..n]));
            Assert.NotEmpty(e.Message);
        }
        // Any one byte set to 0xFF: read, or refused with a reason; never a crash or a vast allocation.
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            bad[i] = 0xFF;
            // Only DrawStreamException is caught, so an overrun, a failed cast or the like escapes
            // and fails the test.
            try { DrawStream.FromBytes(bad); }
            catch (DrawStreamException) { }
        }

        // The last three cases spoil one header field each: the kind mark at byte 0, the version
        // at byte 4 and the width at byte 8. Each message must name its own field, so the checks
        // cannot be merged into one vague refusal.
        var wrongKind = (byte[])good.Clone();
        wrongKind[0] = (byte)'X';
        Assert.Contains("not a draw stream", Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(wrongKind)).Message);
        var newer = (byte[])good.Clone();
        BitConverter.GetBytes(DrawStream.FormatVersion + 1).CopyTo(newer, 4);
        Assert.Contains("version", Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(newer)).Message);
        var huge = (byte[])good.Clone();
        BitConverter.GetBytes(1 << 30).CopyTo(huge, 8);
        Assert.Contains("width", Assert.Throws<DrawStreamException>(() => DrawStream.FromBytes(huge)).Message);
    }

    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        // The new Guid in the name makes sure no such file is there. Load must turn the failed
        // opening into a DrawStreamException that holds the full path.
        string path = Path.Combine(Path.GetTempPath(), "hexmarch-no-such-stream-" + Guid.NewGuid().ToString("N") + ".hxds");
        Assert.Contains(path, Assert.Throws<DrawStreamException>(() => DrawStream.Load(path)).Message);
    }
}
