/*
 * Wraps Raylib's drawing, state and uniform calls so that a frame can also be written down as a
 * list of steps. A wrapper makes the Raylib call and, while _rec is set between StartRecording and
 * StopRecording, adds a step with the same arguments. GPU names mean nothing to a player, so
 * Texture, Shader, Mesh and Target turn them into small indices, taking the resource into the
 * stream on its first use. They draw on the static tables filled by the load and upload wrappers,
 * which outlive a recording, so resources must be made through here before they are drawn with.
 * Untextured 2D shapes call Shapes() first and textured draws or pass changes call Pictures()
 * first, which keeps the flat shader's switches in step with both Raylib and the recording.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Every drawing call of the host goes through here: each one is handed straight to Raylib, and while a
/// frame is being recorded it is also written down (<see cref="DrawStream"/>) with the meshes, textures,
/// shaders and targets it reads, so that the frame can be played back by a program doing nothing else.
/// </summary>
internal static unsafe partial class Gfx
{
    /// <summary>
    /// Shader() reads this many ints through the raw Locs pointer, so the number must not exceed
    /// the length of the array Raylib allocates for a shader's locations.
    /// </summary>
    private const int ShaderLocations = 32;

    /// <summary>What a frame being recorded has taken in so far, by GPU name.</summary>
    private sealed class Recording
    {
        public readonly DrawStreamRecorder Out = new();
        /// <summary>
        /// The values are stream indices, and they start at different numbers. Meshes and targets
        /// count from 0. Shaders count from 1, as 0 is Raylib's default shader. Textures count from
        /// 2, as 0 is no texture and 1 is the default white one.
        /// </summary>
        public readonly Dictionary<uint, int> Textures = new(), Shaders = new(), Meshes = new(), Targets = new();
    }

    /// <summary>
    /// Null means no recording. With the null-conditional calls below, the arguments of a step are
    /// not evaluated then, so the float arrays cost nothing in an ordinary frame.
    /// </summary>
    private static Recording? _rec;

    // Kept whether or not a frame is recorded (a few entries each): what the GPU names stand for.
    private static readonly Dictionary<uint, (string? Vertex, string? Fragment)> ShaderSources = new();
    /// <summary>
    /// Keyed by frame buffer name. Texture() walks the values instead, because there only the name
    /// of the attached picture is known.
    /// </summary>
    private static readonly Dictionary<uint, (Rl.RenderTexture2D Target, StreamTargetKind Kind)> TargetsById = new();
    /// <summary>
    /// Raylib's texture struct does not carry its filter, so the last one set is remembered here. A
    /// texture with no entry is recorded with filter 0.
    /// </summary>
    private static readonly Dictionary<uint, int> Filters = new();
    private static readonly Dictionary<uint, BatchMesh> Batches = new();
    private static StreamFont? _font;
    /// <summary>
    /// Tells Font() whether the font being drawn with is the one given to UseFont, by comparing
    /// atlas textures.
    /// </summary>
    private static uint _fontTexture;

    public static bool IsRecording => _rec != null;

    /// <summary>
    /// Counts the recordings started: a caller that skips sending a uniform whose value has not changed
    /// sends it again when this moves, so that the recorded frame sets every value it draws with.
    /// </summary>
    public static int Recordings { get; private set; }

    /// <summary>Starts writing down the calls of a frame of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static void StartRecording(int width, int height, bool multisampled)
    {
        // Must come before _rec is replaced: the switch away from the flat shader belongs to what
        // came before, and a new recording would otherwise open with an EndShader that has no
        // BeginShader.
        Pictures();
        Recordings++;
        _rec = new Recording();
        // The size is set before any step is taken, since Target() falls back on it for a frame
        // buffer it has no entry for.
        _rec.Out.Stream.Width = width;
        _rec.Out.Stream.Height = height;
        _rec.Out.Stream.Multisampled = multisampled;
    }

    /// <summary>Stops recording; answers what was recorded (null when nothing was).</summary>
    public static DrawStream? StopRecording()
    {
        // Must come while _rec is still set, so that a flat shader begun inside the recording is
        // also ended inside it.
        Pictures();
        var rec = _rec;
        _rec = null;
        return rec?.Out.Finish();
    }

    // ------------------------------------------------------------------ what the names stand for

    public static Rl.Shader LoadShaderFromMemory(string? vertex, string? fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        // Sources cannot be taken from the shader struct later, so they are kept by program name
        // now. A null stage is kept as null, which to Raylib means its default stage.
        ShaderSources[shader.Id] = (vertex, fragment);
        return shader;
    }

    public static Rl.RenderTexture2D LoadRenderTexture(int width, int height)
    {
        var target = RL.LoadRenderTexture(width, height);
        // Name 0 means that the target could not be made, so there is nothing to remember.
        if (target.Id != 0) TargetsById[target.Id] = (target, StreamTargetKind.Colour);
        return target;
    }

    public static void UnloadRenderTexture(Rl.RenderTexture2D target)
    {
        // Forgotten before it is freed: OpenGL may hand the same names out again, and a stale
        // entry would make Texture() take an ordinary picture for this target's.
        TargetsById.Remove(target.Id);
        RL.UnloadRenderTexture(target);
    }

    /// <summary>A frame buffer with only a depth picture (a shadow map), made by hand.</summary>
    public static void DepthTarget(Rl.RenderTexture2D target, bool made)
    {
        if (made) TargetsById[target.Id] = (target, StreamTargetKind.DepthOnly);
        else TargetsById.Remove(target.Id);
    }

    public static void SetTextureFilter(Rl.Texture2D texture, Rl.TextureFilter filter)
    {
        RL.SetTextureFilter(texture, filter);
        Filters[texture.Id] = (int)filter;
    }

    /// <summary>
    /// Whether meshes keep Raylib's copy of their vertices once uploaded: only a run that records a frame
    /// reads them back. Otherwise each mesh would sit in memory three times (ours, Raylib's, the driver's).
    /// </summary>
    public static bool KeepMeshCopies { get; set; }

    /// <summary>
    /// Frees the vertex arrays Raylib keeps beside an uploaded mesh (its buffers stay on the GPU). The
    /// indices stay: Raylib draws a mesh by its index buffer only while the mesh still holds them.
    /// </summary>
    public static void DropMeshCopy(ref Rl.Mesh mesh)
    {
        // The mesh comes by reference because the pointers must be cleared in the caller's own
        // struct. Raylib frees them again when the mesh is unloaded, and Mesh() tests them for
        // null, so a dangling pointer would be freed twice or read after being freed. A mesh
        // recorded after this gets zeros for positions, normals and texture coordinates, and white
        // for colours, unless it is in Batches.
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.Normals);
        RL.MemFree(mesh.Colors);
        RL.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.TexCoords = null;
    }

    /// <summary>A merged mesh whose vertices live in its own arrays (its GPU copy is refilled from them).</summary>
    public static void BatchUploaded(BatchMesh mesh, uint vao, bool uploaded)
    {
        // The vertex array name is the key Mesh() looks up, so an entry has to be removed when its
        // GPU copy goes, before the name can belong to another mesh.
        if (uploaded) Batches[vao] = mesh;
        else Batches.Remove(vao);
    }

    /// <summary>The font text is drawn with: its file (empty: Raylib's own), size and characters.</summary>
    public static void UseFont(Rl.Font font, string path, int baseSize, int[] codepoints)
    {
        _font = new StreamFont { Path = path, BaseSize = baseSize, Codepoints = codepoints };
        _fontTexture = font.Texture.Id;
    }

    // ------------------------------------------------------------------ frames and passes

    public static void ClearBackground(Rl.Color c)
    {
        RL.ClearBackground(c);
        _rec?.Out.Step(DrawCode.Clear, Pack(c));
    }

    public static void BeginMode3D(Rl.Camera3D cam)
    {
        // Ending the flat shader sends the queued shapes, so they are drawn with the matrices they
        // were queued under. In the recording the EndShader step likewise lands before the new
        // pass.
        Pictures();
        RL.BeginMode3D(cam);
        // Ten floats in a fixed order: position, target, up, then the field of view. The
        // projection kind travels as the integer.
        _rec?.Out.Step(DrawCode.BeginMode3D, (int)cam.Projection, floats:
            [cam.Position.X, cam.Position.Y, cam.Position.Z, cam.Target.X, cam.Target.Y, cam.Target.Z, cam.Up.X, cam.Up.Y, cam.Up.Z, cam.FovY]);
    }

    public static void EndMode3D()
    {
        Pictures();
        RL.EndMode3D();
        _rec?.Out.Step(DrawCode.EndMode3D);
    }

    public static void SetClipPlanes(double near, double far)
    {
        // Raylib uses these planes when BeginMode3D builds its projection, so a change made inside
        // a 3D pass shows only from the next one. The recording keeps them as floats.
        Rlgl.SetClipPlanes(near, far);
        _rec?.Out.Step(DrawCode.ClipPlanes, floats: [(float)near, (float)far]);
    }

    public static void SetMatrixProjection(Matrix4x4 m)
    {
        Rlgl.SetMatrixProjection(m);
        _rec?.Out.Step(DrawCode.Projection, floats: Floats(m));
    }

    public static void BeginTextureMode(Rl.RenderTexture2D target)
    {
        Pictures();
        RL.BeginTextureMode(target);
        if (_rec != null) _rec.Out.Step(DrawCode.BeginTarget, Target(_rec, target.Id));
    }

    public static void EndTextureMode()
    {
        Pictures();
        RL.EndTextureMode();
        _rec?.Out.Step(DrawCode.EndTarget);
    }

    public static void BeginBlendMode(Rl.BlendMode mode)
    {
        // The flat shader is left on here, and in the scissor calls: neither reads a texture or
        // depends on the shader, so shapes on both sides of the change can share one switch.
        RL.BeginBlendMode(mode);
        _rec?.Out.Step(DrawCode.BeginBlend, (int)mode);
    }

    public static void EndBlendMode()
    {
        RL.EndBlendMode();
        _rec?.Out.Step(DrawCode.EndBlend);
    }

    public static void BeginShaderMode(Rl.Shader shader)
    {
        // Runs before the count goes up and the caller's shader goes on. Were it later, its
        // EndShaderMode would switch the caller's shader off again.
        Pictures();
        _shaderModes++;
        RL.BeginShaderMode(shader);
        if (_rec != null) _rec.Out.Step(DrawCode.BeginShader, Shader(_rec, shader));
    }

    public static void EndShaderMode()
    {
        Pictures();
        // Held at 0 for an end without a begin. At -1 the next BeginShaderMode would only bring
        // the count back to 0, and Shapes() would then put the flat shader over the caller's.
        if (_shaderModes > 0) _shaderModes--;
        RL.EndShaderMode();
        _rec?.Out.Step(DrawCode.EndShader);
    }

    public static void BeginScissorMode(int x, int y, int width, int height)
    {
        RL.BeginScissorMode(x, y, width, height);
        _rec?.Out.Step(DrawCode.BeginScissor, x, y, width, height);
    }

    public static void EndScissorMode()
    {
        RL.EndScissorMode();
        _rec?.Out.Step(DrawCode.EndScissor);
    }

    // ------------------------------------------------------------------ state

    public static void DrawRenderBatchActive()
    {
        // Vertices wait in Raylib's batch until it is sent, whereas the masks, tests and culling
        // below change OpenGL state at once. A caller must flush before changing them, or shapes
        // already queued are drawn under the new state.
        Rlgl.DrawRenderBatchActive();
        _rec?.Out.Step(DrawCode.Flush);
    }

    public static void ColorMask(bool r, bool g, bool b, bool a)
    {
        Rlgl.ColorMask(r, g, b, a);
        // One bit a channel, red lowest: red, green and blue without alpha gives 1 + 2 + 4 = 7,
        // and all four give 15.
        _rec?.Out.Step(DrawCode.ColorMask, (r ? 1 : 0) | (g ? 2 : 0) | (b ? 4 : 0) | (a ? 8 : 0));
    }

    public static void ClearScreenBuffers()
    {
        Rlgl.ClearScreenBuffers();
        _rec?.Out.Step(DrawCode.ClearBuffers);
    }

    public static void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        _rec?.Out.Step(DrawCode.DepthMask, on ? 1 : 0);
    }

    public static void BackfaceCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _rec?.Out.Step(DrawCode.BackfaceCulling, on ? 1 : 0);
    }

    public static void DepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        _rec?.Out.Step(DrawCode.DepthTest, on ? 1 : 0);
    }

    /// <summary>
    /// Whether fragments pass the depth test only behind what is held ("greater") or as usual ("less or
    /// equal"). Raylib has no call for it (see <see cref="GlDepth"/>). False when there is none.
    /// </summary>
    public static bool DepthFunc(bool greater)
    {
        // The step is written only if the function could be set, so a recording holds no depth
        // function that the live frame did without.
        if (!ApplyDepthFunc(greater)) return false;
        _rec?.Out.Step(DrawCode.DepthFunc, greater ? 1 : 0);
        return true;
    }

    /// <summary>
    /// Sets the function without writing a step, unlike DepthFunc above.
    /// </summary>
    internal static bool ApplyDepthFunc(bool greater) => GlDepth.DepthFunc(greater);

    public static void ColorBlend(bool on)
    {
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _rec?.Out.Step(DrawCode.ColorBlend, on ? 1 : 0);
    }

    public static void SetCullFace(int face)
    {
        Rlgl.SetCullFace(face);
        _rec?.Out.Step(DrawCode.CullFace, face);
    }

    // ------------------------------------------------------------------ uniforms

    public static void SetShaderValue<T>(Rl.Shader shader, int loc, T value, Rl.ShaderUniformDataType type) where T : unmanaged
    {
        RL.SetShaderValue(shader, loc, value, type);
        // The span is a view of the parameter on this stack frame, so Uniform must finish with the
        // bytes before returning; it converts them at once.
        if (_rec != null) Uniform(_rec, shader, loc, type, 1, MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
    }

    public static void SetShaderValueV<T>(Rl.Shader shader, int loc, T[] values, Rl.ShaderUniformDataType type, int count) where T : unmanaged
    {
        RL.SetShaderValueV(shader, loc, values, type, count);
        if (_rec != null) Uniform(_rec, shader, loc, type, count, MemoryMarshal.AsBytes(values.AsSpan()));
    }

    public static void SetShaderValueMatrix(Rl.Shader shader, int loc, Matrix4x4 m)
    {
        RL.SetShaderValueMatrix(shader, loc, m);
        if (_rec != null) _rec.Out.Step(DrawCode.UniformMatrix, Shader(_rec, shader), loc, floats: Floats(m));
    }

    public static void SetShaderValueTexture(Rl.Shader shader, int loc, Rl.Texture2D texture)
    {
        RL.SetShaderValueTexture(shader, loc, texture);
        // The texture argument is worked out before the step is added, so a texture met here for
        // the first time is already in the stream when the step refers to its index.
        if (_rec != null) _rec.Out.Step(DrawCode.UniformTexture, Shader(_rec, shader), loc, Texture(_rec, texture));
    }

    private static void Uniform(Recording rec, Rl.Shader shader, int loc, Rl.ShaderUniformDataType type, int count, ReadOnlySpan<byte> bytes)
    {
        // Components per value, as the stream counts them; 0 marks a type that is not written
        // down, and such a uniform reaches Raylib only.
        int per = DrawStream.Components((int)type);
        if (per == 0 || count < 1) return;
        // The count is cut to what the stream takes and to what the bytes hold, at 4 bytes a
        // component. With 3 components and 48 bytes there is room for 48 / 12 = 4 values, so a
        // count of 6 becomes 4. The slice below relies on this to stay in range, and the stack
        // buffer on it to stay small.
        count = Math.Min(count, Math.Min(DrawStream.MaxUniformValues, bytes.Length / (4 * per)));
        var words = MemoryMarshal.Cast<byte, int>(bytes)[..(count * per)];
        Span<float> values = stackalloc float[words.Length];
        bool ints = type >= Rl.ShaderUniformDataType.Int;
        // The stream keeps floats only. Integer types are converted by value, so 3 becomes 3.0;
        // float types are reinterpreted bit for bit, as converting their raw bits as numbers would
        // give nonsense.
        for (int i = 0; i < words.Length; i++) values[i] = ints ? words[i] : BitConverter.Int32BitsToSingle(words[i]);
        rec.Out.Step(DrawCode.Uniform, Shader(rec, shader), loc, (int)type, count, floats: values);
    }

    // ------------------------------------------------------------------ meshes

    public static void DrawMesh(Rl.Mesh mesh, Rl.Material material, Matrix4x4 transform)
    {
        // Mesh drawing binds its own material shader, so the flat one is ended and the shapes
        // queued under it are sent first, keeping the draw order.
        Pictures();
        RL.DrawMesh(mesh, material, transform);
        if (_rec == null) return;
        var albedo = material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        var second = material.Maps[(int)Rl.MaterialMapIndex.Metalness];
        // Of the material, only the albedo colour and texture and the metalness slot's texture are
        // written down. A mesh that starts to use another map needs it added here and to the
        // step's reader.
        _rec.Out.Step(DrawCode.Mesh, Mesh(_rec, mesh), Shader(_rec, material.Shader), Pack(albedo.Color), Texture(_rec, albedo.Texture),
            Texture(_rec, second.Texture), floats: Floats(transform));
    }

    // ------------------------------------------------------------------ immediate mode

    public static void Begin(Rl.DrawMode mode)
    {
        // For runs that may be textured; BeginShape is the entry that keeps the flat shader on
        // instead.
        Pictures();
        Rlgl.Begin(mode);
        _rec?.Out.Step(DrawCode.Begin, (int)mode);
    }

    public static void End()
    {
        Rlgl.End();
        _rec?.Out.Step(DrawCode.End);
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        // The same layout as Pack: red in the lowest byte, alpha in the highest.
        _rec?.Out.Step(DrawCode.Color, r | g << 8 | b << 16 | a << 24);
    }

    public static void TexCoord2f(float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        _rec?.Out.Step(DrawCode.TexCoord, floats: [u, v]);
    }

    public static void Vertex2f(float x, float y)
    {
        Rlgl.Vertex2f(x, y);
        _rec?.Out.Step(DrawCode.Vertex2, floats: [x, y]);
    }

    public static void Vertex3f(float x, float y, float z)
    {
        Rlgl.Vertex3f(x, y, z);
        _rec?.Out.Step(DrawCode.Vertex3, floats: [x, y, z]);
    }

    public static void SetTexture(Rl.Texture2D texture)
    {
        Pictures();
        Rlgl.SetTexture(texture.Id);
        if (_rec != null) _rec.Out.Step(DrawCode.SetTexture, Texture(_rec, texture));
    }

    /// <summary>No texture (0) or the default white one.</summary>
    public static void SetTexture(uint id)
    {
        // Must not call Pictures(): BeginShape calls this straight after Shapes(), and the flat
        // shader would be off before its first vertex. The recording knows just two cases, the
        // same indices Texture() gives: 0 for none and 1 for the white one. Any other name would
        // be written down as white, so real textures go through the overload above.
        Rlgl.SetTexture(id);
        _rec?.Out.Step(DrawCode.SetTexture, id == 0 ? 0 : 1);
    }

    public static bool CheckRenderBatchLimit(int vertices)
    {
        // Raylib sends the batch early if this many vertices would not fit, so the check is a step
        // of its own. A negative number is recorded as 0.
        _rec?.Out.Step(DrawCode.CheckLimit, Math.Max(0, vertices));
        return Rlgl.CheckRenderBatchLimit(vertices);
    }

    // ------------------------------------------------------------------ 2D shapes, pictures and text

    public static void DrawTexturePro(Rl.Texture2D texture, Rl.Rectangle src, Rl.Rectangle dst, Vector2 origin, float rotation, Rl.Color tint)
    {
        Pictures();
        RL.DrawTexturePro(texture, src, dst, origin, rotation, tint);
        if (_rec != null)
            _rec.Out.Step(DrawCode.TexturePro, Texture(_rec, texture), Pack(tint),
                floats: [src.X, src.Y, src.Width, src.Height, dst.X, dst.Y, dst.Width, dst.Height, origin.X, origin.Y, rotation]);
    }

    public static void DrawRectangleRec(Rl.Rectangle r, Rl.Color c)
    {
        Shapes();
        RL.DrawRectangleRec(r, c);
        _rec?.Out.Step(DrawCode.Rect, Pack(c), floats: [r.X, r.Y, r.Width, r.Height]);
    }

    public static void DrawRectangle(int x, int y, int width, int height, Rl.Color c)
    {
        Shapes();
        RL.DrawRectangle(x, y, width, height, c);
        // Recorded as the same step as DrawRectangleRec, with the integers widened to floats.
        _rec?.Out.Step(DrawCode.Rect, Pack(c), floats: [x, y, width, height]);
    }

    public static void DrawRectanglePro(Rl.Rectangle r, Vector2 origin, float rotation, Rl.Color c)
    {
        Shapes();
        RL.DrawRectanglePro(r, origin, rotation, c);
        _rec?.Out.Step(DrawCode.RectPro, Pack(c), floats: [r.X, r.Y, r.Width, r.Height, origin.X, origin.Y, rotation]);
    }

    public static void DrawRectangleLinesEx(Rl.Rectangle r, float thickness, Rl.Color c)
    {
        Shapes();
        RL.DrawRectangleLinesEx(r, thickness, c);
        _rec?.Out.Step(DrawCode.RectLines, Pack(c), floats: [r.X, r.Y, r.Width, r.Height, thickness]);
    }

    public static void DrawLine3D(Vector3 from, Vector3 to, Rl.Color c)
    {
        // Untextured, yet it ends the flat shader like the textured draws do, so lines use
        // Raylib's shader or the caller's.
        Pictures();
        RL.DrawLine3D(from, to, c);
        _rec?.Out.Step(DrawCode.Line3D, Pack(c), floats: [from.X, from.Y, from.Z, to.X, to.Y, to.Z]);
    }

    public static void DrawTextEx(Rl.Font font, string text, Vector2 position, float size, float spacing, Rl.Color tint)
    {
        Pictures();
        RL.DrawTextEx(font, text, position, size, spacing, tint);
        // Font() is called for its effect, which is to settle the stream's font on the first text;
        // it answers true in every case, so it does not hold the step back.
        if (_rec != null && Font(_rec, font)) _rec.Out.Step(DrawCode.Text, _rec.Out.Text(text), Pack(tint), floats: [position.X, position.Y, size, spacing]);
    }

    public static void DrawTextPro(Rl.Font font, string text, Vector2 position, Vector2 origin, float rotation, float size, float spacing, Rl.Color tint)
    {
        Pictures();
        RL.DrawTextPro(font, text, position, origin, rotation, size, spacing, tint);
        if (_rec != null && Font(_rec, font))
            _rec.Out.Step(DrawCode.TextPro, _rec.Out.Text(text), Pack(tint), floats: [position.X, position.Y, origin.X, origin.Y, rotation, size, spacing]);
    }

    // ------------------------------------------------------------------ taking resources in

    private static int Pack(Rl.Color c) => c.R | c.G << 8 | c.B << 16 | c.A << 24;

    /// <summary>
    /// Row by row in the order of the .NET fields, M11 to M44, so the translation of a .NET
    /// transform (M41, M42, M43) lands at places 12 to 14. Whatever reads the steps must fill a
    /// matrix in this order.
    /// </summary>
    private static float[] Floats(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    private static bool Font(Recording rec, Rl.Font font)
    {
        var stream = rec.Out.Stream;
        if (stream.Font == null)
        {
            // The bundled font when it is the one drawn with; Raylib's own otherwise.
            stream.Font = font.Texture.Id == _fontTexture && _font != null ? _font : new StreamFont { Path = "", BaseSize = Math.Max(1, font.BaseSize) };
        }
        return true;
    }

    private static int Target(Recording rec, uint id)
    {
        // Targets met before keep their index, so a target drawn into and later sampled is one
        // entry in the stream.
        if (rec.Targets.TryGetValue(id, out int n)) return n;
        var stream = rec.Out.Stream;
        if (!TargetsById.TryGetValue(id, out var t))
        {
            // Not made through here: drawn as a colour target of the screen's size.
            t = (new Rl.RenderTexture2D { Id = id, Texture = new Rl.Texture2D { Width = stream.Width, Height = stream.Height } }, StreamTargetKind.Colour);
        }
        // A depth-only target has no colour picture to take a size from, so its depth picture
        // gives it.
        var picture = t.Kind == StreamTargetKind.DepthOnly ? t.Target.Depth : t.Target.Texture;
        stream.Targets.Add(new StreamTarget { Kind = t.Kind, Width = Math.Max(1, picture.Width), Height = Math.Max(1, picture.Height) });
        rec.Targets[id] = n = stream.Targets.Count - 1;
        return n;
    }

    private static int Shader(Recording rec, Rl.Shader shader)
    {
        // Also covers a shader that failed to compile, since Raylib then answers with its default
        // program.
        if (shader.Id == Rlgl.GetShaderIdDefault() || shader.Id == 0) return 0;
        if (rec.Shaders.TryGetValue(shader.Id, out int n)) return n;
        var stream = rec.Out.Stream;
        // A shader not loaded through here leaves both sources null.
        ShaderSources.TryGetValue(shader.Id, out var source);
        // Uniform steps carry the location numbers of this run, while this table keeps where
        // Raylib's standard slots were found. Without a Locs array the entries stay 0.
        var locations = new int[ShaderLocations];
        if (shader.Locs != null)
            for (int i = 0; i < locations.Length; i++) locations[i] = shader.Locs[i];
        stream.Shaders.Add(new StreamShader { Vertex = source.Vertex, Fragment = source.Fragment, Locations = locations });
        // Taken after the entry is added: the first shader gets 1, leaving 0 for the default.
        rec.Shaders[shader.Id] = n = stream.Shaders.Count;
        return n;
    }

    private static int Texture(Recording rec, Rl.Texture2D texture)
    {
        if (texture.Id == 0) return 0;
        if (texture.Id == Rlgl.GetTextureIdDefault()) return 1;
        if (rec.Textures.TryGetValue(texture.Id, out int n)) return n;
        var stream = rec.Out.Stream;
        StreamTexture? entry = null;
        // A target's picture is drawn during the frame, so it is recorded as a link to the target
        // rather than as pixels. Target() adds to the recording's own tables and not to
        // TargetsById, so calling it inside this loop does not upset the enumeration.
        foreach (var (fbo, (target, kind)) in TargetsById)
        {
            bool colour = kind == StreamTargetKind.Colour && target.Texture.Id == texture.Id;
            bool depth = kind == StreamTargetKind.DepthOnly && target.Depth.Id == texture.Id;
            if (!colour && !depth) continue;
            entry = new StreamTexture
            {
                Kind = colour ? StreamTextureKind.TargetColour : StreamTextureKind.TargetDepth, Target = Target(rec, fbo),
                Width = Math.Max(1, texture.Width), Height = Math.Max(1, texture.Height), Filter = Filters.GetValueOrDefault(texture.Id),
            };
            break;
        }
        if (entry == null)
        {
            // A picture of its own: read back from the GPU as it is now.
            var image = RL.LoadImageFromTexture(texture);
            // The pixels are copied into a managed array, so the native image can be freed in the
            // finally block even if the copy throws.
            try
            {
                int bytes = image.Data == null ? 0 : RL.GetPixelDataSize(image.Width, image.Height, image.Format);
                entry = new StreamTexture
                {
                    Width = Math.Max(1, image.Width), Height = Math.Max(1, image.Height), Format = (int)image.Format,
                    Filter = Filters.GetValueOrDefault(texture.Id), Pixels = new ReadOnlySpan<byte>(image.Data, bytes).ToArray(),
                };
                if (bytes == 0)
                {
                    // Unreadable: a white picture of its size stands in.
                    entry.Format = (int)Rl.PixelFormat.UncompressedR8G8B8A8;
                    // Four bytes a texel, using the clamped size: an image that comes back 0 by 0
                    // becomes one white texel of 4 bytes.
                    entry.Pixels = new byte[entry.Width * entry.Height * 4];
                    Array.Fill(entry.Pixels, (byte)255);
                }
            }
            finally { RL.UnloadImage(image); }
        }
        stream.Textures.Add(entry);
        // The first texture makes the count 1 and so gets 2, clear of the reserved 0 and 1. To
        // find an entry in the list, take 2 from the index.
        rec.Textures[texture.Id] = n = stream.Textures.Count + 1;
        return n;
    }

    private static int Mesh(Recording rec, Rl.Mesh mesh)
    {
        // A mesh is taken in once per recording, by its vertex array name; later draws reuse that
        // copy.
        if (rec.Meshes.TryGetValue(mesh.VaoId, out int n)) return n;
        var stream = rec.Out.Stream;
        StreamMesh m;
        // Asked first, because a merged mesh's vertices are in the batch's own arrays and not
        // behind the pointers of the Raylib struct.
        if (Batches.TryGetValue(mesh.VaoId, out var batch)) m = batch.Snapshot();
        else
        {
            int v = Math.Max(1, mesh.VertexCount);
            // Four vertices and two triangles give 12 position floats, 12 normal floats, 8 texture
            // coordinates, 16 colour bytes and 6 indices. Missing normals or coordinates become
            // zeros and missing colours white, but missing indices stay null, which keeps an
            // unindexed mesh distinct from an indexed one.
            m = new StreamMesh
            {
                VertexCount = v, TriangleCount = mesh.TriangleCount,
                Positions = Copy(mesh.Vertices, v * 3), Normals = Copy(mesh.Normals, v * 3), TexCoords = Copy(mesh.TexCoords, v * 2),
                Colors = mesh.Colors == null ? Fill(v * 4) : new ReadOnlySpan<byte>(mesh.Colors, v * 4).ToArray(),
                Indices = mesh.Indices == null ? null : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray(),
            };
        }
        stream.Meshes.Add(m);
        // Counted from 0, unlike shaders and textures, as no mesh index is reserved.
        rec.Meshes[mesh.VaoId] = n = stream.Meshes.Count - 1;
        return n;
    }

    private static float[] Copy(float* data, int n) => data == null ? new float[n] : new ReadOnlySpan<float>(data, n).ToArray();

    private static byte[] Fill(int n)
    {
        var b = new byte[n];
        Array.Fill(b, (byte)255);
        return b;
    }
}
