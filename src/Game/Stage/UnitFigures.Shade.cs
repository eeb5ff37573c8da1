using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

public static partial class UnitFigures
{
    /// <summary>The material a figure part's own colours are drawn through at lightness <paramref name="k"/> (1 = as built).</summary>
    internal static Material FigureShade(float k) => SharedMaterial(Shader.DefaultName, new Color(k, k, k, 1f));

    /// <summary>Whether <paramref name="m"/> is one of those: white or a shade of grey, not a glow or a flash.</summary>
    internal static bool IsFigureShade(Material m)
    {
        foreach (var ((shader, color), shared) in MaterialCache)
            if (ReferenceEquals(shared, m))
                return shader == Shader.DefaultName && color.R == color.G && color.G == color.B;
        return false;
    }
}
