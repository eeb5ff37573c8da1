using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Objectives;

/// <summary>
/// The training battle's hint window: pages through fifteen fixed hints with next, previous and
/// close buttons. Hint 0 is the label's own text as the scene set it.
/// </summary>
public class TutorialManager : Component
{
    /// <summary>The only scene that shows the tutorial.</summary>
    public const string TutorialScene = "LearnerBattle";

    public GameObject? tutorialAnchor;
    public GameObject? tutorialWindow;
    public WdgLabel? tutLbl;
    public string origText = "";

    /// <summary>Index of the hint shown, 0 to <see cref="HintCount"/>.</summary>
    public int progress { get; private set; }

    public static int HintCount => Hints.Length;

    /// <summary>Hint texts for progress 1 to 15, in the order they are paged.</summary>
    public static readonly string[] Hints =
    {
        "Select a hero and the tiles they can move to will be highlighted in green. Click one of these tiles and it will show cover available in that tile. Also, any enemies within attack range from that position will be highlighted in red. Click on the tile again to perform the move.",
        "The currently selected unit's status is shown on the bottom left of the screen. The red circle denotes its life total and the blue denotes its action point total. A unit is knocked out for the duration of the level if its life reaches 0. Action points are used for skills.",
        "Having a unit occupy a tile next to fortifications provides a cover bonus to that unit. A tile that provides such protection is denoted by either a full or half shield symbol. Try to move your units to cover positions when they are within reach.",
        "You may see more details information on a unit by clicking it and then clicking the ? Button on the top right of the screen for an enemy unit or in the HUD for a freindly unit.",
        "When making an attack on a hostile unit, the odds of hitting that unit as well as details on that unit are shown in the top left of the screen.",
        "When you have finished making your attacks, press the End Turn button on the bottom right of the screen to allow the computer to play its turn.",
        "Your units can use action points to perform skills. Select one of your units and click on one of its skills at the bottom of the screen. A skill icon with an X on it is not available. New skills become available as your characters level up and increase their action point total.",
        "At the start of each new round, any warriors adjacent to a hostile has a chance of failing a morale test. If they do, they lose all action points and gain no extra action points this turn. They also either go berserk or panic and suffer hit % penalties. Try to keep your warriors together to reduce the chance of failing morale.",
        "At the start of your game, your warriors are fairly inexperienced and do not have sufficient action points to perform more powerful abiltiies. However, as you play the game, they will get more powerful and eventaully be able to use all of their abilities.",
        "Be mindful of doors and other entry points to a level. Enemy patrols can emerge from these doors during the battle. Once your party defeats all enemies, the level will end and you will be rewarded with experience points and magical items that you can equip to your characters.",
        "Keep an eye for collectables such as gold, potions or scrolls. They can only be picked up if your character ends his turn on them. Some enemies and treasure chests will drop collectables when destroyed. Scroll collectables have a powerful but random effect and can sometimes harm you.",
        "If you see a locked gate, there is likely a lever nearby to open it. Activate a lever by having a character end his or her turn next to the lever (shown in yellow on this map). The gate will open at the start of the next round.",
        "Once you have destroyed the practice dummies with your attacks and skills, open the prison gate by moving a hero onto the yellow marker tile and then kill the two Ratkin prisoners within. Careful as they will fight back.",
        "If an enemy has a red hex under it when you select one of your units, that unit may attack that enemy. Click on such an enemy to attack it.",
        "You have learned the basics of gameplay. Play Quest levels to advance the storyline. Quest levels can only be played once. Patrol levels are random encounters that can played repeatedly. Patrol levels are often more complex battles that include unique enemies and allow you to control new allies.",
    };

    /// <summary>The text shown at <paramref name="index"/>: 0 is the scene's own text.</summary>
    public string TextAt(int index) => index <= 0 || index > Hints.Length ? origText : Hints[index - 1];

    protected override void Start()
    {
        // A scene without a label keeps whatever origText it was given.
        if (tutLbl.IsAlive()) origText = tutLbl!.text;
        if (tutorialAnchor.IsAlive())
            tutorialAnchor!.SetActive(SceneManager.ActiveSceneName == TutorialScene);
    }

    public void OnNext()
    {
        if (progress >= Hints.Length) return;
        progress++;
        UpdateText();
    }

    public void OnPrev()
    {
        if (progress <= 0) return;
        progress--;
        UpdateText();
    }

    public void OnClose()
    {
        if (tutorialWindow.IsAlive()) tutorialWindow!.SetActive(false);
    }

    public void UpdateText()
    {
        if (tutLbl.IsAlive()) tutLbl!.text = TextAt(progress);
    }
}

/// <summary>
/// A camp help panel (temple or tavern) shown only the first time it is met in a save slot.
/// </summary>
public class ControlInstructions : Component
{
    public const string TavernExplanationGiven = " Tavern Explanation Given";
    public const string TempleExplanationGiven = " Temple Explanation Given";

    public GameObject? explanationMenuObj;
    public bool isTavern;

    /// <summary>The slot key suffix of this panel.</summary>
    public string KeySuffix => isTavern ? TavernExplanationGiven : TempleExplanationGiven;

    protected override void Start()
    {
        if (SlotKeys.GetString(KeySuffix) == "true")
        {
            if (explanationMenuObj.IsAlive()) explanationMenuObj!.SetActive(false);
            return;
        }
        // First visit in this slot: leave the panel as the scene shows it and remember it was given.
        SlotKeys.SetString(KeySuffix, "true");
    }
}

/// <summary>An empty marker on help objects.</summary>
public class Instruction : Component
{
}
