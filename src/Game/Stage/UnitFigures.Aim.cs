using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

// Where shots leave a figure and where they land on it. Without these a unit aims and is aimed at by
// its own origin, its feet: a beam ran from boots to boots and every hit burst on the tile under the
// target, half hidden by its base disc.
public static partial class UnitFigures
{
    public const string AimPointName = "AimPoint";

    /// <summary>Chest height in a figure's own units, by frame.</summary>
    public static float AimHeight(_FigureFrame frame) => frame switch
    {
        _FigureFrame.Beast => 0.7f,
        _FigureFrame.Centaur => 1.3f,
        _FigureFrame.Hunched => 1.05f,
        _ => 1.15f,
    };

    /// <summary>
    /// Gives the unit a point at the figure's chest to aim at and shoot from, unless it already has one
    /// of its own; <paramref name="height"/> is the figure's scale.
    /// </summary>
    internal static void AddAimPoint(Transform root, UnitTB unit, UnitFigure look, float height)
    {
        if (unit.targetPointT.IsAlive()) return;
        var aim = root.Find(AimPointName) ?? new GameObject(AimPointName, root) { Layer = root.GameObject.Layer }.Transform;
        aim.LocalPosition = new Vector3(0f, AimHeight(look.frame) * height, 0f);
        unit.targetPointT = aim;
        // The unit's own origin stands in for a shoot point it was never given.
        var points = unit.shootPoints;
        if (points.Count == 0 || (points.Count == 1 && points[0] == root)) { points.Clear(); points.Add(aim); }
    }
}
