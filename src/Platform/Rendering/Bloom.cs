namespace Hexmarch.Platform;

/// <summary>
/// A bloom on the camera of its object: the light that fire, sparks, magic and heals add, where it is
/// brighter than <see cref="threshold"/>, is spread out and added back over the picture as a halo. The backend draws it for the
/// main camera while this component is enabled; headless it is only data.
/// </summary>
public class Bloom : Component
{
    /// <summary>Brightness (0 to 1, of the brightest channel) above which added light glows.</summary>
    public float threshold = 0.15f;

    /// <summary>How strongly the glow is added back.</summary>
    public float intensity = 1.2f;

    /// <summary>Blur rounds: each widens the glow.</summary>
    public int spread = 2;

    /// <summary>The enabled bloom on the camera's object, or none.</summary>
    public static Bloom? On(Camera? camera)
    {
        var bloom = camera?.GameObject.GetComponent<Bloom>();
        return bloom != null && bloom.IsActiveAndEnabled ? bloom : null;
    }
}
