/*
 * Checks two kinds of in-game help on a headless host: the paged tutorial hints of a battle scene,
 * and the help panel that a camp building shows on a first visit. The tutorial tests go through
 * Build, which registers and loads a scene and steps the host, so the manager has started before
 * its button handlers are called. The camp tests go through Visit, which adds a component to the
 * running host without loading a scene, so several visits can follow one another in a test. Those
 * visits are linked through Prefs, under keys that hold the active slot, so ActiveSlot has to be
 * set before Visit.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;

namespace Hexmarch.Game.Tests.Hints;

/// <summary>
/// Progress 0 stands for the scene's own text, and progress n from 1 to 15 for Hints[n - 1].
/// </summary>
public sealed class TutorialManagerTests
{
    /// <summary>
    /// The label holds this before the manager starts; the manager keeps it as origText and must
    /// put it back when paging returns to 0.
    /// </summary>
    private const string SceneText = "Welcome to the training grounds.";

    private sealed record Tutorial(TutorialManager Manager, WdgLabel Label, GameObject Window, GameObject Anchor);

    /// <summary>Loads a scene with a tutorial window, its label and anchor, and runs its start.</summary>
    private static Tutorial Build(HeadlessHost host, string sceneName, bool withLabel = true)
    {
        // Filled by the scene callback during LoadScene, so it may be read only after the load is
        // asserted done.
        Tutorial? built = null;
        SceneManager.Register(sceneName, () =>
        {
            var window = new GameObject("TutorialWindow");
            var anchor = new GameObject("TutorialAnchor");
            var labelObj = new GameObject("TutLbl", window.Transform);
            var label = BattleFixture.AddWithFields<WdgLabel>(labelObj, l => l.text = SceneText);
            var manager = BattleFixture.AddWithFields<TutorialManager>(new GameObject("TutorialManager"), m =>
            {
                m.tutorialAnchor = anchor;
                m.tutorialWindow = window;
                // The label is built even when the manager is not given it, so a test can still
                // check that its text was left alone.
                m.tutLbl = withLabel ? label : null;
            });
            built = new Tutorial(manager, label, window, anchor);
        });
        Assert.True(host.LoadScene(sceneName).IsDone);
        // Tests read origText and the anchor's state straight after this, so the manager's start
        // must have run by now.
        host.Step(2);
        return built!;
    }

    [Fact]
    public void NextPagesEveryHintInOrderOnceThenStops()
    {
        using var host = new HeadlessHost();
        var t = Build(host, "LearnerBattle");
        Assert.Equal(SceneText, t.Manager.origText);
        Assert.Equal(0, t.Manager.progress);

        var shown = new List<string>();
        // Twenty clicks against 15 hints: the last five must change nothing. Repeated neighbours
        // are dropped from the list, so those clicks add no entries, while a skipped or swapped
        // hint would still show up.
        for (int i = 0; i < 20; i++)
        {
            t.Manager.OnNext();
            if (shown.Count == 0 || shown[^1] != t.Label.text) shown.Add(t.Label.text);
        }

        Assert.Equal(15, t.Manager.progress);
        Assert.Equal(TutorialManager.Hints, shown);
        // Matching Hints would not reveal two hints with the same text; this does.
        Assert.Equal(15, shown.Distinct().Count());
        Assert.StartsWith("Select a hero and the tiles", shown[0]);
        Assert.StartsWith("If an enemy has a red hex", shown[13]);
        Assert.StartsWith("You have learned the basics", shown[14]);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// Steps count from 1, so step 15 shows Hints[14]. Only the two ends of a hint are compared,
    /// but to the letter and with its spelling, so a change to a hint's first or last words must be
    /// made here too.
    /// </summary>
    [Theory]
    [InlineData(1, "Select a hero and the tiles", "Click on the tile again to perform the move.")]
    [InlineData(2, "The currently selected unit's status", "Action points are used for skills.")]
    [InlineData(3, "Having a unit occupy a tile next to fortifications", "when they are within reach.")]
    [InlineData(4, "You may see more details information", "in the HUD for a freindly unit.")]
    [InlineData(5, "When making an attack on a hostile unit", "shown in the top left of the screen.")]
    [InlineData(6, "When you have finished making your attacks", "allow the computer to play its turn.")]
    [InlineData(7, "Your units can use action points to perform skills.", "increase their action point total.")]
    [InlineData(8, "At the start of each new round", "reduce the chance of failing morale.")]
    [InlineData(9, "At the start of your game", "more powerful abiltiies. However, as you play the game, they will get more powerful and eventaully be able to use all of their abilities.")]
    [InlineData(10, "Be mindful of doors", "that you can equip to your characters.")]
    [InlineData(11, "Keep an eye for collectables", "can sometimes harm you.")]
    [InlineData(12, "If you see a locked gate", "The gate will open at the start of the next round.")]
    [InlineData(13, "Once you have destroyed the practice dummies", "Careful as they will fight back.")]
    [InlineData(14, "If an enemy has a red hex under it", "Click on such an enemy to attack it.")]
    [InlineData(15, "You have learned the basics of gameplay.", "allow you to control new allies.")]
    public void EachStepShowsItsHint(int step, string start, string end)
    {
        using var host = new HeadlessHost();
        var t = Build(host, "LearnerBattle");
        for (int i = 0; i < step; i++) t.Manager.OnNext();
        Assert.Equal(step, t.Manager.progress);
        Assert.StartsWith(start, t.Label.text);
        Assert.EndsWith(end, t.Label.text);
    }

    [Fact]
    public void PrevWalksBackToTheScenesOwnTextAndStopsAtZero()
    {
        using var host = new HeadlessHost();
        var t = Build(host, "LearnerBattle");
        // Going back from page 0 must neither take progress below zero nor touch the text.
        t.Manager.OnPrev();
        Assert.Equal(0, t.Manager.progress);
        Assert.Equal(SceneText, t.Label.text);

        // Three forward and one back leave progress at 2, which is Hints[1]; two more back reach
        // 0, where the label shows the scene's text and no hint.
        for (int i = 0; i < 3; i++) t.Manager.OnNext();
        t.Manager.OnPrev();
        Assert.Equal(2, t.Manager.progress);
        Assert.Equal(TutorialManager.Hints[1], t.Label.text);
        t.Manager.OnPrev();
        t.Manager.OnPrev();
        Assert.Equal(0, t.Manager.progress);
        Assert.Equal(SceneText, t.Label.text);
        t.Manager.OnPrev();
        Assert.Equal(0, t.Manager.progress);
    }

    /// <summary>
    /// LearnerBattleA shares the training scene's prefix, so this case fails if the name is matched
    /// by its start and not as a whole.
    /// </summary>
    [Theory]
    [InlineData("LearnerBattle", true)]
    [InlineData("LearnerBattleA", false)]
    [InlineData("CampSite", false)]
    public void AnchorShowsOnlyInTheTrainingScene(string scene, bool shown)
    {
        using var host = new HeadlessHost();
        var t = Build(host, scene);
        Assert.Equal(shown, t.Anchor.ActiveSelf);
    }

    [Fact]
    public void CloseHidesTheWindow()
    {
        using var host = new HeadlessHost();
        var t = Build(host, "LearnerBattle");
        t.Manager.OnClose();
        Assert.False(t.Window.ActiveSelf);
    }

    [Fact]
    public void MissingSceneObjectsAreSkippedQuietly()
    {
        using var host = new HeadlessHost();
        var t = Build(host, "LearnerBattle", withLabel: false);
        // The label was missing from the start; the window and anchor are taken away only after
        // it, so the handlers themselves meet the nulls.
        t.Manager.tutorialWindow = null;
        t.Manager.tutorialAnchor = null;
        t.Manager.OnNext();
        t.Manager.OnNext();
        t.Manager.OnClose();
        t.Manager.OnPrev();
        // Two forward and one back give 1: progress is counted even with no label to write to.
        Assert.Equal(1, t.Manager.progress);
        Assert.Equal(SceneText, t.Label.text);
        Assert.Equal(TutorialManager.Hints[0], t.Manager.TextAt(1));
        Assert.Empty(host.Log.Lines);
    }
}

/// <summary>
/// The record of a visit is a string under "Slot n Tavern Explanation Given" or its Temple twin:
/// empty before the first visit, "true" after it.
/// </summary>
public sealed class ControlInstructionsTests
{
    /// <summary>Builds a camp help panel in the active slot and runs its start; returns the panel.</summary>
    private static GameObject Visit(HeadlessHost host, bool isTavern, bool withPanel = true)
    {
        // Every visit gets a new panel, so its state cannot come from an earlier visit; only the
        // record in Prefs can hide it.
        var panel = new GameObject(isTavern ? "TavernHelp" : "TempleHelp");
        BattleFixture.AddWithFields<ControlInstructions>(new GameObject("Instructions"), c =>
        {
            c.isTavern = isTavern;
            c.explanationMenuObj = withPanel ? panel : null;
        });
        host.Step(2);
        return panel;
    }

    [Theory]
    [InlineData(false, "Slot 2 Temple Explanation Given", "Slot 2 Tavern Explanation Given")]
    [InlineData(true, "Slot 2 Tavern Explanation Given", "Slot 2 Temple Explanation Given")]
    public void PanelShowsOnFirstVisitInSlotOnly(bool isTavern, string ownKey, string otherKey)
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("ActiveSlot", 2);
        // The test needs a slot with no visit recorded; an unset key reads as an empty string.
        Assert.Equal("", Prefs.GetString(ownKey));

        Assert.True(Visit(host, isTavern).ActiveSelf);
        Assert.Equal("true", Prefs.GetString(ownKey));
        Assert.Equal("", Prefs.GetString(otherKey));

        // Checked twice, so a record that flipped on each visit would be caught.
        Assert.False(Visit(host, isTavern).ActiveSelf);
        Assert.False(Visit(host, isTavern).ActiveSelf);

        // The other panel keeps its own key and still shows once.
        Assert.True(Visit(host, !isTavern).ActiveSelf);
        Assert.False(Visit(host, !isTavern).ActiveSelf);
    }

    [Fact]
    public void EachSlotGetsItsOwnFirstVisit()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("ActiveSlot", 1);
        Visit(host, isTavern: false);
        Prefs.SetInt("ActiveSlot", 3);
        Assert.True(Visit(host, isTavern: false).ActiveSelf);
        // Slot 1 must still count as visited after slot 3 has had its own first visit.
        Prefs.SetInt("ActiveSlot", 1);
        Assert.False(Visit(host, isTavern: false).ActiveSelf);
    }

    [Fact]
    public void MissingPanelStillRecordsAndIsSkippedQuietly()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("ActiveSlot", 0);
        Visit(host, isTavern: true, withPanel: false);
        // The second visit takes the path where the record already exists, again with no panel to
        // hide.
        Visit(host, isTavern: true, withPanel: false);
        Assert.Equal("true", Prefs.GetString("Slot 0 Tavern Explanation Given"));
        Assert.Empty(host.Log.Lines);
    }
}
