using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>The new-game and load-game menus with their slot buttons and confirm panel, and the resume-or-camp choice.</summary>
public static class SaveScreens
{
    /// <summary>The save slots the menus offer.</summary>
    public static readonly int[] Slots = [1, 2, 3, 4, 5];

    // A slot's width, and where the slots and a question's summary stand side by side (interface pixels
    // from the centre, the middles of each): the slots' left edge and the summary's right one 40 px inside a 16:9 window.
    private const float SlotWidth = 620f, SlotsAsideX = -290f, SummaryX = 320f;

    public const string NewGameNext = "CreateNewParty";
    public const string LoadNext = "CampSite";

    /// <summary>"SaveMenu" (a new game) or "LoadMenu" (load a game).</summary>
    public static void SlotMenu(bool load, bool isAlt)
    {
        string instruction = load ? "Choose a saved game to load." : "Choose a slot for the new game.";
        var ui = MenuKit.Begin(load ? "Load Game" : "New Game", out _);
        var fade = MenuKit.FadeScreen(ui);
        var manager = new GameObject("SaveManager").AddComponent<SaveManager>();
        manager.isLoadMenu = load;
        manager.isAlt = isAlt;
        manager.levelToLoad = SceneHandOff.Alt(isAlt, load ? LoadNext : NewGameNext);
        manager.fadeOutScreen = fade;
        manager.FillAvailableUnits();

        var dialogObj = new GameObject("SaveDialog");
        var dialog = dialogObj.AddComponent<SaveDialog>();
        dialog.sManager = manager;
        ui.Label("Instruction", instruction, 20, 1180f).Color(MenuKit.Muted).At(0f, 210f).Out(out Label line);
        dialog.dialogText = line;

        // The slots stand left of the summary's place from the start: a pick that opens the summary moves
        // nothing, so a quick second click lands where the first one did.
        ui.Column(SlotsAsideX, SlotsTop, gap: SlotGap);
        for (int i = 0; i < Slots.Length; i++)
        {
            int n = Slots[i];
            ui.Button("Slot" + n, "", SlotWidth, SlotHeight, null, 18).Out(out GameObject slotObj).Out(out Button b);
            // A used slot leads with its first hero's portrait; an empty one (or a party without a picture)
            // starts its text at the margin, with no hole where a picture would be.
            string lead = LeadPortrait(n);
            float left = -SlotWidth / 2f + SlotPad, text = left + (lead.Length > 0 ? SlotPortrait + SlotPad : 0f), details = text + 130f;
            ui.Into(slotObj);
            if (lead.Length > 0) ui.Sprite("Portrait", lead, SlotPortrait, SlotPortrait).At(left + SlotPortrait / 2f, 0f);
            ui.Label("Number", "Slot " + n, 16).Color(MenuKit.Muted).At(text, 14f).Pivot(Pivot.Left)
              .Label("Details", "", 16, width: SlotWidth / 2f - details - SlotPad, align: TextAlign.Left).Color(MenuKit.Muted).At(details, 0f).Out(out Label detailsLabel)
              .End();
            detailsLabel.spacingY = 2f;
            var caption = slotObj.Transform.Find("Label");
            if (caption != null)
            {
                caption.LocalPosition = new System.Numerics.Vector3(text, -12f, 0f);
                caption.GameObject.GetComponent<Widget>()!.pivot = Pivot.Left;
            }
            var slot = slotObj.AddComponent<SaveSlot>();
            slot.slotNum = n;
            slot.sManager = manager;
            slot.sDialog = dialog;
            slot.slotText = slotObj.Transform.Find("Label")?.GameObject.GetComponent<Label>();
            slot.detailsText = detailsLabel;
            b.onClick.Add(slot.selectSlot);
        }
        ui.EndFlow();

        // In the summary's place until a slot is picked: what a pick does, and how many slots hold a game.
        int used = Slots.Count(n => Prefs.GetString(SlotKeys.Key(n, SlotKeys.OccupyStatus)) == "true");
        // Sized to its lines, its top level with the first slot's.
        ui.Panel("SlotsHint", 560f, HintHeight).At(SummaryX, SlotsTop - HintHeight / 2f).Out(out GameObject hint)
          .Column(0f, HintHeight / 2f - 28f, gap: 14f, origin: Pivot.Top)
          .Label("HintTitle", load ? "Load a saved game" : "Start a new game", 24).Color(MenuKit.Accent)
          .Label("HintCount", used + " of " + Slots.Length + " slots hold a game", 18)
          .Label("HintText", HintText(load, used), 17, 480f).Color(MenuKit.Muted)
          .Label("HintKeeps", SlotKeepsText, 15, 480f).Color(MenuKit.Muted)
          .EndFlow()
          .End();
        dialog.idlePanel = hint;

        // The summary of the picked slot, shown while a question is open.
        // Tall enough for the lower row's class names; its top level with the first slot's, clear of the question above.
        ui.Panel("SaveInfo", 560f, 370f).At(SummaryX, SlotsTop - 370f / 2f).Out(out GameObject info);
        ui.Label("Gold", "", 22).Color(MenuKit.Accent).At(0f, 160f).Out(out Label gold);
        dialog.goldTeamAmtLbl = gold;
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            // three heroes to a line: the portrait, its level and name under it (the labels are empty
            // until a slot is picked, so their gaps leave room for a line taller than its type)
            ui.Column(-180f + 180f * (k % 3), 134f - 148f * (k / 3), gap: 3f);
            ui.Sprite("Portrait" + k, "None", 72f, 72f).Out(out Sprite portrait);
            ui.Space(6f).Label("Level" + k, "", 16).Out(out Label level);
            ui.Label("Name" + k, "", 16).Color(MenuKit.Muted).Out(out Label heroName);
            ui.Label("Class" + k, "", 14).Color(MenuKit.Muted).Out(out Label heroClass);
            ui.EndFlow();
            dialog.classTexts[k] = heroClass;
            dialog.portraits[k] = portrait;
            dialog.levelTexts[k] = level;
            dialog.heroNames[k] = heroName;
        }
        ui.End();
        dialog.saveInfoBox = info;
        ui.Label("Warning", "Overwriting starts the slot afresh.", 18).Color(new Color(1f, 0.45f, 0.35f)).At(SummaryX, -181f).Out(out GameObject warning); // between the summary and its buttons
        warning.SetActive(false);
        dialog.warningLabel = warning;
        ui.Row(SummaryX, -220f, gap: 20f, origin: Pivot.Center);
        // Above the lowest slot while it glides out from under them.
        ui.Button("Confirm", "Confirm", 180f, 46f, dialog.OverwriteActiveSlot).Depth(10).Out(out GameObject confirm);
        ui.Button("Cancel", "Cancel", 180f, 46f, dialog.ReturnToBaseInstructions).Depth(10).Out(out GameObject cancel);
        ui.EndFlow();
        dialog.confirmButton = confirm;
        dialog.rejectButton = cancel;
        MenuKit.BackToMenu(ui, isAlt, fade);
    }

    // The slots' top (well clear of the instruction under the band), each slot's height, the gaps
    // between them, the margin inside a slot and its portrait's side.
    private const float SlotsTop = 184f, SlotHeight = 82f, SlotGap = 8f, SlotPad = 14f, SlotPortrait = 64f, HintHeight = 240f;

    /// <summary>
    /// The portrait a used slot shows: its first hero's class, when that class has a picture, dressed in
    /// the helmet saved in its cell; else none.
    /// </summary>
    public static string LeadPortrait(int slot)
    {
        if (Prefs.GetString(SlotKeys.Key(slot, SlotKeys.OccupyStatus)) != "true") return "";
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            string c = Prefs.GetString(SlotKeys.Key(slot, SlotKeys.HeroClass(k)));
            if (c.Length > 0 && c != "None") return Icons.Contains(c) ? HeroPortraits.ClassIconWearing(c, HeroPortraits.SavedHelmet(slot, k)) : "";
        }
        return "";
    }

    /// <summary>
    /// Defines the pictures of the saved companies' heroes in the helmets they keep, at start-up with the
    /// other portraits, so that the load menu opens with them painted rather than repainting the icons then.
    /// </summary>
    public static void DefineSavedPortraits()
    {
        foreach (int n in Slots)
        {
            if (Prefs.GetString(SlotKeys.Key(n, SlotKeys.OccupyStatus)) != "true") continue;
            for (int k = 0; k < SlotKeys.HeroCount; k++)
            {
                string c = Prefs.GetString(SlotKeys.Key(n, SlotKeys.HeroClass(k)));
                if (c.Length > 0 && c != "None" && Icons.Contains(c)) HeroPortraits.ClassIconWearing(c, HeroPortraits.SavedHelmet(n, k));
            }
        }
    }

    public const string SlotKeepsText = "Each slot keeps a company of its own: its heroes, gold, items and the week it has reached.";

    /// <summary>The slot menus' hint beside the slots before a pick.</summary>
    public static string HintText(bool load, int used) => load
        ? used == 0
            ? "No game is saved yet. Start one with New Game on the main menu."
            : "Pick a slot marked Game Saved: its party and gold show here, and the game loads once you confirm. A game left in a battle offers to resume it."
        : used == 0
            ? "Every slot is free. Pick one and your new company is founded in it at once."
            : "An empty slot founds your new company at once. A slot marked Game Saved shows its party here and asks before it is overwritten.";

    /// <summary>"ChooseSaveToLoad": the slot's battle was saved in progress; resume it or go to the camp.</summary>
    public static void ChooseSave(bool isAlt)
    {
        var ui = MenuKit.Begin("Battle in Progress", out _, "This game was saved in the middle of a battle.");
        var fade = MenuKit.FadeScreen(ui);
        var choice = new GameObject("ChooseSaveToLoad").AddComponent<ChooseSaveToLoad>();
        choice.fadeOutScreen = fade;
        choice.campSiteLevel = SceneHandOff.Alt(isAlt, "CampSite");
        ui.Label("Level", "Battle: " + BattleNames.WithQuest(SlotKeys.GetString(SlotKeys.BattleLevelInProgress), CampaignTexts.Get()), 20).Color(MenuKit.Muted).At(0f, 120f);
        ui.Column(0f, 58f, gap: 19f)
          .Button("Resume", "Resume the Battle", 320f, 56f, choice.LoadAutoSave, 22)
          .Button("Camp", "Give It Up: Go to Camp", 320f, 56f, choice.LoadToCamp, 22)
          .EndFlow();
        MenuKit.BackToMenu(ui, isAlt, fade);
    }
}
