using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>
/// The models equipped items show on a hero's figure (a helmet's crest, a shield on the off arm, a cloak on
/// the back), registered as templates item databases name; and the figure's attachment points for them.
/// </summary>
public static class ItemModels
{
    public const string Prefix = "ItemModels/";
    public const string Helmet = Prefix + "Helmet";
    public const string Shield = Prefix + "Shield";
    public const string Cloak = Prefix + "Cloak";

    /// <summary>Registers the model templates (before the item databases load, which refer to them).</summary>
    public static void RegisterAll()
    {
        // The figures carry what their classes' hand cells take.
        UnitFigures.GripOf = HandCellKinds.Grip;
        Register(Helmet, BuiltinMesh.Sphere);
        Register(Shield, BuiltinMesh.Box);
        Register(Cloak, BuiltinMesh.Box);
    }

    /// <summary>One unit-sized shape on the template's root, so the item's tint colours the whole model; the point sizes it.</summary>
    private static void Register(string path, BuiltinMesh mesh)
    {
        if (Resources.Contains(path)) return;
        var root = GameObject.CreateTemplate(path[Prefix.Length..]);
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Builtin(mesh);
        r.sharedMaterial = new Material(Shader.Default, Color.White);
        Resources.Register(path, root);
    }

    /// <summary>
    /// The model a helmet item shows: a helm whose make fits the item's name (a cap a round cap, a great
    /// helm the closed one, a crown a circlet, any other helm a nasal helm). Other items show their own.
    /// </summary>
    public static GameObject? ModelOf(InvBaseItem item)
    {
        if (item.slot != InvBaseItem.Slot.Helmet || item.attachment == null || !ReferenceEquals(item.attachment, Resources.Load<GameObject>(Helmet)))
            return item.attachment;
        var make = MakeOf(item.name);
        var path = Helmet + "/" + (make?.ToString() ?? "Circlet");
        if (!Resources.Contains(path)) RegisterHelm(path, make);
        return Resources.Load<GameObject>(path) ?? item.attachment;
    }

    /// <summary>The helm make a helmet's name calls for; none for a crown or a circlet.</summary>
    internal static _FigureHelm? MakeOf(string? name)
    {
        var n = name ?? "";
        bool Has(string word) => n.Contains(word, StringComparison.OrdinalIgnoreCase);
        if (Has("crown") || Has("circlet")) return null;
        if (Has("cap")) return _FigureHelm.Round;
        if (Has("great")) return _FigureHelm.Great;
        if (Has("kettle")) return _FigureHelm.Kettle;
        if (Has("spike")) return _FigureHelm.Spiked;
        if (Has("kabuto")) return _FigureHelm.Kabuto;
        return _FigureHelm.Nasal;
    }

    /// <summary>
    /// A helm's template: its shape is made in the head's units, so the shape sits under the root undoing
    /// the head point's place and size, and lies on the head as the figure's own helm does.
    /// </summary>
    private static void RegisterHelm(string path, _FigureHelm? make)
    {
        var root = GameObject.CreateTemplate(path[Prefix.Length..]);
        var shape = new GameObject("Helm", root.Transform);
        shape.Transform.LocalPosition = new Vector3(0f, -HeadAt.Y / HeadSize.Y, 0f);
        shape.Transform.LocalScale = new Vector3(1f / HeadSize.X, 1f / HeadSize.Y, 1f / HeadSize.Z);
        var r = shape.AddComponent<MeshRenderer>();
        r.mesh = UnitFigures.ItemHelmMesh(make);
        r.sharedMaterial = new Material(Shader.Default, Color.White);
        Resources.Register(path, root);
    }

    private static readonly Vector3 HeadAt = new(0f, 0.34f, 0f), HeadSize = new(0.46f, 0.3f, 0.46f);

    /// <summary>Points on a hero's figure for the kinds that show a model: head, off arm and back, on the parts that carry them.</summary>
    public static void AddAttachmentPoints(UnitTB unit)
    {
        var figure = unit.Transform.Find(UnitFigures.FigureName);
        if (figure == null || figure.GetComponentInChildren<InvAttachmentPoint>(true) != null) return;
        // Figures made before their parts moved (or without them) take the points on the figure itself.
        var head = figure.FindDeep(UnitFigures.HeadName);
        var forearm = figure.FindDeep(nameof(RigJoint.ForearmL));
        var trunk = figure.FindDeep(nameof(RigJoint.Chest)) ?? figure.FindDeep(UnitFigures.BodyName);
        if (head != null) Point(head, InvBaseItem.Slot.Helmet, HeadAt, HeadSize);
        else Point(figure, InvBaseItem.Slot.Helmet, new Vector3(0f, 1.7f, 0f), new Vector3(0.46f, 0.3f, 0.46f));
        if (forearm != null) Point(forearm, InvBaseItem.Slot.Shield, new Vector3(-0.1f, -0.16f, 0.02f), new Vector3(0.06f, 0.5f, 0.42f));
        else Point(figure, InvBaseItem.Slot.Shield, new Vector3(-0.5f, 0.85f, 0.2f), new Vector3(0.06f, 0.5f, 0.42f));
        if (trunk != null) Point(trunk, InvBaseItem.Slot.Cloak, new Vector3(0f, 0.2f, -0.22f), new Vector3(0.52f, 0.8f, 0.04f));
        else Point(figure, InvBaseItem.Slot.Cloak, new Vector3(0f, 0.95f, -0.26f), new Vector3(0.52f, 0.8f, 0.04f));
    }

    private static void Point(Transform figure, InvBaseItem.Slot slot, Vector3 at, Vector3 size)
    {
        var go = new GameObject(slot + "Point", figure) { Layer = figure.GameObject.Layer };
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.AddComponent<InvAttachmentPoint>().slot = slot;
    }
}
