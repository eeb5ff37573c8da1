using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// The camp's scenery, built from the built-in shapes: a ground with some life in its colour, the camp
/// fire with its flames, smoke and embers, the quartermaster's wagon, the temple's shrine and the
/// tavern's hall.
/// </summary>
public static partial class CampDressing
{
    private static readonly Color Wood = new(0.42f, 0.28f, 0.16f);
    private static readonly Color DarkWood = new(0.28f, 0.18f, 0.1f);
    private static readonly Color Stone = new(0.55f, 0.54f, 0.52f);
    private static readonly Color PaleStone = new(0.74f, 0.71f, 0.66f);
    private static readonly Color Canvas = new(0.86f, 0.8f, 0.64f);
    private static readonly Color Iron = new(0.3f, 0.3f, 0.32f);

    private static GameObject Piece(Transform parent, BuiltinMesh mesh, Color color, Vector3 at, Vector3 size, Vector3? euler = null, string? name = null)
    {
        var g = Primitives.Create(mesh, color, name ?? mesh.ToString(), parent);
        g.Transform.LocalPosition = at;
        // Sizes here give a cylinder's half height (the built-in one is a unit tall), like its radius.
        g.Transform.LocalScale = mesh == BuiltinMesh.Cylinder ? size with { Y = size.Y * 2f } : size;
        if (euler is Vector3 e) g.Transform.LocalRotation = MathX.Euler(e);
        return g;
    }

