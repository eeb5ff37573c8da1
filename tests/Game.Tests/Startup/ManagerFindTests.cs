using Hexmarch.Platform;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Startup;

/// <summary>
/// The managers found by object name or tag: the scene's lookup answers first; while the scene is still
/// being built (nothing awake, nothing registered) and once the registered one is gone, the name or tag does.
/// </summary>
public sealed class ManagerFindTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed record Kind(string Label, Func<GameObject> Named, Func<GameObject, Component> Add, Func<Component?> Find)
    {
        public override string ToString() => Label;
    }

    public static TheoryData<Kind> Kinds => new()
    {
        new("inventory", () => new GameObject("Inv") { Tag = InventoryManager.TagName }, o => o.AddComponent<InventoryManager>(), () => InventoryManager.Find()),
        new("experience", () => new GameObject("XP") { Tag = XPManager.TagName }, o => o.AddComponent<XPManager>(), () => XPManager.Find()),
        new("shop", () => new GameObject("Shop") { Tag = ShopManager.TagName }, o => o.AddComponent<ShopManager>(), () => ShopManager.Find()),
        new("equipment road", () => new GameObject(EquipmentManager.ObjectName), o => o.AddComponent<EquipmentManager>(), () => EquipmentManager.Find()),
        new("quest progress", () => new GameObject(ProgressManager.ObjectName), o => o.AddComponent<ProgressManager>(), () => ProgressManager.Find()),
        new("mixer groups", () => new GameObject(AudioMixMgr.ObjectName), o => o.AddComponent<AudioMixMgr>(), () => AudioMixMgr.Find()),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_lookup_answers_first_and_the_name_or_tag_while_the_scene_builds_or_once_the_registered_one_is_gone(Kind k)
    {
        Assert.Null(k.Find());

        World.BeginBatch();
        var named = k.Add(k.Named());
        Assert.Same(named, k.Find()); // not awake yet: found by its name or tag
        World.EndBatch();
        Assert.Same(named, k.Find());

        var other = k.Add(new GameObject("Elsewhere"));
        Assert.Same(other, k.Find()); // registered last, whatever its object is called

        World.DestroyImmediate(other.GameObject);
        Assert.Same(named, k.Find());
    }
}
