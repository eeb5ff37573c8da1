/*
 * Sends a real right-button press through the headless input and steps the frames, then reads what
 * the battle interface did with it. Each test calls Load first, since the click needs the main
 * camera and the units' tiles.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The right mouse button on the map: unit information, or only leaving target selection.</summary>
public sealed class RightClickTests : WidgetBattle
{
    private void RightClickAt(Vector3 world)
    {
        // The mouse is placed in screen pixels, so the world point goes through the camera first.
        var p = Camera.Main!.WorldToScreenPoint(world);
        Host.Input.MousePosition = new Vector2(p.X, p.Y);
        Host.Input.MouseButtons[1] = true;
        Host.Step();
        // The release gets a frame of its own, so the button is up again when the caller looks.
        Host.Input.MouseButtons[1] = false;
        Host.Step();
    }

    [Fact]
    public void Right_clicking_a_unit_opens_its_information_window()
    {
        Load();
        var b = U("B");
        RightClickAt(b.occupiedTile!.pos);
        Assert.True(Ui.uiUnitInfo!.isOn);
        Assert.Same(b, Ui.uiUnitInfo.currentUnit);
    }

    [Fact]
    public void During_target_selection_the_right_button_only_leaves_it()
    {
        Load();
        var a = U("A");
        var ab = AbilityScene.Ability(100, x => x.requireTargetSelection = true);
        a.unitAbilityList.Clear();
        a.abilityIDList.Clear();
        a.unitAbilityList.Add(ab);
        a.abilityIDList.Add(ab.ID);
        UnitControl.selectedUnit = a;
        var bar = Ui.uiAbilityButtons!;
        bar.Show(a);
        bar.activeAbilID = 0;
        bar.OnZovAbilityButtonActivate();
        // Without a pending target here, the null check after the click would prove nothing.
        Assert.NotNull(a.GetActiveAbilityPendingTarget());

        RightClickAt(U("B").occupiedTile!.pos);
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.False(Ui.uiUnitInfo!.isOn);
    }
}
