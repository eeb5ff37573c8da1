/*
 * Checks what a unit announces when it is selected, healed, given AP or shown a status: static
 * events, floating texts and the undo button. The constructor subscribes recorders to the static
 * UnitTB events, Unit builds and starts one unit on a tile, and the tests read the recorders and
 * the scene's list of texts. Dispose must detach the recorders, because static events outlive the
 * test instance.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.LifeCycle;

public sealed class SelectionAndStatusTests : IDisposable
{
    private readonly LifeCycleScene _scene = new();
    private readonly List<UnitTB> _selected = new();
    private readonly List<UnitTB> _positions = new();
    private int _deselected;

    public SelectionAndStatusTests()
    {
        UnitTB.onUnitSelectedE += _selected.Add;
        UnitTB.onUnitDeselectedE += OnDeselected;
        UnitTB.onNewPositionE += _positions.Add;
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the very same handler.
    /// </summary>
    private void OnDeselected() => _deselected++;

    public void Dispose()
    {
        UnitTB.onUnitSelectedE -= _selected.Add;
        UnitTB.onUnitDeselectedE -= OnDeselected;
        UnitTB.onNewPositionE -= _positions.Add;
        _scene.Dispose();
    }

    /// <summary>
    /// The optional callback runs last and can override the defaults. The scene is already started
    /// on return, so HP or AP that a test sets afterwards is not refilled by the start.
    /// </summary>
    private UnitTB Unit(int factionID = 0, Action<UnitTB>? more = null)
    {
        var u = _scene.Unit(factionID, x => { x.fullHP = 10; x.fullAP = 5; more?.Invoke(x); }, _scene.Tile(new Vector3(2f, 0f, 0f)));
        _scene.Start();
        return u;
    }

    // faction, HP, stun, sounds on -> "Stunned" shown, visibility re-checked
    [Theory]
    [InlineData(0, 10, 1, true, true, true)]
    [InlineData(0, 0, 1, true, false, true)]   // a dead unit
    [InlineData(0, 10, 1, false, false, true)] // the silent re-selection after its own action
    [InlineData(0, 10, 0, true, false, true)]
    [InlineData(1, 10, 1, true, false, false)] // not a player unit
    public void Selecting_raises_the_event_and_reports_a_stun(int factionID, int hp, int stun, bool sounds, bool stunnedShown, bool announced)
    {
        var u = Unit(factionID);
        u.HP = hp;
        u.stun = stun;
        u.playSelectSounds = sounds;

        u.Select();

        Assert.Same(u, Assert.Single(_selected));
        Assert.Equal(announced, _positions.Contains(u));
        // Filtered by message, so another text raised by the selection would not upset the count.
        var stunned = _scene.Texts.Where(t => t.msg == "Stunned").ToList();
        Assert.Equal(stunnedShown ? 1 : 0, stunned.Count);
        if (stunnedShown)
        {
            Assert.Equal(UnitTB.StatusTextColor, stunned[0].color);
            Assert.Equal(u.Transform.Position + new Vector3(0f, 0.5f, 0f), stunned[0].pos);
        }
    }

    [Fact]
    public void Selecting_hides_the_undo_move_button_and_deselecting_raises_its_event()
    {
        // The UI is in place before Unit starts the scene; selecting must then reverse the undo
        // tween exactly once.
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.undoMoveTween = new GameObject("Undo").AddComponent<WdgTween>();
        var u = Unit();

        u.Select();
        Assert.Equal(1, ui.undoMoveTween.reverseCount);

        u.Deselect();
        Assert.Equal(1, _deselected);
    }

    /// <summary>
    /// Picks which call raises the text. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Text { Status, Heal, APGain }

    [Theory]
    [InlineData(Text.Status, false)]
    [InlineData(Text.Status, true)]
    [InlineData(Text.Heal, false)]
    [InlineData(Text.Heal, true)]
    [InlineData(Text.APGain, false)]
    [InlineData(Text.APGain, true)]
    public void Texts_about_a_unit_in_the_fog_are_not_shown(Text kind, bool hidden)
    {
        var u = Unit(1);
        // Leaves room for both gains: 5 + 3 = 8 of 10 HP and 0 + 2 = 2 of 5 AP. The round is set
        // above 0 because an AP gain shows no text before the first round.
        u.HP = 5;
        u.AP = 0;
        GameControlTB.roundCounter = 2;
        // Fog is expressed by the object's layer alone; the unit stays active and still takes the
        // heal or AP.
        if (hidden) u.GameObject.Layer = LayerManager.GetLayerUnitAIInvisible();

        switch (kind)
        {
            case Text.Status: u.ShowUnitStatusMessage("Berserk"); break;
            case Text.Heal: u.ApplyHeal(3); break;
            case Text.APGain: u.GainAP(2); break;
        }

        if (hidden)
        {
            Assert.Empty(_scene.Texts);
        }
        else
        {
            var t = Assert.Single(_scene.Texts);
            var (msg, color) = kind switch
            {
                Text.Status => ("Berserk", UnitTB.StatusTextColor),
                Text.Heal => ("3", UnitTB.StatusTextColor),
                _ => ("2", UnitTB.APGainTextColor),
            };
            Assert.Equal(msg, t.msg);
            Assert.Equal(color, t.color);
            Assert.True(t.useColor);
        }
        // the change itself happens either way
        if (kind == Text.Heal) Assert.Equal(8, u.HP);
        if (kind == Text.APGain) Assert.Equal(2, u.AP);
    }

    // AP before, battle round -> a gain text
    [Theory]
    [InlineData(5, 2, false)] // already full
    [InlineData(0, 0, false)] // before the first round
    [InlineData(4, 2, true)]
    public void An_AP_gain_is_shown_only_when_short_of_full_and_in_a_round(int ap, int round, bool shown)
    {
        var u = Unit();
        u.AP = ap;
        GameControlTB.roundCounter = round;
        // What counts is the AP before the gain: 4 + 3 is cut to 5 yet shows a text, while 5 stays
        // 5 and shows none.
        u.GainAP(3);
        Assert.Equal(shown ? 1 : 0, _scene.Texts.Count);
        Assert.Equal(Math.Min(ap + 3, 5), u.AP);
    }
}
