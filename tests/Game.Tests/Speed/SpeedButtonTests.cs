/*
 * Drives a SpeedUpTimeFrame component and the static pause toggle in GameControlTB inside a
 * headless host, and reads the outcome from the static Time class. Most tests build their button
 * through one helper, which links it to a UIWdg root and steps the host once so the component
 * starts before it is pressed. Presses and toggles then act on the same global time scale, so each
 * test checks that scale together with the button's own stage, label and flags. Disposal puts the
 * scale back to 1 for whatever runs next.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Speed;

/// <summary>The speed button's three stages and how the pause toggle works with them.</summary>
public sealed class SpeedButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // The scale is static and outlives the test's objects; a test that ends at 4 would
        // otherwise hand that speed to the next one.
        Time.TimeScale = 1f;
    }

    /// <summary>A started speed button with a hidden label, reached through the interface root.</summary>
    private SpeedUpTimeFrame Button(float multiplier, string label = "old")
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        var speed = new GameObject("Speed").AddComponent<SpeedUpTimeFrame>();
        // Multiplier, label and the link from the interface root are all set before the step
        // below, so the component finds them when it starts.
        speed.speedMutiplier = multiplier;
        speed.buttonLbl = new GameObject("Label").AddComponent<WdgLabel>();
        speed.buttonLbl.text = label;
        speed.buttonLbl.GameObject.SetActive(false);
        ui.speedMgr = speed;
        _host.Step();
        return speed;
    }

    /// <summary>
    /// Stage 1 runs at the multiplier, stage 2 at twice it and stage 0 at 1. With 0.5 the scales
    /// are 0.5, 1, 1: stages 2 and 0 then share a speed, and only the label and the stage tell them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 2f, 4f, 1f, 2f, 4f })]
    [InlineData(0.5f, new[] { 0.5f, 1f, 1f, 0.5f, 1f })]
    [InlineData(1.5f, new[] { 1.5f, 3f, 1f, 1.5f, 3f })]
    public void Presses_cycle_through_the_multiplier_twice_it_and_normal_speed(float multiplier, float[] scales)
    {
        var speed = Button(multiplier);
        string[] labels = { ">", ">>", "", ">", ">>" };
        int[] stages = { 1, 2, 0, 1, 2 };
        // The press count wraps to 0 with the stage on the third press; it is no running total.
        int[] presses = { 1, 2, 0, 1, 2 };

        for (int i = 0; i < scales.Length; i++)
        {
            speed.OnButtonPress();
            Assert.Equal(scales[i], Time.TimeScale);
            Assert.Equal(scales[i], speed.currentSpeed);
            Assert.Equal(labels[i], speed.buttonLbl!.text);
            Assert.Equal(stages[i], speed.speedStage);
            Assert.Equal(stages[i] > 0, speed.isSpedUp);
            Assert.Equal(presses[i], speed.buttonPresses);
        }
        Assert.True(speed.buttonLbl!.GameObject.ActiveSelf); // shown by the first fast stage

        // game time really runs at the chosen speed
        double before = Time.GameSeconds;
        // Sixty steps make one unscaled second here, so the game seconds gained equal the scale
        // itself, for example 4 after the fifth press at multiplier 2.
        _host.Step(60);
        Assert.Equal(scales[^1], Time.GameSeconds - before, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_button_without_a_positive_multiplier_ignores_presses_and_keeps_its_label(float multiplier)
    {
        var speed = Button(multiplier);
        speed.OnButtonPress();
        speed.OnButtonPress();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, speed.speedStage);
        Assert.Equal(0, speed.buttonPresses);
        Assert.False(speed.isSpedUp);
        Assert.Equal("old", speed.buttonLbl!.text);
        Assert.False(speed.buttonLbl.GameObject.ActiveSelf);
    }

    [Fact]
    public void Start_takes_the_time_scale_found_as_the_chosen_speed_and_a_missing_label_is_no_fault()
    {
        // Set before the component starts, because the first step is when it reads the scale. The
        // found 3 becomes its current speed while the stage stays 0, so the next press goes to the
        // first stage at 2, not on from 3.
        Time.TimeScale = 3f;
        var speed = new GameObject("Speed").AddComponent<SpeedUpTimeFrame>();
        speed.speedMutiplier = 2f;
        _host.Step();
        Assert.Equal(3f, speed.currentSpeed);
        Assert.Equal(0, speed.speedStage);

        speed.OnButtonPress(); // no label: the speed still changes
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(2f, speed.currentSpeed);
    }

    [Fact]
    public void Pausing_at_the_fastest_stage_resumes_at_it_and_a_press_while_paused_resumes_at_the_first_stage()
    {
        var speed = Button(2f);
        speed.OnButtonPress();
        speed.OnButtonPress();
        Assert.True(GameControlTB.TogglePause());
        Assert.True(GameControlTB.IsPaused());
        double frozen = Time.GameSeconds;
        _host.Step(30);
        Assert.Equal(frozen, Time.GameSeconds);
        Assert.False(GameControlTB.TogglePause());
        Assert.Equal(4f, Time.TimeScale);

        // The third press wraps from stage 2 to stage 0, so the press made during the pause below
        // moves on to stage 1. It sets the scale to 2, which by itself ends the pause.
        speed.OnButtonPress(); // back to normal
        Assert.True(GameControlTB.TogglePause());
        speed.OnButtonPress();
        Assert.Equal(2f, Time.TimeScale);
        Assert.False(GameControlTB.IsPaused());
        Assert.Equal(">", speed.buttonLbl!.text);
    }

    [Fact]
    public void Below_normal_speed_the_toggle_sets_the_speed_again_and_only_the_second_stage_pauses()
    {
        var speed = Button(0.5f);
        speed.OnButtonPress();
        // A false result means the game is not paused after the call. At 0.5 the toggle leaves the
        // game running at 0.5; at the second stage, 2 × 0.5 = 1, it pauses and resumes as usual.
        Assert.False(GameControlTB.TogglePause());
        Assert.Equal(0.5f, Time.TimeScale);

        speed.OnButtonPress(); // 1.0
        Assert.True(GameControlTB.TogglePause());
        Assert.False(GameControlTB.TogglePause());
        Assert.Equal(1f, Time.TimeScale);
    }
}
