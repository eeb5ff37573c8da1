namespace Hexmarch.Platform.RaylibHost;

// The still squares' merged meshes, for the opaque pass that cuts a large one by where shadows fall.
internal sealed partial class StaticBatcher
{
    /// <summary>The merged mesh of a still square drawn this frame that <paramref name="gpu"/> draws; null when it is none of theirs.</summary>
    public BatchMesh? MeshOf(in Raylib_cs.Mesh gpu)
    {
        uint vao = gpu.VaoId;
        foreach (var g in _all)
        {
            if (g.LastFrame != _frame) continue;
            for (int i = 0; i < g.UsedMeshes; i++)
                if (g.Meshes[i].Gpu.VaoId == vao) return g.Meshes[i];
        }
        return null;
    }
}
