using System.Text.Json.Nodes;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>A helmet worn by a hero in battle: it takes the place of the figure's own headgear, and each helmet shows its own make.</summary>
public sealed class BattleHelmetTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public BattleHelmetTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose() => _host.Dispose();

    private List<UnitTB> Party()
    {
        QuestBattle.FillParty(QuestBattle.Party);
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(QuestBattle.LevelPath("C1Q1R1")))!;
        QuestBattle.NoDeployment(level);
        Assert.True(BattleSceneBuilder.Register("C1Q1R1", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions());
        Assert.True(_host.LoadScene("C1Q1R1").IsDone);
        _host.Step(10);
        var inv = InventoryManager.Find()!;
        Assert.True(inv.partyBound, "the battle's party was not bound to the inventory");
        return inv.p1Units;
    }

    private static MeshRenderer Head(UnitTB u) => u.Transform.Find(UnitFigures.FigureName)!.FindDeep(UnitFigures.HeadName)!.GetComponent<MeshRenderer>()!;

    private static InvAttachmentPoint HelmetPoint(UnitTB u) =>
        u.GetComponentsInChildren<InvAttachmentPoint>(true).Single(p => p.slot == InvBaseItem.Slot.Helmet);

    [Fact]
    public void A_worn_helmet_hides_the_heros_own_headgear_until_its_cell_is_emptied()
    {
        var hero = Party().First(u => u.GetComponent<UnitFigure>()?.headgear is _FigureHeadgear.Hat or _FigureHeadgear.Hood or _FigureHeadgear.Helmet);
        var cells = hero.GetComponent<InvEquipment>()!;
        var helm = InvDatabase.FindByName("Iron Helm")!;
        var own = Head(hero).mesh;
        float crown = own!.bounds.Max.Y;

        cells.Replace(helm.slot, new InvGameItem(0, helm));
        _host.Step(2);
        Assert.True(HelmetPoint(hero).mChild.IsAlive(), "no helmet on the figure");
        Assert.NotSame(own, Head(hero).mesh);
        Assert.True(Head(hero).mesh!.bounds.Max.Y < crown - 0.05f, "the own headgear still stands under the helmet: its top at " + Head(hero).mesh!.bounds.Max.Y + ", before " + crown);

        cells.Replace(helm.slot, null);
        _host.Step(2);
        Assert.False(HelmetPoint(hero).mChild.IsAlive(), "the helmet stayed on");
        Assert.Same(own, Head(hero).mesh);
    }

    [Fact]
    public void Each_helmet_item_shows_its_own_make_and_none_is_a_plain_sphere()
    {
        var hero = Party()[0];
        var cells = hero.GetComponent<InvEquipment>()!;
        var meshes = new List<Mesh>();
        foreach (var name in new[] { "Leather Cap", "Iron Helm", "Crown of the Watch" })
        {
            var item = InvDatabase.FindByName(name)!;
            cells.Replace(item.slot, new InvGameItem(0, item));
            var shown = HelmetPoint(hero).mChild!.GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal(item.color, shown.material.color);
            meshes.Add(shown.mesh!);
        }
        Assert.Equal(3, meshes.Distinct().Count());
        Assert.DoesNotContain(meshes, m => ReferenceEquals(m, Mesh.Builtin(BuiltinMesh.Sphere)));
        // The shapes differ, not only their names.
        Assert.Equal(3, meshes.Select(m => m.vertices.Length + " " + m.bounds.Max.Y).Distinct().Count());
    }
}
