/*
 * Builds small widget trees by hand under a headless host, wraps them in WdgButton and
 * UnitOverlay, and checks which child lands in which field and how cloning and rebinding treat
 * them. xUnit makes a new instance of the class for each test, so the trees are not shared, and
 * Dispose closes the host afterwards.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class ItemWrapperTests : IDisposable
{
    /// <summary>
    /// Declared before _ui because field initialisers run in textual order: the host exists when
    /// the widget root is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly WidgetBuilder _ui = new(WidgetRoot.Create());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_button_wrapper_finds_its_parts_and_the_last_background_sprite_wins()
    {
        _ui.Group("Row").Button("Item", "Go", 100, 40).Out(out GameObject obj)
            .Into().Sprite("Shade", SpriteAtlas.Dark, 10, 10).Sprite("Glow", SpriteAtlas.Frame, 10, 10).End()
          .End();
        var b = new WdgButton(obj);
        Assert.NotNull(b.uiButton);
        Assert.Equal("Go", b.label!.text);
        Assert.Null(b.spriteIcon);
        Assert.Equal("Glow", b.spriteBG!.Name);

        // The source is switched off and shrunk first, so the asserts can tell that the clone is
        // switched on, keeps the 0.5 scale and is offset from the source's own position.
        obj.SetActive(false);
        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var clone = b.CloneItem("Item2", new Vector3(75, -75, 0))!;
        Assert.True(clone.rootObj!.ActiveSelf);
        Assert.False(obj.ActiveSelf);
        Assert.Same(obj.Transform.Parent, clone.rootT!.Parent);
        Assert.Equal(obj.Transform.LocalPosition + new Vector3(75, -75, 0), clone.rootT.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), clone.rootT.LocalScale);
        Assert.NotSame(b.uiButton, clone.uiButton);
    }

    [Fact]
    public void An_overlay_bound_again_follows_the_second_unit_with_the_same_parts()
    {
        _ui.Group("Overlay", 60, 20).Out(out GameObject obj)
            .Sprite("Icon", SpriteAtlas.Bar, 10, 10).Sprite("Cover", "Shield_Full", 10, 10)
            .Bar("BarHP", 40, 4, 1f, Color.Green).Bar("BarAP", 40, 4, 1f, Color.Blue).Label("LabelHP", "", 12)
          .End();
        var first = new GameObject("U1").AddComponent<UnitTB>();
        var second = new GameObject("U2").AddComponent<UnitTB>();
        var o = new UnitOverlay(obj, first);
        // Kept for comparison: Init may change the unit but not look up different parts.
        var parts = (o.spIcon, o.spCover, o.hpBar, o.apBar, o.lb);
        Assert.DoesNotContain(null, new object?[] { o.spIcon, o.spCover, o.hpBar, o.apBar, o.lb });
        o.Init(second);
        Assert.Same(second, o.unit);
        Assert.Equal(parts, (o.spIcon, o.spCover, o.hpBar, o.apBar, o.lb));
    }
}
