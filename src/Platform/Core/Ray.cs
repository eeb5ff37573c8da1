/*
 * The constructor scales the direction to length one, so GetPoint can treat its argument as a true
 * distance.
 */
using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalizing a zero vector would give NaN, so it becomes +z instead; (0, 0, 5) becomes
        // (0, 0, 1).
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : MathX.Forward;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>
    /// A negative distance lands behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => "Ray(" + Origin + " -> " + Direction + ")";
}
