using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Something the backend draws for its object. <see cref="sharedMaterials"/> are the assets as assigned;
/// reading <see cref="materials"/> swaps in copies owned by this renderer (made once), so changing them
/// leaves the shared assets alone.
/// </summary>
public abstract class Renderer : Component
{
    public Material[] sharedMaterials = [];

    /// <summary>Whether it darkens what lies behind it from a shadowing light (ground and sky only receive).</summary>
    public bool castShadows = true;

    /// <summary>
    /// Where something opaque stands in front of it, its shape is drawn through in this flat colour (a
    /// figure behind a column); clear for none. Set only while it is hidden: each one costs a draw.
    /// </summary>
    [NotCopied] public Color seeThrough;

    // Copies this renderer made for itself; a slot holding one of these is already an instance.
    private HashSet<Material>? _owned;

    /// <summary>
    /// What the drawing backend remembers of this renderer between frames, kept on it so the frame's walk
    /// over every renderer reads it directly. Not content, never copied.
    /// </summary>
    public object? BackendState { get; set; }

    /// <summary>This renderer's own copies of its materials, made on first read.</summary>
    public Material[] materials
    {
        get
        {
            _owned ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
            bool allOwned = true;
            foreach (var m in sharedMaterials)
                if (m == null || !_owned.Contains(m)) { allOwned = false; break; }
            if (allOwned) return sharedMaterials;

            // A fresh array: the old one may be shared with other renderers.
            var copies = new Material[sharedMaterials.Length];
            for (int i = 0; i < copies.Length; i++)
            {
                var m = sharedMaterials[i];
                if (m != null && _owned.Contains(m))
                {
                    copies[i] = m;
                    continue;
                }
                var copy = m == null ? new Material() : new Material(m) { Name = m.Name + " (Instance)" };
                _owned.Add(copy);
                copies[i] = copy;
            }
            sharedMaterials = copies;
            return copies;
        }
        set => sharedMaterials = value == null ? [] : (Material[])value.Clone();
    }

    /// <summary>The first material as this renderer's own copy (one is created when there is none).</summary>
    public Material material
    {
        get
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [new Material()];
            return materials[0];
        }
        set => sharedMaterial = value;
    }

    /// <summary>The first material as assigned (shared), or null when there is none.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value == null)
            {
                sharedMaterials = [];
                return;
            }
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else
            {
                var arr = (Material[])sharedMaterials.Clone();
                arr[0] = value;
                sharedMaterials = arr;
            }
        }
    }

    // The nearest group on this object or above it, looked up once and again after the tree changed.
    private LodGroup? _group;
    internal bool GroupKnown;
    // Where the group lists keep it: the group (none for the loose list) and its place there; -1 when in none.
    internal LodGroup? TrackedIn;
    internal int TrackedAt = -1;

    /// <summary>The nearest <see cref="LodGroup"/> on this object or above it, or none.</summary>
    public LodGroup? Group
    {
        get
        {
            if (GroupKnown) return _group;
            _group = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<LodGroup>() is { } g && g.IsAlive())
                {
                    _group = g;
                    break;
                }
            }
            GroupKnown = true;
            return _group;
        }
    }

    /// <summary>Enabled, on an active object, and seen by a camera whose culling mask includes the layer.</summary>
    public bool IsVisibleTo(Camera camera) =>
        IsActiveAndEnabled && (camera.cullingMask & (1 << GameObject.Layer)) != 0;
}

/// <summary>Draws a mesh with the renderer's materials (the first one for the whole mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>Bounds of the mesh in world space (the object's pose applied to the local box).</summary>
    public Aabb WorldBounds
    {
        get
        {
            if (mesh == null) return new Aabb(Transform.Position, Vector3.Zero);
            Aabb b = mesh.bounds;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                Vector3 corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                Vector3 w = Transform.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Aabb.FromMinMax(min, max);
        }
    }
}

/// <summary>A strip of line segments through points, with a width and colour that run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = new();
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Points are in world space; when false they are in the object's local space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Count)
        {
            Log.Write("Error - line point " + index + " is outside 0.." + (positions.Count - 1) + " on " + GameObject.Name);
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Count ? positions[index] : Vector3.Zero;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetWidth(float start, float end)
    {
        startWidth = start;
        endWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
    }

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPoint(int index)
    {
        Vector3 p = GetPosition(index);
        return useWorldSpace ? p : Transform.TransformPoint(p);
    }
}
