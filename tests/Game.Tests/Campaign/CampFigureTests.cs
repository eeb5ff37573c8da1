using Hexmarch.Game.Stage;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Campaign;

public sealed class CampFigureTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_party_round_the_camp_fire_stands_without_the_battle_s_markers()
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene("CampSite");
        _host.Step(30);
        var party = World.FindObjectsOfType<UnitTB>();
        Assert.NotEmpty(party);
        Assert.All(party, u =>
        {
            Assert.NotNull(u.Transform.Find(UnitFigures.FigureName));
            Assert.Null(u.Transform.Find(UnitFigures.RingName));
        });
    }
}
