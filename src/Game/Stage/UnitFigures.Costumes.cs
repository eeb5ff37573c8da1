using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// What a figure wears over its trunk and on its head besides the coat: the side's sash, a tabard, a
// cape, a quiver, a kilt of rags, a banner pole, hair. All of it goes into the trunk's or the head's
// one mesh, in flat boxes and few-sided shapes, so a costume costs few triangles and no draws.
public static partial class UnitFigures
{
    private static readonly Color Leather = new(0.36f, 0.23f, 0.12f);
    private static readonly Color Fletching = new(0.9f, 0.87f, 0.8f);

    /// <summary>The pieces over the trunk (at the hips' pivot; shoulders at about 0.6); <paramref name="depth"/> is the trunk's.</summary>
    private static void Costume(MeshBuilder b, UnitFigure look, Color side, float depth, bool pelvis)
    {
        if (look.tabard)
        {
            // Front and back panels to the thighs, a band of the side's colour across the chest.
            b.Add(BuiltinMesh.Box, look.clothColor, new(0f, 0.2f, 0f), new(0.34f, 0.64f, depth + 0.04f));
            b.Add(BuiltinMesh.Box, side, new(0f, 0.4f, 0f), new(0.35f, 0.1f, depth + 0.05f));
        }
        else
        {
            // The side's sash from the left shoulder to the right hip.
            b.Add(BuiltinMesh.Box, side, new(0f, 0.33f, 0f), new(0.1f, 0.74f, depth + 0.03f), new Vector3(0f, 0f, 36f));
        }
        if (pelvis && look.rags)
        {
            var rag = Mix(look.clothColor, Color.Black, 0.1f);
            b.Tapered(1.35f, rag, new(0f, -0.04f, 0f), new(0.4f, 0.18f, 0.3f));
            // A torn hem: strips hanging at the front, the sides and the back.
            b.Add(BuiltinMesh.Box, rag, new(0.1f, -0.2f, 0.12f), new(0.12f, 0.18f, 0.03f), new Vector3(0f, 0f, 8f));
            b.Add(BuiltinMesh.Box, rag, new(-0.12f, -0.18f, 0.12f), new(0.1f, 0.14f, 0.03f), new Vector3(0f, 0f, -10f));
            b.Add(BuiltinMesh.Box, rag, new(0.2f, -0.17f, -0.04f), new(0.03f, 0.14f, 0.14f));
            b.Add(BuiltinMesh.Box, rag, new(0f, -0.21f, -0.13f), new(0.2f, 0.2f, 0.03f));
        }
        if (look.cape != _FigureCape.None)
        {
            float top = 0.6f, length = look.cape == _FigureCape.Long ? 1.08f : 0.46f;
            float back = -(depth * 0.5f + 0.04f);
            b.Add(BuiltinMesh.Box, look.clothColor, new(0f, 0.62f, back * 0.6f), new(0.58f, 0.08f, 0.16f));
            b.Add(BuiltinMesh.Box, look.clothColor, new(0f, top - 0.5f * length, back - 0.02f * length), new(0.52f + 0.1f * length, length, 0.035f), new Vector3(5f, 0f, 0f));
        }
        if (look.quiver)
        {
            float back = -(depth * 0.5f + (look.cape != _FigureCape.None ? 0.08f : 0.04f));
            b.Add(BuiltinMesh.Cylinder, Leather, new(0.1f, 0.4f, back), new(0.13f, 0.5f, 0.13f), new Vector3(0f, 0f, -22f));
            b.Add(BuiltinMesh.Box, Fletching, new(0.2f, 0.68f, back), new(0.14f, 0.1f, 0.08f), new Vector3(0f, 0f, -22f));
        }
        if (look.prop == _FigureProp.Banner)
        {
            // A pole strapped to the back, well above the head, with the side's flag on a cross-bar.
            float back = -(depth * 0.5f + 0.06f);
            const float x = -0.14f;
            b.Add(BuiltinMesh.Cylinder, Wood, new(x, 0.8f, back), new(0.055f, 2.1f, 0.055f));
            b.Add(BuiltinMesh.Box, Wood, new(x + 0.2f, 1.8f, back), new(0.46f, 0.04f, 0.04f));
            b.Add(BuiltinMesh.Box, side, new(x + 0.22f, 1.5f, back), new(0.42f, 0.58f, 0.02f));
            b.Add(BuiltinMesh.Box, look.accentColor, new(x + 0.22f, 1.2f, back), new(0.42f, 0.07f, 0.025f));
            b.Add(BuiltinMesh.Box, Leather, new(0f, 0.33f, back + 0.02f), new(0.1f, 0.72f, 0.03f), new Vector3(0f, 0f, -36f));
        }
    }

    /// <summary>Hair on the crown where no helmet or hood covers it, and down the back when long.</summary>
    private static void Hair(MeshBuilder b, UnitFigure look)
    {
        if (look.hair == _FigureHair.None || look.snout) return;
        var hair = look.hairColor;
        if (look.headgear is _FigureHeadgear.None or _FigureHeadgear.Crown or _FigureHeadgear.Hat)
            b.Pebble(hair, new(0f, 0.255f, -0.035f), new(0.385f, 0.33f, 0.37f));
        if (look.hair == _FigureHair.Long)
            b.Add(BuiltinMesh.Box, hair, new(0f, 0.1f, -0.13f), new(0.3f, 0.36f, 0.09f), new Vector3(-8f, 0f, 0f));
    }
}
