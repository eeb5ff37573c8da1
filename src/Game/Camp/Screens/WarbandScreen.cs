/*
 * Builds the warband choice scene in one pass and leaves the rest to click handlers. Build lays
 * out the story panel and six hero columns, gathers the premade bands plus the hire-your-own entry
 * into one list, and makes a button for each entry. A click on a band runs its handlers in the
 * order they were added: the story updater, then ShowHeroes, then, in the second set, the
 * retargeting of the review loader. The handlers share the panel's labels, the heroes group and
 * the altReview local, which they capture from Build.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// "ChooseWarband": the four premade warbands and a band of one's own. A warband's button shows its
/// name, story and heroes; the review button opens the party scene that the shown name leads to.
/// The second scene set's ("Alt-ChooseWarband") shows its own bands and stays in its set: its review
/// button opens the "Alt-" party scene of the band last shown.
/// </summary>
public static class WarbandScreen
{
    public const string SceneName = "ChooseWarband";
    public const string OwnBandName = "A Band of Your Own";
    public const string OwnBandStory = "Hire your heroes one by one from every class in the valley, as far as your purse of points allows, and name them yourself.";
    public const string ReviewName = "Review";

    public static void Build() => Build(false);

    public static void Build(bool isAlt)
    {
        var ui = CampScreenKit.Begin(new Color(0.11f, 0.1f, 0.12f), new Vector3(0f, 2f, -8f), Vector3.Zero, out _);
        var texts = CampaignTexts.Get();

        ui.Label("Title", "Choose Your Warband", 34).Anchor(ScreenSide.Top, 0, -40).Color(CampScreenKit.Gold)
          .Panel("StoryPanel", 820, 380).At(180, 25)
            .Label("WarbandName", "", 28).At(0, 160).Title().Out(out Label name)
            .Label("Story", "", 18, width: 740).At(0, 85).Color(CampScreenKit.Parchment).Out(out Label story)
            .Group("Heroes", 780, 170).At(0, -91).Out(out GameObject heroes).End()
          .End();
        // six heroes side by side with room between them, each named a little under its portrait, under the story
        const float side = 106f, step = 126f;
        // Building moves into the heroes group until the matching End below; the band buttons that
        // follow belong to the screen, not to this group.
        ui.Into(heroes);
        for (int i = 0; i < 6; i++)
        {
            // Subtracting 2.5 centres six columns on zero: with a step of 126 they stand at -315,
            // -189, -63, 63, 189 and 315. The outer portraits then reach 368 either way, inside
            // the group's half width of 390.
            ui.Column((i - 2.5f) * step, 92, gap: 12f)
              .Sprite("Portrait" + i, ClassTables.NoClass, side, side)
              .Label("Hero" + i, "", 15, width: step - 4f).Color(CampScreenKit.Muted)
              .EndFlow();
        }
        ui.End();

        // A null Band marks the hire-your-own entry. It is added last, after the bands sorted by
        // warbandNum, so the list has at least one entry even with no bands and entries[0] below
        // can be read.
        var entries = new List<(string Name, string Story, WarbandEntry? Band)>();
        // Declared ahead of the band buttons because their handlers capture the variable, and
        // assigned once the review button exists. The handlers read it at click time, so they see
        // the later value.
        LoadSpecifiedLevel? altReview = null;
        var bands = isAlt ? SecondSetWarbands.All : texts.warbands;
        foreach (var w in bands.OrderBy(w => w.warbandNum)) entries.Add((w.name, w.story, w));
        entries.Add((OwnBandName, OwnBandStory, null));
        ui.Column(-440, 190, gap: 22);
        for (int i = 0; i < entries.Count; i++)
        {
            var (n, s, band) = entries[i];
            ui.Button("Warband " + i, n, 300, 56, null, 18).Out(out Button b).Out(out GameObject bObj);
            var upd = bObj.AddComponent<WarbandStoryUpdater>();
            upd.warbandNum = i;
            upd.name = n;
            upd.story = s;
            upd.warbandName = name;
            upd.storyLbl = story;
            b.onClick.Add(upd.OnClick);
            var shown = band;
            b.onClick.Add(() => ShowHeroes(heroes, shown));
            // The second set's review loader holds a plain scene name, so each click has to
            // rewrite it. The main set needs no such handler, as its loader holds the name label.
            if (isAlt) b.onClick.Add(() => { if (altReview != null) altReview.levelName = AltPartyScene(shown); });
        }
        ui.EndFlow();
        // Fills the portraits before any click, with the same entry the second set's review button
        // starts on.
        ShowHeroes(heroes, entries[0].Band);

        ui.Button(ReviewName, "Review this Band  >", 260, 52, null, 20).Anchor(ScreenSide.Bottom, 300, 50)
            .With<LoadSpecifiedLevel>(l =>
            {
                // The second set starts on the first entry's scene, which later clicks replace.
                // The main set hands over the label itself, not its text, so the loader can read
                // whichever name is on show when it is pressed.
                if (isAlt) l.levelName = AltPartyScene(entries[0].Band);
                else { l.isLoadToWarbandReview = true; l.warbandName = name; }
            }).Out(out LoadSpecifiedLevel review).Out(out Button reviewButton)
          .Button("ByClass", "< Class by Class", 220, 46, null, 18).Anchor(ScreenSide.Bottom, -300, 50)
            .With<LoadSpecifiedLevel>(l => l.levelName = SceneHandOff.Alt(isAlt, ClassSelectScreen.SceneName)).Out(out LoadSpecifiedLevel byClass).Out(out Button byClassButton);
        if (isAlt) altReview = review;
        reviewButton.onClick.Add(review.OnClick);
        ui.Button("Back", "Main Menu", 180, 44, null, 18).Anchor(ScreenSide.Bottom, 0, 50)
            .With<LoadSpecifiedLevel>(l => { l.isLoadToMainMenu = true; l.isAlt = isAlt; l.levelName = SceneHandOff.Alt(isAlt, SceneHandOff.MainMenu); }).Out(out LoadSpecifiedLevel menu).Out(out Button menuButton);
        menuButton.onClick.Add(menu.OnClick);
        byClassButton.onClick.Add(byClass.OnClick);
    }

    /// <summary>The second set's party scene of a band ("Alt-selectInitialPartyLowMem" to "...3"), or its hire-your-own scene.</summary>
    public static string AltPartyScene(WarbandEntry? band) => SceneHandOff.AltPrefix +
        (band != null && band.warbandNum >= 0 && band.warbandNum < UIWdgUnitSelection.WarbandScenes.Length
            ? UIWdgUnitSelection.WarbandScenes[band.warbandNum] : PartySetupScreen.CustomScene);

    /// <summary>
    /// Finds each column's widgets by the names Build gave them, so the two must change together.
    /// Classes and names are read by the same index but bounded separately: a short list leaves
    /// NoClass or a blank name. Slot 0 of "The Ashen Horde" reads "Grashnak" over "Black Orc"; a
    /// null band reads "?" in all six.
    /// </summary>
    private static void ShowHeroes(GameObject heroes, WarbandEntry? band)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = WidgetTree.Find<Sprite>(heroes, "Portrait" + i);
            var l = WidgetTree.Find<Label>(heroes, "Hero" + i);
            string cls = band != null && i < band.classes.Count ? band.classes[i] : ClassTables.NoClass;
            if (p != null) p.spriteName = cls;
            if (l != null) l.text = band == null ? "?" : (i < band.heroNames.Count ? band.heroNames[i] : "") + "\n" + cls;
        }
    }
}
