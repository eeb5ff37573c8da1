/*
 * Replays one recorded frame over and over and reports what it costs on this machine. Run loads
 * the stream, opens a window, builds a Player and calls its Play between BeginDrawing and
 * EndDrawing for the asked number of frames, then prints the timings and returns an exit code.
 * Player's constructor turns the stream's textures, shaders, targets, meshes and font into GPU
 * objects kept in arrays, and the steps name them by index into those arrays. The window must be
 * open before a Player is made and still open when it is disposed, since both talk to the graphics
 * context.
 */
using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Plays a recorded frame (<see cref="DrawStream"/>) back every frame and does nothing else: a window of
/// the recorded size opened as the game opens its own, the meshes, textures, shaders and targets made
/// once, then the same calls in the same order. What its frame costs is what the picture costs.
/// </summary>
public static unsafe class DrawStreamPlayer
{
    /// <summary>
    /// A run that reaches its reports returns 0. A DrawStreamException gives 2, whether it comes
    /// from loading the file or later from building the resources, and a window that does not open
    /// gives 3.
    /// </summary>
    public const int RefusedExitCode = 2, NoWindowExitCode = 3;

    /// <summary>
    /// Plays <paramref name="path"/> for <paramref name="frames"/> frames, at the display's rate or (<paramref name="unpaced"/>)
    /// back to back; prints the frame times and the memory like the game's --frames run.
    /// </summary>
    public static int Run(string path, int frames, string? screenshot = null, bool unpaced = false)
    {
        // The marks split the startup into stretches, so their places matter: work moved across
        // one of them is counted under another name in the summary.
        StartupTimes.Mark("runtime");
        DrawStream stream;
        // Loaded before any window exists, so a refused stream returns at once with nothing to
        // close.
        try { stream = DrawStream.Load(path); }
        catch (DrawStreamException e)
        {
            Console.Error.WriteLine("Hexmarch replay: " + e.Message);
            return RefusedExitCode;
        }
        NativeHeap.Tune();
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow | (unpaced ? 0 : Rl.ConfigFlags.VSyncHint);
        if (stream.Multisampled) flags |= Rl.ConfigFlags.Msaa4xHint;
        // raylib reads these flags inside InitWindow, so multisampling and vertical sync have to
        // be settled before that call.
        RL.SetConfigFlags(flags);
        RL.InitWindow(stream.Width, stream.Height, "Hexmarch replay");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Hexmarch replay: no window could be opened");
            return NoWindowExitCode;
        }
        // With no exit key, Escape does not end the run early; closing the window still does.
        RL.SetExitKey(Rl.KeyboardKey.Null);
        // Zero turns off raylib's own frame limiter inside EndDrawing. The waiting is done at the
        // end of the loop instead, where it stays out of the measured time.
        RL.SetTargetFPS(0);
        StartupTimes.Mark("window");
        // Stays null when the constructor throws, and the finally block then goes straight to
        // closing the window.
        Player? player = null;
        try
        {
            player = new Player(stream);
            StartupTimes.Mark("resources");
            var times = new FrameTimes(frames);
            int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            // Seconds a frame may take before the loop stops waiting. A display of 144 Hz gives
            // about 6.9 ms; a reported rate of 0 or above 480 is taken as 60 Hz, about 16.7 ms.
            // Unpaced the budget is 0, so no frame waits.
            double budget = unpaced ? 0 : 1.0 / (hz is > 0 and <= 480 ? hz : 60);
            var memory = default(ProcessMemory);
            double cpuAtHalf = double.NaN, cpuAtEnd = double.NaN;
            for (int frame = 1; frame <= frames && !RL.WindowShouldClose(); frame++)
            {
                long start = Stopwatch.GetTimestamp();
                // Read at the start of the second half, so that the CPU figure leaves the first
                // half out. With 5 frames it is read as frame 3 starts and covers frames 3, 4 and
                // 5, which matches the 5 - 5 / 2 = 3 handed to the summary.
                if (frame == frames / 2 + 1) cpuAtHalf = ThreadCpu.Milliseconds();
                // The managed bytes of this thread so far; the difference taken at AddWork covers
                // the playing, EndDrawing and the bookkeeping between them.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                RL.BeginDrawing();
                player.Play();
                // Splits the frame in two: the recorded steps before it, and the screenshot, if
                // there is one, and EndDrawing after it.
                long played = Stopwatch.GetTimestamp();
                if (frame == frames && screenshot != null)
                {
                    // Only to look at: the picture of the last frame, as the game's --screenshot takes it.
                    Rlgl.DrawRenderBatchActive();
                    // Read before EndDrawing swaps the buffers, and after the flush above, or
                    // shapes still waiting in the batch would be missing from the picture.
                    var image = RL.LoadImageFromScreen();
                    if (!RL.ExportImage(image, screenshot)) Console.Error.WriteLine("Hexmarch replay: could not write " + screenshot);
                    RL.UnloadImage(image);
                }
                RL.EndDrawing();
                if (frame == 1) StartupTimes.Mark("first frame");
                // Taken after EndDrawing, so it includes submitting the last batch and the buffer
                // swap, with any wait for vertical sync there.
                double worked = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // Laid out as the game's phases: the steps stand where the game draws its scene.
                times.AddPhases(0, (played - start) * 1000.0 / Stopwatch.Frequency, 0, Stopwatch.GetElapsedTime(played).TotalMilliseconds);
                times.AddWork(player.MeshDraws, player.Triangles, GC.GetAllocatedBytesForCurrentThread() - allocated);
                times.Add(worked * 1000.0);
                // The last frame reads the memory and CPU instead of waiting. Other frames sleep
                // for what is left of the budget: 4 ms of work in a 16.7 ms budget waits about
                // 12.7 ms.
                if (frame == frames)
                {
                    memory = ProcessMemory.Now();
                    cpuAtEnd = ThreadCpu.Milliseconds();
                }
                else if (worked < budget) RL.WaitTime(budget - worked);
            }
            Console.WriteLine(StartupTimes.Summary());
            Console.WriteLine(times.Summary());
            Console.WriteLine(times.LatestSummary());
            Console.WriteLine(times.SlowSummary());
            Console.WriteLine(times.PhaseSummary());
            Console.WriteLine(times.WorkSummary());
            Console.WriteLine(memory);
            // The end reading is missing when the window was closed before the last frame, and
            // then there is no second half to report.
            if (!double.IsNaN(cpuAtHalf) && !double.IsNaN(cpuAtEnd)) Console.WriteLine(ThreadCpu.Summary(cpuAtHalf, cpuAtEnd, frames - frames / 2));
            return 0;
        }
        catch (DrawStreamException e)
        {
            Console.Error.WriteLine("Hexmarch replay: " + e.Message);
            return RefusedExitCode;
        }
        finally
        {
            // Unloading needs the graphics context, which CloseWindow destroys, so the player goes
            // first.
            player?.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>The stream's resources made on the GPU, and the steps that use them.</summary>
    private sealed class Player : IDisposable
    {
        private readonly DrawStep[] _steps;
        private readonly float[] _f;
        private readonly string[] _texts;
        private readonly Rl.Texture2D[] _textures;
        private readonly Rl.Shader[] _shaders;
        private readonly Rl.RenderTexture2D[] _targets;
        private readonly StreamTargetKind[] _targetKinds;
        private readonly Rl.Mesh[] _meshes;
        /// <summary>
        /// Keeps its default value when the stream records no font.
        /// </summary>
        private readonly Rl.Font _font;
        /// <summary>
        /// True just for a font loaded from a file. raylib's default font belongs to raylib, which
        /// frees it with the window.
        /// </summary>
        private readonly bool _ownFont;
        /// <summary>
        /// Its Maps is a pointer to an array, so a copy of this struct still shares its maps; Play
        /// and Dispose both depend on that.
        /// </summary>
        private Rl.Material _material;
        private readonly Rl.Shader _materialShader;
        private readonly Rl.Texture2D _materialAlbedo, _materialSecond;
        /// <summary>
        /// Reused by Uniform for whole-number values, so that setting one allocates nothing during
        /// a timed frame.
        /// </summary>
        private readonly int[] _ints = new int[DrawStream.MaxUniformValues * 4];

        /// <summary>
        /// Both totals describe the latest Play, which writes them as it ends; Run reads them after
        /// that.
        /// </summary>
        public int MeshDraws { get; private set; }
        public long Triangles { get; private set; }

        /// <summary>
        /// Makes the targets before the textures, because a recorded texture may be a target's
        /// colour or depth picture. It empties the stream's mesh and texture lists at the end, so a
        /// stream can fill one Player and has to be loaded again for another.
        /// </summary>
        public Player(DrawStream s)
        {
            _steps = s.Steps.ToArray();
            _f = s.Floats;
            _texts = s.Texts.ToArray();

            _targets = new Rl.RenderTexture2D[s.Targets.Count];
            _targetKinds = new StreamTargetKind[s.Targets.Count];
            for (int i = 0; i < s.Targets.Count; i++)
            {
                var t = s.Targets[i];
                _targetKinds[i] = t.Kind;
                // A depth-only target is put together by hand, since LoadRenderTexture would also
                // make a colour texture.
                _targets[i] = t.Kind == StreamTargetKind.DepthOnly ? DepthTarget(t.Width, t.Height) : RL.LoadRenderTexture(t.Width, t.Height);
            }

            // Two places come before the stream's own textures: 0 is left at its default, with id
            // 0 for no texture, and 1 is raylib's default texture. The stream's texture 0 is
            // therefore found at 2, and the steps' numbers count this way.
            _textures = new Rl.Texture2D[s.Textures.Count + 2];
            _textures[1] = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            for (int i = 0; i < s.Textures.Count; i++)
            {
                var t = s.Textures[i];
                Rl.Texture2D texture;
                if (t.Kind == StreamTextureKind.TargetColour) texture = _targets[t.Target].Texture;
                else if (t.Kind == StreamTextureKind.TargetDepth) texture = _targets[t.Target].Depth;
                else
                {
                    // raylib is handed a bare pointer and works out from the size and format how
                    // much to read, so a short array has to be refused here. A 4 by 4 picture of 4
                    // bytes a pixel needs 64 bytes.
                    if (t.Pixels.Length < RL.GetPixelDataSize(t.Width, t.Height, (Rl.PixelFormat)t.Format))
                        throw new DrawStreamException("texture " + i + " has fewer pixels than its size and format need");
                    // The array is pinned just for the upload; the texture has its own copy on the
                    // GPU afterwards, and the Image owns nothing that needs unloading.
                    fixed (byte* data = t.Pixels)
                    {
                        var image = new Rl.Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = (Rl.PixelFormat)t.Format };
                        texture = RL.LoadTextureFromImage(image);
                    }
                    t.Pixels = [];
                }
                // The colour picture of a depth-only target has id 0 and is passed over. For other
                // target pictures the filter is set on the target's own texture, as both share one
                // id.
                if (texture.Id != 0) RL.SetTextureFilter(texture, (Rl.TextureFilter)t.Filter);
                _textures[i + 2] = texture;
            }

            // Place 0 is raylib's default shader, so the stream's shader 0 is found at 1.
            _shaders = new Rl.Shader[s.Shaders.Count + 1];
            _shaders[0] = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            for (int i = 0; i < s.Shaders.Count; i++)
            {
                var sh = s.Shaders[i];
                // raylib can hand back the default shader when a source does not compile. The test
                // below keeps the recorded places out of that shader's table, which raylib's own
                // batch drawing uses too.
                var shader = RL.LoadShaderFromMemory(sh.Vertex, sh.Fragment);
                // The same source on the same driver gives the same places; the host changed some of the standard ones.
                if (shader.Id != Rlgl.GetShaderIdDefault() && shader.Locs != null)
                    for (int k = 0; k < Math.Min(32, sh.Locations.Length); k++) shader.Locs[k] = sh.Locations[k];
                _shaders[i + 1] = shader;
            }

            _meshes = new Rl.Mesh[s.Meshes.Count];
            for (int i = 0; i < s.Meshes.Count; i++)
            {
                var m = s.Meshes[i];
                var gpu = new Rl.Mesh(m.VertexCount, m.TriangleCount);
                // The arrays come from raylib's allocator, not the managed heap, because
                // UnloadMesh later frees them along with the GPU buffers.
                gpu.AllocVertices();
                gpu.AllocNormals();
                gpu.AllocColors();
                gpu.AllocTexCoords();
                m.Positions.AsSpan().CopyTo(new Span<float>(gpu.Vertices, m.VertexCount * 3));
                m.Normals.AsSpan().CopyTo(new Span<float>(gpu.Normals, m.VertexCount * 3));
                m.TexCoords.AsSpan().CopyTo(new Span<float>(gpu.TexCoords, m.VertexCount * 2));
                m.Colors.AsSpan().CopyTo(new Span<byte>(gpu.Colors, m.VertexCount * 4));
                // Without indices the vertices are drawn in their order, three to a triangle.
                if (m.Indices != null)
                {
                    gpu.AllocIndices();
                    m.Indices.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, m.TriangleCount * 3));
                }
                // False asks for static buffers: the meshes do not change between frames.
                RL.UploadMesh(ref gpu, false);
                _meshes[i] = gpu;
            }

