using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// What a figure shows of an attack on it, besides its hit clip: a hit flashes its parts bright for a
/// moment, a miss steps it aside and back. Put on the figure's object beside its clip player.
/// </summary>
public sealed class FigureReaction : Component
{
    public const float FlashSeconds = 0.12f;
    public const string DodgeClipName = "Dodge";

    /// <summary>How far a flashed part's colours go towards white.</summary>
    public const float FlashWhite = 0.7f;

    private static readonly AnimationClip DodgeClip = new(DodgeClipName, 0.45f, ClipMotion.Dodge, WrapMode.Once);
    private static readonly Dictionary<Mesh, Mesh> FlashMeshes = new(ReferenceEqualityComparer.Instance);
    private static Material? _flashMaterial;

    [NotCopied] private float _flash;
    [NotCopied] private readonly List<(MeshRenderer Renderer, Mesh Mesh, Material? Material, Mesh Shown)> _flashed = new();

    public bool Flashing => _flashed.Count > 0;

    /// <summary>Flashes the figure; a second hit during a flash makes it last from then.</summary>
    public void Flash()
    {
        if (!Flashing) Begin();
        _flash = FlashSeconds;
        Wake();
    }

    /// <summary>Steps aside and back, over what the figure plays on its own layer (the idle carries on beneath).</summary>
    public void Dodge()
    {
        var anim = GetComponent<ClipAnimation>();
        if (anim == null) return;
        var state = anim.GetState(DodgeClipName) ?? anim.AddClip(DodgeClip);
        if (state == null) return;
        state.layer = 1;
        anim.CrossFade(DodgeClipName, 0.06f);
    }

    protected override void Update()
    {
        // Between flashes it has nothing to do each frame: it rests until the next one.
        if (!Flashing)
        {
            Rest();
            return;
        }
        _flash -= Time.DeltaTime;
        if (_flash <= 0f) End();
    }

    protected override void OnDisable() => End();

    protected override void OnDestroy() => End();

    private void Begin()
    {
        _flashMaterial ??= new Material(Shader.Find("Unlit/Color"), Color.White) { Name = "Figure flash" };
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null || r.mesh.colors == null) continue; // a glowing stone stays as it is
            var shown = FlashMesh(r.mesh);
            _flashed.Add((r, r.mesh, r.sharedMaterial, shown));
            r.mesh = shown;
            r.sharedMaterial = _flashMaterial;
        }
    }

    private void End()
    {
        foreach (var (r, mesh, material, shown) in _flashed)
        {
            // A part given another mesh meanwhile (a change of sides) keeps it.
            if (!r.IsAlive() || !ReferenceEquals(r.mesh, shown)) continue;
            r.mesh = mesh;
            r.sharedMaterial = material;
        }
        _flashed.Clear();
        _flash = 0f;
    }

    /// <summary>Drops the flashed copies of meshes that nothing holds; answers how many went.</summary>
    internal static int LetGoUnheld(IReadOnlySet<Mesh> held)
    {
        lock (FlashMeshes) return UnitFigures.DropWhere(FlashMeshes, (mesh, _) => !held.Contains(mesh));
    }

    /// <summary>The mesh with its colours taken most of the way to white, made once per mesh.</summary>
    internal static Mesh FlashMesh(Mesh mesh)
    {
        lock (FlashMeshes)
        {
            if (FlashMeshes.TryGetValue(mesh, out var bright)) return bright;
            var colors = new Color[mesh.colors!.Length];
            for (int i = 0; i < colors.Length; i++) colors[i] = UnitFigures.Mix(mesh.colors[i], Color.White, FlashWhite);
            bright = new Mesh
            {
                Name = mesh.Name + " flash",
                vertices = mesh.vertices,
                normals = mesh.normals,
                triangles = mesh.triangles,
                colors = colors,
                bounds = mesh.bounds,
            };
            FlashMeshes[mesh] = bright;
            return bright;
        }
    }
}
