/*
 * Checks the experience screen from the reward to its closing, and how it lists level gains.
 * Keeper sets up an XPManager with one hero in slot 0, RewardXP starts the screen, and the host
 * runs until the manager's state is Decided. Only then are the level-up or next buttons clicked by
 * name. One test reaches the screen through the older interface instead, and the last calls
 * SumBoosts with no scene.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The widget experience screen, clicked through its tree by name.</summary>
public sealed class XPScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private XPManager Keeper(int level, int xpNow, int win)
    {
        // The reward, hero and slot values are all written before the step, so the manager's first
        // frame already finds them. Slot 0 alone is filled, which leaves the other rows without a
        // hero.
        new GameObject("GameControl").AddComponent<GameControlTB>().winPointReward = win;
        var xp = new GameObject("XP").AddComponent<XPManager>();
        var hero = new GameObject("Knight").AddComponent<UnitTB>();
        hero.unitName = "Knight";
        hero.heroName = "Aldric";
        hero.isFighter = true;
        hero.isPartyMember = true;
        xp.playerUnits[0] = hero;
        xp.slotsLoaded = true;
        xp.currentLvl[0] = level;
        xp.currentXP[0] = xpNow;
        xp.xpNeededForNextLvl[0] = XPManager.XpForNextLevel(level);
        _host.Step();
        return xp;
    }

    /// <summary>
    /// Looked up anew at each use. It needs a screen instance, so it can be used only after the
    /// reward has brought the screen up.
    /// </summary>
    private static GameObject Tree => UIWdgXPScreen.instance!.panel!;

    [Fact]
    public void The_bars_fill_and_a_hero_that_levelled_shows_its_gains_after_the_level_up_button()
    {
        var xp = Keeper(2, 6000, 2000); // + 2000: past 7000
        xp.RewardXP();
        _host.Step();

        Assert.True(UIWdgXPScreen.IsShowing);
        Assert.Equal("Aldric the Knight", WidgetTree.Find<Label>(Tree, "Row0/Name")!.text);
        Assert.False(WidgetTree.Find(Tree, "Row1")!.ActiveSelf); // no hero in slot 1
        Assert.False(WidgetTree.Click(Tree, "NextButton"));      // not offered yet
        // Read before the bar runs, to show later that it has moved.
        float start = WidgetTree.Find<ProgressBar>(Tree, "Row0/BarXP")!.value;

        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
        // The manager has decided, but the screen needs one more frame to follow it with its
        // labels and buttons.
        _host.Step();
        Assert.True(WidgetTree.Find<ProgressBar>(Tree, "Row0/BarXP")!.value > start);
        Assert.Equal("100%", WidgetTree.Find<Label>(Tree, "Row0/LabelXP")!.text);
        // no gains to list yet: the window holds its rows alone, the row's parts inside its frame
        float width = Tree.GetComponent<Sprite>()!.width;
        Assert.Equal(UIWdgXPScreen.NarrowWidth, width);
        // Adds the row's x to the part's x within the row, which gives the part's place in the
        // window. The window is centred on 0, so its frame runs from -width / 2 to width / 2.
        float Left(string part) => WidgetTree.Find(Tree, "Row0")!.Transform.LocalPosition.X + WidgetTree.Find(Tree, "Row0/" + part)!.Transform.LocalPosition.X;
        Assert.InRange(Left("Portrait") - 26f, -width / 2f, 0f);
        Assert.InRange(Left("LabelXP") + 60f, 0f, width / 2f);

        Assert.True(WidgetTree.Click(Tree, "LevelUpButton"));
        _host.Step();
        Assert.Equal(UIWdgXPScreen.FullWidth, Tree.GetComponent<Sprite>()!.width); // the gains' column opens
        // The level gained is already stored here, before the next button is pressed.
        Assert.Equal(3, Prefs.GetInt("Slot 0 Unit 0 LevelNum"));
        string gains = WidgetTree.Find<Label>(Tree, "Row0/Gains")!.text;
        Assert.Contains(" Life", gains);
        Assert.Contains("+1 Attack", gains);  // level 3
        Assert.False(WidgetTree.Find(Tree, "LevelUpButton")!.ActiveSelf);

        Assert.True(WidgetTree.Click(Tree, "NextButton"));
        Assert.False(UIWdgXPScreen.IsShowing);
    }

    [Fact]
    public void Without_a_level_the_next_button_comes_at_once_and_a_nearly_full_bar_reads_below_100()
    {
        // With a reward of 0 the hero stays just short of level 2, so the label must not round up
        // to 100%.
        var xp = Keeper(1, 1990, 0);
        xp.RewardXP();
        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
        _host.Step();

        Assert.Equal("99%", WidgetTree.Find<Label>(Tree, "Row0/LabelXP")!.text);
        Assert.False(WidgetTree.Find(Tree, "LevelUpButton")!.ActiveSelf);
        Assert.Equal(0f, WidgetTree.Find(Tree, "NextButton")!.Transform.LocalPosition.X); // alone, in the middle
        Assert.True(WidgetTree.Click(Tree, "NextButton"));
    }

    [Fact]
    public void The_older_interfaces_leave_button_starts_the_screen_in_a_level_without_an_interface_root()
    {
        var battle = new ImmediateGui.GuiBattle(_host);
        battle.Load(ImmediateGui.GuiBattle.Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"));
        Assert.False(UIWdg.instance.IsAlive());
        // Set by hand in place of a fight, so the leave button finds the level won while the enemy
        // still stands.
        GameControlTB.instance!.allHostilesDestroyed = true;

        battle.Root.uiHUD!.OnLeaveLevelButton();

        Assert.True(GameControlTB.battleEnded);
        Assert.True(UIWdgXPScreen.IsShowing);
        // The screen size is static and outlives the test, so it is set to 1280 by 720 for
        // whatever runs next.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Boosts with the same wording are added up at the place of the first one, and empty entries
    /// are dropped. In the second case the two +10% Dodge give +20% ahead of +1 Armour, with the
    /// percent sign kept. The expected list is written with | between its entries.
    /// </summary>
    [Theory]
    [InlineData(new[] { "+1 Move", "+1 Move", "" }, "+2 Move")]
    [InlineData(new[] { "+10% Dodge", "+1 Armour", "+10% Dodge" }, "+20% Dodge|+1 Armour")]
    [InlineData(new[] { "+1 Attack per turn", "+10% Crit Odds", "+1 Damage" }, "+1 Attack per turn|+10% Crit Odds|+1 Damage")]
    public void Repeated_boosts_are_listed_once_with_their_sum(string[] rolled, string shown)
    {
        Assert.Equal(shown.Split('|'), UIWdgXPScreen.SumBoosts(rolled));
    }
}