    /// <summary>
    /// Bakes a still prop's plain pieces (a built-in shape in a lit colour of its own, with nothing on or
    /// under it) into one vertex-coloured mesh: the same triangles in the same places, but one renderer
    /// for each frame to walk instead of dozens. Lights, flames and glows stay as they are.
    /// </summary>
    private static void Bake(GameObject prop)
    {
        var root = prop.Transform;
        if (!Matrix4x4.Invert(root.LocalToWorldMatrix, out var toProp)) return;
        var pieces = new List<MeshRenderer>();
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>(true))
        {
            var obj = r.GameObject;
            if (ReferenceEquals(obj, prop) || obj.Components.Count != 2 || r.Transform.ChildCount > 0 || r.mesh is not { } m) continue;
            if (r.sharedMaterials is not [{ } mat] || !ReferenceEquals(mat.shader, Shader.Default) || mat.color.A < 1f || !r.castShadows) continue;
            if (m.vertices.Length == 0 || m.normals.Length != m.vertices.Length) continue;
            pieces.Add(r);
        }
        if (pieces.Count < 2) return;
        var kit = new MeshKit();
        foreach (var r in pieces)
        {
            var place = r.Transform.LocalToWorldMatrix * toProp;
            // Normals go through the inverse transpose, so a squashed box lights as it did drawn on its own.
            var turn = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            kit.AppendPlaced(r.mesh!, place, turn, r.sharedMaterials[0]!.color);
        }
        foreach (var r in pieces) World.DestroyImmediate(r.GameObject);
        kit.ToObject(prop.Name + "Pieces", root, prop.Layer);
    }

    private static GameObject Group(string name, Vector3 at, float yaw)
    {
        var g = new GameObject(name);
        g.Transform.Position = at;
        g.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        return g;
    }

    // ---------------------------------------------------------------- ground

    /// <summary>
    /// A round of ground <paramref name="size"/> across, made of rings of vertices whose colours wander a
    /// little round <paramref name="color"/> (a lit ground is lit per vertex, so it needs the vertices).
    /// </summary>
    public static GameObject Ground(Vector3 centre, float size, Color color)
    {
        const int rings = 12, segments = 36;
        var verts = new List<Vector3> { Vector3.Zero };
        var cols = new List<Color> { Tone(color, 0f, 0f) };
        for (int r = 1; r <= rings; r++)
        {
            float rad = 0.5f * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var v = new Vector3(MathF.Cos(a) * rad, 0f, MathF.Sin(a) * rad);
                verts.Add(v);
                cols.Add(Tone(color, v.X * size, v.Z * size));
            }
        }
        var tris = new List<int>();
        for (int s = 0; s < segments; s++) tris.AddRange([0, 1 + (s + 1) % segments, 1 + s]);
        for (int r = 1; r < rings; r++)
        {
            int inner = 1 + (r - 1) * segments, outer = 1 + r * segments;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                tris.AddRange([inner + s, inner + s1, outer + s1]);
                tris.AddRange([inner + s, outer + s1, outer + s]);
            }
        }
        var mesh = new Mesh
        {
            Name = "CampGround",
            vertices = verts.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray(),
            triangles = tris.ToArray(),
            colors = cols.ToArray(),
        };
        mesh.RecalculateBounds();
        var g = new GameObject("Ground");
        g.AddComponent<MeshRenderer>().mesh = mesh;
        g.GetComponent<MeshRenderer>()!.sharedMaterials = [new Material(Shader.Default, Color.White)];
        g.Transform.Position = centre;
        g.Transform.LocalScale = new Vector3(size, 1f, size);
        // A rim below, so the edge of the world has some thickness from a low camera: only its side, as
        // the ground hides its top and nothing sees its bottom (a capped cylinder here cost a screenful of pixels).
        var rim = new MeshKit();
        var rimColour = MeshKit.Scale(color, 0.7f);
        rim.Prism(new Vector3(0f, -0.21f, 0f), 0.5f, 0.5f, 0.2f, segments, rimColour, 1f, cap: false);
        rim.ToObject("GroundRim", g.Transform, 0);
        return g;
    }

    // Patches of lighter and darker ground from a few waves: fixed, so the camp looks the same every visit.
    private static Color Tone(Color c, float x, float z)
    {
        float n = 0.5f * MathF.Sin(x * 0.9f + 1.3f) * MathF.Cos(z * 0.7f - 0.4f) + 0.3f * MathF.Sin(x * 2.3f - z * 1.9f) + 0.2f * MathF.Cos(x * 4.1f + z * 3.7f);
        float k = 1f + 0.16f * n;
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * (k + 0.03f * n), 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), 1f);
    }

    /// <summary>
    /// The land beyond a round of ground of radius <paramref name="inner"/>: it rolls out into low hills
    /// with a tree line on them, under a sky dome from <paramref name="horizon"/> to <paramref name="zenith"/>.
    /// One mesh for the land, one per quarter for the trees; nothing of it casts shadows. Under a camera
    /// that never moves (<paramref name="view"/>), what it can never see is left out.
    /// </summary>
    public static GameObject Landscape(Vector3 centre, float inner, Color ground, Color horizon, Color zenith, float treesFrom = 16f, StillView? view = null)
    {
        var root = new GameObject("Landscape");
        float[] reach = [0f, 3f, 8f, 15f, 26f, 42f, 70f, 110f];
        const int around = 40;
        float Height(float x, float z, float d) =>
            BattleGround.SmoothStep(4f, 40f, d) * (1f + 7f * BattleGround.ValueNoise(x * 0.05f + 3f, z * 0.05f - 1f))
            + 0.3f * BattleGround.ValueNoise(x * 0.2f, z * 0.2f) * BattleGround.SmoothStep(0f, 5f, d);
        var kit = new MeshKit();
        var ids = new int[reach.Length, around];
        var pts = new Vector3[reach.Length, around];
        for (int k = 0; k < reach.Length; k++)
        {
            for (int i = 0; i < around; i++)
            {
                float a = i * MathF.Tau / around;
                float r = inner * 0.98f + reach[k];
                var p = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                pts[k, i] = p with { Y = centre.Y - 0.02f + Height(p.X, p.Z, reach[k]) };
            }
        }
        for (int k = 0; k < reach.Length; k++)
        {
            for (int i = 0; i < around; i++)
            {
                var p = pts[k, i];
                var along = pts[k, (i + 1) % around] - pts[k, (i + around - 1) % around];
                var outward = pts[Math.Min(k + 1, reach.Length - 1), i] - pts[Math.Max(k - 1, 0), i];
                var n = Vector3.Normalize(Vector3.Cross(outward, along));
                if (n.Y < 0f) n = -n;
                float lift = Math.Clamp((p.Y - centre.Y) / 7f, 0f, 1f);
                var c = Tone(MeshKit.Lerp(ground, ground * 1.25f, lift), p.X, p.Z);
                ids[k, i] = kit.Vertex(p, n, c);
            }
        }
        for (int k = 0; k + 1 < reach.Length; k++)
        {
            for (int i = 0; i < around; i++)
            {
                int j = (i + 1) % around;
                kit.Tri(ids[k, i], ids[k + 1, i], ids[k + 1, j]);
                kit.Tri(ids[k, i], ids[k + 1, j], ids[k, j]);
            }
        }
        var land = kit.ToObject("Land", root.Transform, 0, castShadows: false);
        var skyline = view is { } still ? Skyline(land.GetComponent<MeshRenderer>()!.mesh!, still, centre, SkyRadius) : null;
        view?.Cull(land);

        // The tree line: firs on the rise round the camp, thicker behind it than at its sides; none in front.
        // Nearest first, so the trees behind fail the depth test where the front ones cover them.
        var quarters = Enumerable.Range(0, 4).Select(_ => new MeshKit()).ToArray();
        foreach (int i in Enumerable.Range(0, 36).OrderBy(i => MeshKit.Noise(42u, i) * MeshKit.Noise(43u, i)))
        {
            float a = (0.05f + 0.9f * MeshKit.Noise(41u, i)) * MathF.PI; // the far half, behind the camp
            float d = treesFrom + 26f * MeshKit.Noise(42u, i) * MeshKit.Noise(43u, i);
            var p = centre + new Vector3(MathF.Cos(a) * (inner + d), 0f, MathF.Sin(a) * (inner + d));
            p.Y = centre.Y + Height(p.X, p.Z, d) - 0.15f;
            float s = 1.3f + 1.3f * MeshKit.Noise(44u, i);
            var q = quarters[Math.Clamp((int)(a / MathF.PI * 4f), 0, 3)];
            if (d < treesFrom + 2.5f) BattleScenery.Conifer(q, p, s, i, 0.55f);
            else q.Cone(p, 0.8f * s, 3.4f * s, 5, new Color(0.08f, 0.13f, 0.09f), new Color(0.11f, 0.17f, 0.11f), i, underside: false);
        }
        foreach (var q in quarters)
            if (q.VertexCount > 0 && q.ToObject("TreeLine", root.Transform, 0, castShadows: false) is var line) view?.Cull(line);
        // The land's far rim stands at least a unit high, which from a camp's eye height hides the sky to
        // under a degree below the horizon: the sky's foot need go no lower than 1.5 degrees.
        view?.Cull(BattleGround.Sky(root.Transform, centre, SkyRadius, 0, horizon, zenith, bottom: -1.5f, footAt: skyline));
        return root;
    }

    private const float SkyRadius = 300f;

    /// <summary>
    /// How high the sky's foot may stand at each azimuth round <paramref name="centre"/> (radians; degrees
    /// of elevation there) and still meet the land as <paramref name="view"/>'s eye sees it. Points of the
    /// land's surface give its skyline from below: a line of sight under one of them, above the ground's
    /// edge, meets the land on its way there, so a foot under them all leaves no gap.
    /// </summary>
    private static Func<float, float> Skyline(Mesh land, StillView view, Vector3 centre, float radius)
    {
        const int bins = 1440;
        const float margin = 0.3f;
        var eye = view.Eye;
        var top = new float[bins];
        Array.Fill(top, -90f);
        int Bin(Vector3 p) => ((int)MathF.Floor(MathF.Atan2(p.Z - eye.Z, p.X - eye.X) / MathF.Tau * bins) % bins + bins) % bins;
        float Elevation(Vector3 p) => MathF.Atan2(p.Y - eye.Y, MathF.Sqrt((p.X - eye.X) * (p.X - eye.X) + (p.Z - eye.Z) * (p.Z - eye.Z))) * MathX.Rad2Deg;
        var v = land.vertices;
        for (int t = 0; t + 2 < land.triangles.Length; t += 3)
        {
            Vector3 a = v[land.triangles[t]], b = v[land.triangles[t + 1]], c = v[land.triangles[t + 2]];
            const int k = 12;
            for (int i = 0; i <= k; i++)
            {
                for (int j = 0; i + j <= k; j++)
                {
                    var p = a + (b - a) * (i / (float)k) + (c - a) * (j / (float)k);
                    int bin = Bin(p);
                    top[bin] = MathF.Max(top[bin], Elevation(p));
                }
            }
        }
        // A step of the foot reaches its neighbours' azimuths: each point keeps under the land over that reach.
        const int reach = bins / 96 + 2;
        return a =>
        {
            float best = -90f;
            for (float e = -2f; e <= 12f; e += 0.1f)
            {
                var p = centre + new Vector3(MathF.Cos(a) * MathF.Cos(e * MathX.Deg2Rad), MathF.Sin(e * MathX.Deg2Rad), MathF.Sin(a) * MathF.Cos(e * MathX.Deg2Rad)) * radius;
                int bin = Bin(p);
                float under = float.MaxValue;
                for (int d = -reach; d <= reach; d++) under = MathF.Min(under, top[((bin + d) % bins + bins) % bins]);
                if (Elevation(p) > under - margin) break;
                best = e;
            }
            return best;
        };
    }

    /// <summary>A banner on a pole: a crossbar, a cloth in the company's colours with a gold border, a finial.</summary>
    public static GameObject Banner(Vector3 at, float yaw, Color cloth)
    {
        var kit = new MeshKit();
        kit.Prism(Vector3.Zero, 0.06f, 0.05f, 3.4f, 6, DarkWood, 0.7f);
        kit.Box(new Vector3(0f, 3.2f, 0f), new Vector3(1.2f, 0.06f, 0.06f), Quaternion.Identity, DarkWood, 1f);
        kit.Rock(new Vector3(0f, 3.42f, 0f), new Vector3(0.09f, 0.12f, 0.09f), 5u, new Color(0.85f, 0.68f, 0.3f), 0f, underside: true);
        var gold = new Color(0.82f, 0.64f, 0.26f);
        kit.Box(new Vector3(0f, 2.45f, 0.03f), new Vector3(1.12f, 1.5f, 0.03f), Quaternion.Identity, gold, 0.85f, bottom: true);
        kit.Box(new Vector3(0f, 2.47f, 0.03f), new Vector3(0.98f, 1.4f, 0.045f), Quaternion.Identity, cloth, 0.8f, bottom: true);
        // A swallow-tailed foot: two points hang below the cloth.
        foreach (float x in new[] { -0.28f, 0.28f })
        {
            var top = new Vector3(x - 0.27f, 1.71f, 0.0f);
            kit.FlatTri(top, top + new Vector3(0.54f, 0f, 0f), new Vector3(x, 1.35f, 0f), cloth, -Vector3.UnitZ);
            kit.FlatTri(top, top + new Vector3(0.54f, 0f, 0f), new Vector3(x, 1.35f, 0f), cloth, Vector3.UnitZ);
        }
        var g = kit.ToObject("Banner", null, 0);
        g.Transform.Position = at;
        g.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        return g;
    }

    /// <summary>A stack of supplies: crates and barrels, one mesh.</summary>
    public static GameObject Supplies(Vector3 at, float yaw, uint seed)
    {
        var kit = new MeshKit();
        ObstacleProps.Crate(kit, new Vector3(0f, 0f, 0f), new Vector3(0.7f, 0.6f, 0.7f), 6f);
        ObstacleProps.Crate(kit, new Vector3(0.05f, 0.6f, 0.02f), new Vector3(0.5f, 0.42f, 0.5f), 28f, new Color(0.6f, 0.45f, 0.28f));
        ObstacleProps.Crate(kit, new Vector3(0.8f, 0f, 0.15f), new Vector3(0.55f, 0.5f, 0.55f), -15f, new Color(0.5f, 0.37f, 0.22f));
        ObstacleProps.Barrel(kit, new Vector3(-0.7f, 0f, 0.1f), 0.28f, 0.8f);
        if (seed % 2u == 0u) ObstacleProps.Barrel(kit, new Vector3(-0.55f, 0f, -0.5f), 0.26f, 0.75f, 0.4f);
        var g = kit.ToObject("Supplies", null, 0);
        g.Transform.Position = at;
        g.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        return g;
    }

    /// <summary>Warms a ground's colours round a fire, strongest at the fire and gone at <paramref name="radius"/>.</summary>
    public static void WarmPool(GameObject ground, Vector3 fire, float radius, Color warm)
    {
        if (ground.GetComponent<MeshRenderer>()?.mesh is not { colors: { } colours } mesh) return;
        var t = ground.Transform;
        for (int i = 0; i < colours.Length; i++)
        {
            var w = t.TransformPoint(mesh.vertices[i]);
            float d = Vector3.Distance(w with { Y = 0f }, fire with { Y = 0f });
            float k = 1f - BattleGround.SmoothStep(0f, radius, d);
            colours[i] = MeshKit.Lerp(colours[i], warm, k * k * 0.6f);
        }
        mesh.colors = colours;
    }

    // ---------------------------------------------------------------- fire

    /// <summary>A ring of stones, crossed logs, flames, smoke and embers, and the warm light they throw.</summary>
    public static GameObject Campfire(Vector3 at, float scale = 1f, float lightRange = 8f)
    {
        var fire = Group("Campfire", at, 0f);
        fire.Transform.LocalScale = new Vector3(scale);
        var t = fire.Transform;
        // The ring of stones and the crossed logs are one faceted mesh: a close camera would otherwise
        // draw each round stone in full detail.
        var ring = new MeshKit();
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9f;
            ring.Rock(new Vector3(MathF.Cos(a) * 0.55f, 0f, MathF.Sin(a) * 0.55f), new Vector3(0.14f, 0.11f, 0.12f), (uint)i * 7u + 3u,
                // Sooty: right by the fire, its light would burn plain grey stones white.
                Stone * (0.56f + 0.06f * (i % 3)), i * 40f);
        }
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 45f * MathX.Deg2Rad;
            var along = new Vector3(MathF.Cos(yaw), 0.12f, MathF.Sin(yaw));
            ring.Prism(new Vector3(0f, 0.08f, 0f) - along * 0.21f, 0.065f, 0.06f, 0.42f, 6, i % 2 == 0 ? Wood : DarkWood, 0.8f, axis: Vector3.Normalize(along));
        }
        ring.ToObject("FireRing", t, 0);
        var glow = new GameObject("Glow", t);
        glow.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var g = glow.AddComponent<ParticleEffect>();
        g.kind = ParticleEffectKind.Glow;
        g.color = new Color(1f, 0.5f, 0.12f, 0.5f);
        g.radius = 1.1f;
        g.duration = 2.3f;
        var flames = new GameObject("Fire", t);
        flames.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        ParticleLooks.Flames(flames, 0.24f, 1f, 60f, name: null);
        var smoke = new GameObject("SmokeColumn", t);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        // A slim column: seen from close by, wide puffs of faint smoke are a screenful of blended pixels.
        // The puffs grow as fast as the look's own, but end as they reach the tree tops: above, nearly
        // clear and at their widest, they cost most of the column's pixels and showed least.
        var column = ParticleLooks.Smoke(smoke, 0.14f, 6f, name: null);
        column.lifetime = 2.5f;
        column.endSize = 0.14f * 6.6f;
        if (column.playOnAwake && column.IsActiveAndEnabled) column.Play(); // warmed again with its own lifetime
        var embers = new GameObject("EmberRise", t);
        embers.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        ParticleLooks.Embers(embers, 0.25f, 7f, name: null);

        FireLight(t, "FireLight", new Vector3(0f, 1f, 0f), new Color(1f, 0.6f, 0.3f), lightRange, 1.2f);
        return fire;
    }

    // ---------------------------------------------------------------- the shop's wagon

    /// <summary>A covered wagon with its wares: hooped canvas over a plank bed on four wheels, crates, barrels and a lantern.</summary>
    public static GameObject Wagon(Vector3 at, float yaw)
    {
        var w = Group("Wagon", at, yaw);
        var t = w.Transform;
        Piece(t, BuiltinMesh.Box, Wood, new Vector3(0f, 0.85f, 0f), new Vector3(3f, 0.6f, 1.5f), name: "Bed");
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(0f, 1.17f, 0f), new Vector3(3.06f, 0.06f, 1.56f), name: "Rail");
        Piece(t, BuiltinMesh.Cylinder, Canvas, new Vector3(0f, 1.2f, 0f), new Vector3(1.44f, 1.5f, 1.44f), new Vector3(0f, 0f, 90f), "Canvas");
        for (int i = -1; i <= 1; i++)
            Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(i * 1.1f, 1.2f, 0f), new Vector3(1.5f, 0.04f, 1.5f), new Vector3(0f, 0f, 90f), "Hoop");
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            foreach (var z in new[] { -0.82f, 0.82f })
            {
                Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(x, 0.5f, z), new Vector3(1f, 0.08f, 1f), new Vector3(90f, 0f, 0f), "Wheel");
                Piece(t, BuiltinMesh.Cylinder, Iron, new Vector3(x, 0.5f, z * 1.06f), new Vector3(0.22f, 0.1f, 0.22f), new Vector3(90f, 0f, 0f), "Hub");
            }
        }
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(2.2f, 0.55f, 0f), new Vector3(1.6f, 0.08f, 0.1f), new Vector3(0f, 0f, -12f), "Tongue");
        Piece(t, BuiltinMesh.Box, new Color(0.5f, 0.36f, 0.2f), new Vector3(-0.9f, 0.3f, -1.25f), new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 20f, 0f), "Crate");
        Piece(t, BuiltinMesh.Box, new Color(0.46f, 0.33f, 0.18f), new Vector3(-0.85f, 0.8f, -1.2f), new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0f, 50f, 0f), "Crate");
        Piece(t, BuiltinMesh.Cylinder, new Color(0.45f, 0.3f, 0.17f), new Vector3(0.9f, 0.4f, -1.3f), new Vector3(0.5f, 0.4f, 0.5f), name: "Barrel");
        Piece(t, BuiltinMesh.Cylinder, Iron, new Vector3(0.9f, 0.55f, -1.3f), new Vector3(0.52f, 0.04f, 0.52f), name: "Hoop");
        Piece(t, BuiltinMesh.Box, new Color(0.6f, 0.15f, 0.12f), new Vector3(0.2f, 0.25f, -1.35f), new Vector3(0.7f, 0.5f, 0.45f), new Vector3(0f, -8f, 0f), "Chest");
        Piece(t, BuiltinMesh.Box, new Color(0.85f, 0.7f, 0.3f), new Vector3(0.2f, 0.5f, -1.35f), new Vector3(0.72f, 0.04f, 0.47f), new Vector3(0f, -8f, 0f), "Trim");
        // The lantern hangs on a chain from an arm at the top of a post at the wagon's front corner.
        Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(-1.45f, 1.6f, -0.62f), new Vector3(0.07f, 0.75f, 0.07f), name: "LanternPost");
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(-1.67f, 2.3f, -0.62f), new Vector3(0.5f, 0.06f, 0.06f), name: "LanternArm");
        Lantern(t, new Vector3(-1.86f, 1.9f, -0.62f), chainTo: 2.28f);
        Bake(w);
        return w;
    }

    // ---------------------------------------------------------------- the temple's shrine

    /// <summary>A stone shrine: stepped platform, four columns under a roof, an altar with candles, braziers either side.</summary>
    public static GameObject Shrine(Vector3 at, float yaw)
    {
        var s = Group("Shrine", at, yaw);
        var t = s.Transform;
        Piece(t, BuiltinMesh.Box, Stone, new Vector3(0f, 0.1f, 0f), new Vector3(4.2f, 0.2f, 3.2f), name: "Step");
        Piece(t, BuiltinMesh.Box, PaleStone, new Vector3(0f, 0.3f, 0.1f), new Vector3(3.6f, 0.2f, 2.6f), name: "Step");
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            foreach (var z in new[] { -1f, 1.1f })
            {
                Piece(t, BuiltinMesh.Cylinder, PaleStone, new Vector3(x, 1.6f, z), new Vector3(0.34f, 1.2f, 0.34f), name: "Column");
                Piece(t, BuiltinMesh.Box, Stone, new Vector3(x, 2.85f, z), new Vector3(0.5f, 0.14f, 0.5f), name: "Capital");
            }
        }
        Piece(t, BuiltinMesh.Box, Stone, new Vector3(0f, 3f, 0.05f), new Vector3(3.8f, 0.2f, 2.8f), name: "Lintel");
        Piece(t, BuiltinMesh.Box, new Color(0.45f, 0.25f, 0.22f), new Vector3(0f, 3.45f, 0.05f), new Vector3(3.9f, 0.7f, 2.9f), new Vector3(0f, 0f, 0f), "Roof");
        Piece(t, BuiltinMesh.Cone, new Color(0.5f, 0.28f, 0.24f), new Vector3(0f, 4.15f, 0.05f), new Vector3(4.4f, 0.8f, 3.4f), name: "RoofTop");
        Piece(t, BuiltinMesh.Box, PaleStone, new Vector3(0f, 0.85f, 0.9f), new Vector3(1.4f, 0.9f, 0.7f), name: "Altar");
        Piece(t, BuiltinMesh.Box, new Color(0.75f, 0.62f, 0.3f), new Vector3(0f, 1.32f, 0.9f), new Vector3(1.5f, 0.05f, 0.8f), name: "AltarCloth");
        Piece(t, BuiltinMesh.Sphere, new Color(0.95f, 0.85f, 0.45f), new Vector3(0f, 1.6f, 0.95f), new Vector3(0.36f), name: "Sun Disc");
        for (int i = -1; i <= 1; i += 2)
        {
            var candle = Piece(t, BuiltinMesh.Cylinder, new Color(0.95f, 0.92f, 0.8f), new Vector3(i * 0.5f, 1.45f, 0.85f), new Vector3(0.07f, 0.13f, 0.07f), name: "Candle");
            var flame = new GameObject("CandleFlame", t);
            flame.Transform.LocalPosition = new Vector3(i * 0.5f, 1.6f, 0.85f);
            var f = ParticleLooks.Flames(flame, 0.035f, 0.3f, 18f, name: null);
            f.lifetime = 0.4f;
            _ = candle;
        }
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            Piece(t, BuiltinMesh.Cylinder, Iron, new Vector3(x, 0.5f, -1.2f), new Vector3(0.12f, 0.5f, 0.12f), name: "BrazierStand");
            // A deep bowl, stepped out to its rim: a flame's root hangs below where it rises from, and a
            // shallow dish let it show under the bowl.
            Piece(t, BuiltinMesh.Cylinder, Iron, new Vector3(x, 1.1f, -1.2f), new Vector3(0.44f, 0.1f, 0.44f), name: "Brazier");
            Piece(t, BuiltinMesh.Cylinder, Iron, new Vector3(x, 1.27f, -1.2f), new Vector3(0.56f, 0.07f, 0.56f), name: "BrazierRim");
            var fire = new GameObject("BrazierFire", t);
            fire.Transform.LocalPosition = new Vector3(x, 1.3f, -1.2f);
            ParticleLooks.Flames(fire, 0.16f, 0.8f, 35f, name: null);
            ParticleLooks.Embers(fire, 0.15f, 3f);
        }
        FireLight(t, "ShrineLight", new Vector3(0f, 1.8f, -0.8f), new Color(1f, 0.75f, 0.45f), 6f, 0.9f);
        Bake(s);
        return s;
    }

    /// <summary>A warm point light that flickers like the fire it stands for.</summary>
    private static void FireLight(Transform parent, string name, Vector3 at, Color color, float range, float intensity)
    {
        var lightObj = new GameObject(name, parent);
        lightObj.Transform.LocalPosition = at;
        var pl = lightObj.AddComponent<Light>();
        pl.type = LightType.Point;
        pl.color = color;
        pl.range = range;
        pl.intensity = intensity;
        lightObj.AddComponent<FireFlicker>();
    }

    /// <summary>A hanging lantern: a small frame under a little roof, on a chain up to <paramref name="chainTo"/>, with a warm glow.</summary>
    private static void Lantern(Transform parent, Vector3 at, float chainTo)
    {
        Piece(parent, BuiltinMesh.Box, Iron, at, new Vector3(0.16f, 0.22f, 0.16f), name: "Lantern");
        Piece(parent, BuiltinMesh.Cone, Iron, at + new Vector3(0f, 0.11f, 0f), new Vector3(0.24f, 0.1f, 0.24f), name: "LanternRoof");
        float top = at.Y + 0.16f;
        if (chainTo > top)
            Piece(parent, BuiltinMesh.Box, Iron, new Vector3(at.X, (top + chainTo) * 0.5f, at.Z), new Vector3(0.02f, chainTo - top, 0.02f), name: "Chain");
        var glow = new GameObject("LanternGlow", parent);
        glow.Transform.LocalPosition = at;
        var g = glow.AddComponent<ParticleEffect>();
        g.kind = ParticleEffectKind.Glow;
        g.color = new Color(1f, 0.75f, 0.35f, 0.7f);
        g.radius = 0.35f;
        g.duration = 3f;
    }
}

/// <summary>Makes a fire's light waver the way flames do (game time; no random numbers of the game's).</summary>
public sealed class FireFlicker : Component
{
    private Light? _light;
    private float _base;
    private float _t;

    protected override void Start()
    {
        _light = GetComponent<Light>();
        _base = _light?.intensity ?? 1f;
    }

    protected override void Update()
    {
        if (_light == null) return;
        _t += Time.DeltaTime;
        _light.intensity = _base * (0.88f + 0.07f * MathF.Sin(_t * 7.1f) + 0.05f * MathF.Sin(_t * 12.7f + 1.3f));
    }
}
