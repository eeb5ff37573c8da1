using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The words and marks over the field: what they show, and that they do not outlive what they speak of.</summary>
public sealed class FieldMarksTests : WidgetBattle
{
    [Theory]
    [InlineData("killed")]
    [InlineData("damaged to 0")]
    [InlineData("pointed at as a corpse")]
    public void The_enemy_portrait_goes_with_the_unit_it_shows(string how)
    {
        Load();
        var c = U("C");
        var gm = GridManager.instance!;
        gm.selectedEnemyUnit = c;
        Ui.ShowEnemyStatButton();
        Ui.ShowEnemyStats(c.iconName, c.HP, c.GetFullHP());
        Host.Step();
        Assert.True(Ui.enemyStatPosTween!.IsForward);

        switch (how)
        {
            case "killed": UnitTB.RaiseUnitDestroyed(c); break;
            case "damaged to 0": c.HP = 0; Ui.RefreshEnemyStatButton(); break;
            default: Ui.ShowEnemyStatButton(); Ui.ShowEnemyStats(c.iconName, 0, c.GetFullHP()); break;
        }
        Host.Step();
        Assert.False(Ui.enemyStatPosTween.IsForward);
        Assert.NotEqual("0", Ui.enemyStatLifeLbl!.text);
        if (how != "pointed at as a corpse") Assert.Null(gm.selectedEnemyUnit);
    }

    private UIWdgOverlay Overlay => Ui.overlay!;

    private void BuildOverlays()
    {
        Overlay.ZovInitiateUnitOverlays();
        Host.Step(2);
    }

    /// <summary>What an overlay shows as boxes on the screen: its plates and bars.</summary>
    private static IEnumerable<(string Part, GuiRect Box)> Boxes(UnitOverlay o)
    {
        foreach (var w in o.rootObj!.GetComponentsInChildren<Widget>())
        {
            if (!w.IsLaidOut || w.GameObject.Name is not ("BarsBacking" or "BarHP" or "BarAP" or "HPPlate" or "StatePlate")) continue;
            if (w is WdgSprite { Enabled: false }) continue;
            yield return (o.unit!.unitName + "." + w.GameObject.Name, w.ScreenRect);
        }
    }

    private static bool Overlap(GuiRect a, GuiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("AB")]
    [InlineData("ABC")]
    [InlineData("C")]
    public void Crowded_overlays_and_their_state_words_never_cover_one_another(string panicked)
    {
        Load();
        BuildOverlays();
        // A front line squeezed together: each a few pixels up and across from the one before.
        var cam = Camera.Main!;
        var start = U("A").Transform.Position;
        var units = UnitControl.GetAllUnit();
        for (int i = 0; i < units.Count; i++)
        {
            units[i].Transform.Position = start + new Vector3(0.15f * i, 0f, 0.1f * i);
            units[i].isPanicked = panicked.Contains(units[i].unitName, StringComparison.Ordinal);
        }
        Host.Step(3);

        var boxes = Overlay.unitOverlays.Select(o => Boxes(o).ToList()).ToList();
        Assert.All(Overlay.unitOverlays, o => Assert.Equal(o.unit!.isPanicked ? "Panicked" : "", o.lbState!.text));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                foreach (var (pa, a) in boxes[i])
                    foreach (var (pb, b) in boxes[j])
                        Assert.False(Overlap(a, b), $"{pa} {a} covers {pb} {b}");
    }

    [Theory]
    [InlineData(1024, 576, 11f)]
    [InlineData(1280, 720, 13f)]
    [InlineData(1920, 1080, 19f)]
    public void Field_words_stay_readable_on_small_windows_and_far_zoom(int width, int height, float least)
    {
        Load();
        BuildOverlays();
        Screen.Width = width;
        Screen.Height = height;
        // As far out as the camera goes and further: the words stop shrinking.
        Camera.Main!.Transform.Position += -Camera.Main.Transform.Forward * 60f;
        foreach (var u in UnitControl.GetAllUnit()) u.isPanicked = true;
        Host.Step(3);
        foreach (var o in Overlay.unitOverlays)
            foreach (var label in new[] { o.lb!, o.lbState! })
            {
                float pixels = label.ScreenRect.Height / label.height * label.TypeSize;
                Assert.True(pixels >= least - 0.01f, $"{label.GameObject.Name} \"{label.text}\" is {pixels} px at {width}x{height}");
            }
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    [Fact]
    public void A_floating_number_does_not_land_on_a_neighbours_marks()
    {
        Load();
        BuildOverlays();
        var b = Overlay.OverlayOf(U("B"))!;
        var number = b.spHpPlate!.ScreenRect;
        // A word starting right on B's number (screen pixels from the bottom).
        var at = new Vector3(number.X + number.Width / 2f, Screen.Height - (number.Y + number.Height / 2f), 10f);
        float lift = Overlay.LiftClear(at, "12", 22f);
        var word = new GuiRect(at.X - 14f, Screen.Height - (at.Y + lift) - 11f, 28f, 22f);
        Assert.All(Boxes(b), p => Assert.False(Overlap(word, p.Box), $"lands on {p.Part} {p.Box}"));
        // One clear of every overlay stays where it starts.
        Assert.Equal(0f, Overlay.LiftClear(new Vector3(5f, Screen.Height - 5f, 10f), "12", 22f));
    }
}