            if (s.Font is { } font)
            {
                // An empty path stands for raylib's default font. A named font that is missing or
                // unreadable stops the replay, since other glyphs would give another picture at
                // another cost.
                if (font.Path.Length == 0) _font = RL.GetFontDefault();
                else
                {
                    if (!File.Exists(font.Path)) throw new DrawStreamException("its font " + font.Path + " is missing");
                    _font = RL.LoadFontEx(font.Path, font.BaseSize, font.Codepoints, font.Codepoints.Length);
                    if (!RL.IsFontValid(_font)) throw new DrawStreamException("its font " + font.Path + " could not be loaded");
                    RL.SetTextureFilter(_font.Texture, Rl.TextureFilter.Bilinear);
                    _ownFont = true;
                }
            }

            _material = RL.LoadMaterialDefault();
            // The shader and the two map textures as raylib made them, remembered because Play
            // writes the stream's textures into the maps and Dispose has to put these back.
            _materialShader = _material.Shader;
            _materialAlbedo = _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture;
            _materialSecond = _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture;
            // Only the steps are kept: the copies of the meshes and pictures now live on the GPU side.
            s.Meshes.Clear();
            s.Textures.Clear();
            // Collected here, before the first frame, so that the pause for the dropped arrays
            // counts as startup and not as a slow frame.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        private static Rl.RenderTexture2D DepthTarget(int width, int height)
        {
            // Builds a framebuffer with a depth texture and no colour. The false below asks for a
            // texture rather than a renderbuffer, because shaders have to sample it.
            uint fbo = Rlgl.LoadFramebuffer();
            uint depth = Rlgl.LoadTextureDepth(width, height, false);
            if (fbo == 0 || depth == 0) throw new DrawStreamException("its depth target could not be made here");
            Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) throw new DrawStreamException("its depth target is incomplete here");
            // Depth targets are shadow maps, which the game samples comparing, as it does itself.
            GlDepth.CompareWhenSampled(depth);
            // The colour texture has id 0 but still carries the size, which BeginTextureMode uses
            // for its viewport.
            return new Rl.RenderTexture2D
            {
                Id = fbo,
                Texture = new Rl.Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1 },
                Depth = new Rl.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR32 },
            };
        }

        /// <summary>
        /// The red is in the lowest byte and the alpha in the highest: 0x80FF0000 gives red 0,
        /// green 0, blue 255 and alpha 128, a half-transparent blue.
        /// </summary>
        private static Rl.Color Colour(int packed) => new((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));

        /// <summary>
        /// Reads 16 floats in the order of the constructor, M11 to M44, row by row.
        /// </summary>
        private Matrix4x4 Matrix(int at) => new(
            _f[at], _f[at + 1], _f[at + 2], _f[at + 3], _f[at + 4], _f[at + 5], _f[at + 6], _f[at + 7],
            _f[at + 8], _f[at + 9], _f[at + 10], _f[at + 11], _f[at + 12], _f[at + 13], _f[at + 14], _f[at + 15]);

        private Vector2 V2(int at) => new(_f[at], _f[at + 1]);

        private Vector3 V3(int at) => new(_f[at], _f[at + 1], _f[at + 2]);

        private Rl.Rectangle Rect(int at) => new(_f[at], _f[at + 1], _f[at + 2], _f[at + 3]);

        /// <summary>
        /// Runs the steps once, in order, and belongs between BeginDrawing and EndDrawing. It
        /// resets no state of its own, so what a step switches on lasts until another step or
        /// raylib changes it.
        /// </summary>
        public void Play()
        {
            int draws = 0, mode = 0, vertices = 0;
            // Counted as the game counts its own: mesh triangles, and the triangles of quads, shapes and glyphs.
            long triangles = 0;
            var f = _f;
            // Taken by reference, so the step structs are not copied as the loop goes through
            // them.
            foreach (ref readonly var s in _steps.AsSpan())
            {
                // The step's floats start here in the shared array, and each case reads them at
                // fixed distances; A to E hold the whole numbers, such as array places, flags and
                // packed colours.
                int at = s.FloatAt;
                switch (s.Code)
                {
                    case DrawCode.Clear: RL.ClearBackground(Colour(s.A)); break;
                    case DrawCode.BeginMode3D:
                        // Ten floats: position at 0, target at 3, up at 6 and the field of view at
                        // 9.
                        RL.BeginMode3D(new Rl.Camera3D(V3(at), V3(at + 3), V3(at + 6), f[at + 9], (Rl.CameraProjection)s.A));
                        break;
                    case DrawCode.EndMode3D: RL.EndMode3D(); break;
                    case DrawCode.ClipPlanes: Rlgl.SetClipPlanes(f[at], f[at + 1]); break;
                    // Replaces the projection that BeginMode3D has set, so its place among the
                    // steps matters.
                    case DrawCode.Projection: Rlgl.SetMatrixProjection(Matrix(at)); break;
                    case DrawCode.BeginTarget: RL.BeginTextureMode(_targets[s.A]); break;
                    case DrawCode.EndTarget: RL.EndTextureMode(); break;
                    case DrawCode.BeginBlend: RL.BeginBlendMode((Rl.BlendMode)s.A); break;
                    case DrawCode.EndBlend: RL.EndBlendMode(); break;
                    case DrawCode.BeginShader: RL.BeginShaderMode(_shaders[s.A]); break;
                    case DrawCode.EndShader: RL.EndShaderMode(); break;
                    case DrawCode.BeginScissor: RL.BeginScissorMode(s.A, s.B, s.C, s.D); break;
                    case DrawCode.EndScissor: RL.EndScissorMode(); break;
                    // Shapes, text and immediate vertices wait in raylib's batch. A flush draws
                    // them under the present state; without it, a later change of mask or depth
                    // test would apply to them as well.
                    case DrawCode.Flush: Rlgl.DrawRenderBatchActive(); break;
                    // One bit for each channel, from red at 1 to alpha at 8: a value of 7 writes
                    // the colours and leaves the alpha as it is.
                    case DrawCode.ColorMask: Rlgl.ColorMask((s.A & 1) != 0, (s.A & 2) != 0, (s.A & 4) != 0, (s.A & 8) != 0); break;
                    case DrawCode.ClearBuffers: Rlgl.ClearScreenBuffers(); break;
                    case DrawCode.DepthMask:
                        if (s.A != 0) Rlgl.EnableDepthMask();
                        else Rlgl.DisableDepthMask();
                        break;
                    case DrawCode.BackfaceCulling:
                        if (s.A != 0) Rlgl.EnableBackfaceCulling();
                        else Rlgl.DisableBackfaceCulling();
                        break;
                    case DrawCode.CullFace: Rlgl.SetCullFace(s.A); break;
                    case DrawCode.DepthFunc: Gfx.ApplyDepthFunc(s.A != 0); break;
                    case DrawCode.DepthTest:
                        if (s.A != 0) Rlgl.EnableDepthTest();
                        else Rlgl.DisableDepthTest();
                        break;
                    case DrawCode.ColorBlend:
                        if (s.A != 0) Rlgl.EnableColorBlend();
                        else Rlgl.DisableColorBlend();
                        break;
                    case DrawCode.Uniform: Uniform(s); break;
                    case DrawCode.UniformMatrix: RL.SetShaderValueMatrix(_shaders[s.A], s.B, Matrix(at)); break;
                    case DrawCode.UniformTexture: RL.SetShaderValueTexture(_shaders[s.A], s.B, _textures[s.C]); break;
                    case DrawCode.Mesh:
                    {
                        // Copying the struct keeps the shader change local, but the writes through
                        // Maps land in the array shared with _material. The maps are set again for
                        // every mesh, so nothing carries over from the mesh before.
                        var material = _material;
                        material.Shader = _shaders[s.B];
                        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Colour(s.C);
                        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = _textures[s.D];
                        material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _textures[s.E];
                        var mesh = _meshes[s.A];
                        RL.DrawMesh(mesh, material, Matrix(at));
                        draws++;
                        triangles += mesh.TriangleCount;
                        break;
                    }
                    case DrawCode.Begin:
                        Rlgl.Begin((Rl.DrawMode)s.A);
                        mode = s.A;
                        vertices = 0;
                        break;
                    case DrawCode.End:
                        Rlgl.End();
                        // Twelve vertices count as 4 triangles in triangle mode and as 12 / 4 * 2
                        // = 6 in quad mode; lines count as none.
                        triangles += mode == (int)Rl.DrawMode.Triangles ? vertices / 3 : mode == (int)Rl.DrawMode.Quads ? vertices / 4 * 2 : 0;
                        break;
                    case DrawCode.Color: Rlgl.Color4ub((byte)s.A, (byte)(s.A >> 8), (byte)(s.A >> 16), (byte)(s.A >> 24)); break;
                    case DrawCode.TexCoord: Rlgl.TexCoord2f(f[at], f[at + 1]); break;
                    case DrawCode.Vertex2:
                        Rlgl.Vertex2f(f[at], f[at + 1]);
                        vertices++;
                        break;
                    case DrawCode.Vertex3:
                        Rlgl.Vertex3f(f[at], f[at + 1], f[at + 2]);
                        vertices++;
                        break;
                    case DrawCode.SetTexture: Rlgl.SetTexture(_textures[s.A].Id); break;
                    // Makes raylib draw the batch now if this many more vertices would not fit, so
                    // that the batch does not fill up in the middle of a shape.
                    case DrawCode.CheckLimit: Rlgl.CheckRenderBatchLimit(s.A); break;
                    case DrawCode.TexturePro:
                        // Eleven floats: the source at 0, the destination at 4, the origin at 8
                        // and the rotation at 10.
                        RL.DrawTexturePro(_textures[s.A], Rect(at), Rect(at + 4), V2(at + 8), f[at + 10], Colour(s.B));
                        triangles += 2;
                        break;
                    case DrawCode.Rect:
                        RL.DrawRectangleRec(Rect(at), Colour(s.A));
                        triangles += 2;
                        break;
                    case DrawCode.RectPro:
                        RL.DrawRectanglePro(Rect(at), V2(at + 4), f[at + 6], Colour(s.A));
                        triangles += 2;
                        break;
                    case DrawCode.RectLines:
                        RL.DrawRectangleLinesEx(Rect(at), f[at + 4], Colour(s.A));
                        // Four edges, each a rectangle of two triangles.
                        triangles += 8;
                        break;
                    case DrawCode.Line3D: RL.DrawLine3D(V3(at), V3(at + 3), Colour(s.A)); break;
                    case DrawCode.Text:
                        RL.DrawTextEx(_font, _texts[s.A], V2(at), f[at + 2], f[at + 3], Colour(s.B));
                        // Two triangles for each char of the string, spaces included, so a text of
                        // ten counts as 20.
                        triangles += 2L * _texts[s.A].Length;
                        break;
                    case DrawCode.TextPro:
                        RL.DrawTextPro(_font, _texts[s.A], V2(at), V2(at + 2), f[at + 4], f[at + 5], f[at + 6], Colour(s.B));
                        triangles += 2L * _texts[s.A].Length;
                        break;
                }
            }
            MeshDraws = draws;
            Triangles = triangles;
        }

        /// <summary>
        /// The stream keeps uniform values as floats whatever their type, so whole-number types are
        /// converted first. The type and the count in D tell raylib how much to read from the
        /// pointer: an IVec2 with a count of 3 takes six ints.
        /// </summary>
        private void Uniform(in DrawStep s)
        {
            var type = (Rl.ShaderUniformDataType)s.C;
            var shader = _shaders[s.A];
            // The enum lists the float types first, from Float to Vec4, so everything from Int on
            // takes this branch.
            if (type >= Rl.ShaderUniformDataType.Int)
            {
                int n = Math.Min(s.FloatCount, _ints.Length);
                for (int i = 0; i < n; i++) _ints[i] = (int)_f[s.FloatAt + i];
                fixed (int* p = _ints) RL.SetShaderValueV(shader, s.B, p, type, s.D);
            }
            else
            {
                // Points straight into the shared array, pinned for the call, so float values are
                // not copied first.
                fixed (float* p = &_f[s.FloatAt]) RL.SetShaderValueV(shader, s.B, p, type, s.D);
            }
        }

        public void Dispose()
        {
            foreach (var m in _meshes) RL.UnloadMesh(m);
            // Starts at 2 to leave out the empty place and raylib's default texture. Pictures that
            // belong to a target are skipped, as they are freed with it below and must not be
            // deleted twice.
            for (int i = 2; i < _textures.Length; i++)
                if (_textures[i].Id != 0 && !IsTargetPicture(_textures[i].Id)) RL.UnloadTexture(_textures[i]);
            for (int i = 0; i < _targets.Length; i++)
            {
                // rlgl's unload also deletes the attached depth texture, so the depth needs no
                // call of its own.
                if (_targetKinds[i] == StreamTargetKind.DepthOnly) Rlgl.UnloadFramebuffer(_targets[i].Id);
                else RL.UnloadRenderTexture(_targets[i]);
            }
            // Place 0 is the default shader, and a source that did not compile may have left the
            // same id elsewhere; raylib frees that one itself.
            for (int i = 1; i < _shaders.Length; i++)
                if (_shaders[i].Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_shaders[i]);
            if (_ownFont) RL.UnloadFont(_font);
            // Handed back as it was made, so that unloading it frees none of the stream's own.
            _material.Shader = _materialShader;
            // UnloadMaterial deletes map textures other than raylib's default one. The maps still
            // hold the textures of the last mesh drawn, which are already unloaded above.
            _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = _materialAlbedo;
            _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _materialSecond;
            RL.UnloadMaterial(_material);
        }

        /// <summary>
        /// Compares ids, not places, because a stream texture taken from a target is a copy of the
        /// target's struct with the same id.
        /// </summary>
        private bool IsTargetPicture(uint id)
        {
            foreach (var t in _targets)
                if (t.Texture.Id == id || t.Depth.Id == id) return true;
            return false;
        }
    }
}
