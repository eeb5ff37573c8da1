/*
 * Drives the slot menu's logic on bare objects built in code, with no menu scene loaded. Each test
 * writes its preferences first and then calls Menu, which wires one SaveManager, one SaveDialog
 * and three SaveSlots together and runs a step. The test then calls selectSlot,
 * OverwriteActiveSlot or ReturnToBaseInstructions directly, as the buttons would. Results are read
 * from the captions, the dialog's texts, the stored preferences and whether a scene is loading.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The slot buttons and the confirm panel of the new-game and load-game menus.</summary>
public sealed class SaveMenuTests : IDisposable
{
    private readonly FrontendHost _f = new(SceneHandOff.LoadingScene);
    private SaveManager _manager = null!;
    private SaveDialog _dialog = null!;
    private readonly List<SaveSlot> _slots = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The flag chooses between the load menu and the new-game menu, and with it the scene a
    /// confirmed pick leads to. References are filled in by hand before the first step, so
    /// components that start on that step find them set.
    /// </summary>
    private void Menu(bool load)
    {
        _manager = new GameObject("SaveManager").AddComponent<SaveManager>();
        _manager.isLoadMenu = load;
        _manager.levelToLoad = load ? "CampSite" : "CreateNewParty";
        var panel = new GameObject("Dialog");
        _dialog = panel.AddComponent<SaveDialog>();
        _dialog.sManager = _manager;
        _dialog.dialogText = new GameObject("Line").AddComponent<WdgLabel>();
        // Set before the first step because this is the text the tests expect back after a cancel.
        _dialog.dialogText.text = "Choose a slot";
        _dialog.confirmButton = new GameObject("Confirm");
        _dialog.rejectButton = new GameObject("Cancel");
        _dialog.saveInfoBox = new GameObject("Info");
        _dialog.warningLabel = new GameObject("Warning");
        _dialog.warningLabel.SetActive(false);
        _dialog.goldTeamAmtLbl = new GameObject("Gold").AddComponent<WdgLabel>();
        for (int k = 0; k < 6; k++)
        {
            _dialog.portraits[k] = new GameObject("P" + k).AddComponent<WdgSprite>();
            _dialog.levelTexts[k] = new GameObject("L" + k).AddComponent<WdgLabel>();
            _dialog.heroNames[k] = new GameObject("N" + k).AddComponent<WdgLabel>();
            _dialog.classTexts[k] = new GameObject("C" + k).AddComponent<WdgLabel>();
        }
        for (int s = 0; s < 3; s++)
        {
            var slot = new GameObject("Slot" + s).AddComponent<SaveSlot>();
            slot.slotNum = s;
            slot.sManager = _manager;
            slot.sDialog = _dialog;
            slot.slotText = new GameObject("Caption" + s).AddComponent<WdgLabel>();
            // Added in slot order, so an index into the list is also the slot's number.
            _slots.Add(slot);
        }
        _f.Host.Step();
    }

    /// <summary>
    /// The three signs must hold together, so a false result means only that at least one is
    /// missing. Checks that need a particular sign assert it separately.
    /// </summary>
    private bool Asking => _dialog.lockSaveSlotInput && _dialog.confirmButton!.ActiveSelf && _dialog.saveInfoBox!.ActiveSelf;

    [Fact]
    public void Captions_follow_the_occupy_status_and_a_started_but_unsaved_game_still_reads_empty()
    {
        Prefs.SetString("Slot 1 Occupy Status", "true");
        Prefs.SetInt("Slot 2 Gold Total", 1500); // a new game was started, no party saved
        Menu(load: false);
        Assert.Equal(new[] { "Empty", "Game Saved", "Empty" }, _slots.Select(s => s.slotText!.text));
        Assert.False(_dialog.confirmButton!.ActiveSelf);

        // An empty slot in the new-game menu needs no answer: the pick alone stores the active
        // slot and begins loading.
        _slots[2].selectSlot();
        Assert.Equal("Saving...", _slots[2].slotText!.text);
        Assert.Equal(2, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.True(SceneManager.IsLoading);
    }

    [Fact]
    public void Overwriting_asks_first_locks_the_slots_and_cancel_restores_the_instruction()
    {
        Prefs.SetString("Slot 1 Occupy Status", "true");
        Prefs.SetInt("Slot 1 Gold Total", 1500);
        Prefs.SetString("Slot 1 Unit0 Class", "Knight");
        // The level's key has a space between Unit and its number, while the class and name keys
        // have none. A mistyped key would simply leave the value unset.
        Prefs.SetInt("Slot 1 Unit 0 LevelNum", 1);
        Prefs.SetString("Slot 1 Unit0 Hero Name", "Aldric");
        Prefs.SetString("Slot 1 Unit1 Class", "None");
        Prefs.SetString("Slot 1 Unit2 Class", "Archer"); // no name: the class takes the name's line
        Menu(load: false);

        _slots[1].selectSlot();
        Assert.True(Asking);
        Assert.True(_dialog.warningLabel!.ActiveSelf);
        Assert.Equal(SaveDialog.OverwriteQuestion, _dialog.dialogText!.text);
        Assert.Equal("Team Gold: 1500", _dialog.goldTeamAmtLbl!.text);
        Assert.Equal("Knight", _dialog.portraits[0]!.spriteName);
        Assert.Equal("Level 1", _dialog.levelTexts[0]!.text);
        Assert.Equal("Aldric", _dialog.heroNames[0]!.text);
        Assert.Equal("None", _dialog.portraits[1]!.spriteName);
        Assert.Equal(("Knight", ""), (_dialog.classTexts[0]!.text, _dialog.classTexts[1]!.text)); // an unset hero names no class
        Assert.Equal(("Archer", ""), (_dialog.heroNames[2]!.text, _dialog.classTexts[2]!.text));
        Assert.Equal(("", ""), (_dialog.heroNames[1]!.text, _dialog.classTexts[1]!.text));

        _slots[0].selectSlot(); // locked while asking
        // Slot 0 is empty, so without the lock this pick would have started a new game at once,
        // with its caption changed and a scene loading.
        Assert.False(SceneManager.IsLoading);
        Assert.Equal("Empty", _slots[0].slotText!.text);

        _dialog.ReturnToBaseInstructions();
        Assert.False(Asking);
        Assert.False(_dialog.warningLabel.ActiveSelf);
        Assert.Equal("Choose a slot", _dialog.dialogText.text);

        // The cancel closed the question, so the slot is picked again to make it the one that the
        // confirmation acts on.
        _slots[1].selectSlot();
        _dialog.OverwriteActiveSlot();
        Assert.Equal("Game Saved", _slots[1].slotText!.text); // only the direct new game says "Saving..."
        Assert.Equal(1, Prefs.GetInt(SlotKeys.ActiveSlot));
        // The class was Knight before, so this shows that confirming clears the old party from the
        // slot.
        Assert.Equal("None", Prefs.GetString("Slot 1 Unit0 Class"));
        Assert.True(Asking); // the question stays open while the scene changes
    }

    [Fact]
    public void The_load_menu_instructs_on_an_empty_slot_and_asks_before_loading_a_used_one()
    {
        Prefs.SetString("Slot 0 Occupy Status", "true");
        Menu(load: true);

        _slots[2].selectSlot();
        Assert.Equal(SaveDialog.EmptySlotInstruction, _dialog.dialogText!.text);
        Assert.False(Asking);

        // Picked straight after the empty slot, which shows that the instruction left on display
        // does not lock the menu.
        _slots[0].selectSlot();
        Assert.Equal(SaveDialog.LoadQuestion, _dialog.dialogText.text);
        Assert.False(_dialog.warningLabel!.ActiveSelf); // the load question shows no warning
        _dialog.ReturnToBaseInstructions();
        // The cancel goes back to the opening text, not to the empty-slot instruction that stood
        // there just before the question.
        Assert.Equal("Choose a slot", _dialog.dialogText.text);

        _slots[0].selectSlot();
        _dialog.OverwriteActiveSlot();
        Assert.Equal(0, Prefs.GetInt(SlotKeys.ActiveSlot));
        // The target comes from the manager's levelToLoad and is left in the preferences for the
        // loading scene to pick up.
        Assert.Equal("CampSite", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.True(SceneManager.IsLoading);
    }
}
