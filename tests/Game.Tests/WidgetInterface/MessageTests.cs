/*
 * Covers the on-screen messages, the activity log, the HUD tooltip and the camera cut-in. Messages
 * become objects in Ui.msgList that age with game time, while log lines go through
 * Ui.AddLogMessage into logLines and the seven labels. RunGameSeconds moves game time and Step
 * counts frames; the two part ways when TimeScale is 0. The tooltip and cut-in tests share one
 * rule: the touch switches on CameraControl.instance must come back as they were found, so both
 * set a mixed state first.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class MessageTests : WidgetBattle
{
    /// <summary>
    /// Height of a message above the template label, in local units; the newest one is expected at
    /// 0.
    /// </summary>
    private float Offset(GameObject m) => m.Transform.LocalPosition.Y - Ui.lbGlobalMessage!.Transform.LocalPosition.Y;

    [Fact]
    public void Messages_stack_upwards_twenty_apart_and_leave_four_seconds_after_they_came()
    {
        Load();
        UIWdg.DisplayMessage("one");
        Host.RunGameSeconds(1f);
        GameControlTB.DisplayMessage("two"); // through the battle controller's event
        Host.RunGameSeconds(1f);
        UIWdg.DisplayMessage("three");
        Host.RunGameSeconds(0.3f);

        var m = Ui.msgList;
        Assert.Equal(3, m.Count);
        // The list runs from oldest to newest, so the oldest stands highest. Rounding absorbs
        // small remainders of the movement.
        Assert.Equal([40f, 20f, 0f], m.Select(x => MathF.Round(Offset(x))));
        Assert.Equal("two", m[1].GetComponent<WdgLabel>()!.text);
        Assert.Equal("", Ui.lbGlobalMessage!.GetComponent<WdgLabel>()!.text); // the template keeps its text

        var first = m[0];
        Host.RunGameSeconds(1.2f); // 3.5 s after the first came: shrinking
        Assert.True(first.Transform.LocalScale.X < 1f);
        Host.RunGameSeconds(0.6f); // past 4 s
        Assert.False(first.IsAlive());
        // The first message is now 4.1 s old, the others 3.1 s and 2.1 s, so two remain.
        Assert.Equal(2, Ui.msgList.Count);
    }

    [Fact]
    public void The_message_line_stands_clear_above_the_ability_target_prompt()
    {
        Load();
        var prompt = Ui.uiAbilityButtons!.targetPromptObj!;
        var holder = prompt.Transform.Parent!.Parent!; // the bar slides inside this group and rests at its origin
        // Worked out from the group's position, since the prompt's own position depends on how far
        // the bar has slid.
        float promptTop = holder.Position.Y + prompt.Transform.LocalPosition.Y + prompt.GetComponent<WdgSprite>()!.height / 2f;
        var label = Ui.lbGlobalMessage!.GetComponent<WdgLabel>()!;
        float messageBottom = Ui.lbGlobalMessage.Transform.Position.Y - label.fontSize / 2f;
        Assert.True(messageBottom > promptTop, $"message line bottom {messageBottom}, prompt top {promptTop}");
    }

    [Fact]
    public void A_message_shown_while_paused_stays_until_time_runs_again()
    {
        Load();
        Time.TimeScale = 0f;
        UIWdg.DisplayMessage("held");
        Host.Step(600);
        Assert.Single(Ui.msgList);
        Time.TimeScale = 1f;
        // The 600 paused frames did not count towards the four seconds, which run from here.
        Host.RunGameSeconds(4.1f);
        Assert.Empty(Ui.msgList);
    }

    [Fact]
    public void The_log_keeps_the_seven_newest_lines_newest_first_with_bullets_only_on_lines_with_text()
    {
        Load();
        var panel = Ui.activityLogLbl1!.Transform.Parent!.GameObject;
        Assert.False(panel.ActiveSelf); // no empty panel before the first line
        Ui.AddLogMessage("");
        Assert.False(panel.ActiveSelf);
        for (int i = 1; i <= 8; i++) Ui.AddLogMessage(i == 5 ? "" : "line " + i);
        Assert.True(panel.ActiveSelf);

        string[] expected = ["line 8", "line 7", "line 6", "", "line 4", "line 3", "line 2"];
        Assert.Equal(expected, Ui.logLines);
        WdgLabel?[] labels = [Ui.activityLogLbl1, Ui.activityLogLbl2, Ui.activityLogLbl3, Ui.activityLogLbl4, Ui.activityLogLbl5, Ui.activityLogLbl6, Ui.activityLogLbl7];
        GameObject?[] bullets = [Ui.bulletMsg1, Ui.bulletMsg2, Ui.bulletMsg3, Ui.bulletMsg4, Ui.bulletMsg5, Ui.bulletMsg6, Ui.bulletMsg7];
        Assert.Equal(expected, labels.Select(l => l!.text));
        Assert.Equal(expected.Select(t => t.Length > 0), bullets.Select(b => b!.ActiveSelf));
    }

    [Fact]
    public void The_log_holds_just_its_lines_fades_after_a_while_and_L_puts_it_away()
    {
        Load();
        var panel = Ui.activityLogLbl1!.Transform.Parent!.GameObject;
        var face = panel.GetComponent<WdgSprite>()!;
        Ui.AddLogMessage("one");
        Ui.AddLogMessage("two");
        Assert.Equal(UIWdg.LogPanelHeight(2), face.height);
        // Without this, a panel of one fixed height would pass the check above.
        Assert.True(UIWdg.LogPanelHeight(2) < UIWdg.LogPanelHeight(UIWdg.LogLineCount));
        Host.Step();
        Assert.Equal(1f, face.alpha);

        Host.RunGameSeconds(UIWdg.LogShownSeconds + UIWdg.LogFadeSeconds + 0.1f);
        Assert.Equal(0f, face.alpha);
        Ui.AddLogMessage("three"); // something new shows it again
        Host.Step();
        Assert.Equal(1f, face.alpha);
        Assert.Equal(UIWdg.LogPanelHeight(3), face.height);

        // The test relies on a press lasting one step. Were L still down at the step after "four",
        // the log would come back and its alpha would not be 0.
        Host.Input.PressedKeys.Add(Key.L);
        Host.Step();
        Assert.True(Ui.logHidden);
        Ui.AddLogMessage("four"); // kept, not shown, while put away
        Host.Step();
        Assert.Equal(0f, face.alpha);
        Host.Input.PressedKeys.Add(Key.L);
        Host.Step();
        Assert.Equal(1f, face.alpha);
        Assert.Equal("four", Ui.logLines[0]);
    }

    [Fact]
    public void A_tooltip_holds_the_camera_and_gives_back_the_switches_it_found()
    {
        Load();
        var rig = CameraControl.instance!;
        rig.enableTouchPan = true;
        // One switch starts off, so a tooltip that simply turned all three on when closing would
        // be caught.
        rig.enableTouchRotate = false; // switched off by someone else
        rig.enableTouchZoom = true;

        Ui.ShowMoraleToolTip();
        Assert.True(Ui.hudToolTipWindow!.ActiveSelf);
        Assert.Equal(UIWdg.MoraleToolTipTitle, Ui.hudToolTipTitleLbl!.text);
        Assert.False(rig.enableTouchPan || rig.enableTouchRotate || rig.enableTouchZoom);
        Ui.ShowHPToolTip(); // a second one while open remembers the first state, not its own
        Host.Step(30);
        Ui.HideHUDToolTip();
        Assert.True(rig.enableTouchPan);
        Assert.False(rig.enableTouchRotate);
        Assert.True(rig.enableTouchZoom);

        Ui.DisableHUDToolTip(); // still fading out: stays
        Assert.True(Ui.hudToolTipWindow.ActiveSelf);
        // No second call to DisableHUDToolTip is made, so the window has to go by itself once the
        // fade is over.
        Host.Step(30);
        Assert.False(Ui.hudToolTipWindow.ActiveSelf);
    }
}

/// <summary>
/// Checks the give-back rule for the action camera: pan was off before the cut-in and stays off
/// after it, while zoom is on.
/// </summary>
public sealed class CutInTouchTests : WidgetBattle
{
    [Fact]
    public void A_cut_in_gives_back_the_touch_switches_it_found()
    {
        Load();
        var rig = CameraControl.instance!;
        rig.Enabled = true;
        rig.enableTouchPan = false; // held off (a tooltip open, say)
        CameraControl.ActionCam(AbilityScene(0), AbilityScene(2));
        Host.Step(3);
        // Asserted first, because the checks after the key press would also pass if no cut-in had
        // begun.
        Assert.True(CameraControl.ActionCamInAction());
        Host.Input.PressedKeys.Add(Key.C); // ends the cut-in
        Host.Step(2);
        Assert.False(CameraControl.ActionCamInAction());
        Assert.False(rig.enableTouchPan);
        Assert.True(rig.enableTouchZoom);
    }

    /// <summary>
    /// Returns a tile, not a scene. Inside this class the method hides the class of the same name,
    /// so the call spells out the full namespace.
    /// </summary>
    private static Tile AbilityScene(int i) => Hexmarch.Game.Tests.Abilities.AbilityScene.T(i);
}
