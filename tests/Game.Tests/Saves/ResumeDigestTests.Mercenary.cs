/*
 * Enters a battle with a hired mercenary, stops the game before any battle save, and checks that
 * the slot still holds the full contract and starting favour. The test prepares the slot, plays
 * into the first turn, puts the files back as they stood at the kill, then reopens the game and
 * loads the slot through the menus. It shares the host, the data folder and the Open, Arrive and
 * Click helpers with the rest of the class.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

// A mercenary's paid battle and the favour evoked are spent only by a battle that can be resumed, or that
// was fought out or left.
public sealed partial class ResumeDigestTests
{
    [Fact]
    public void A_game_killed_after_the_mercenary_arrives_and_before_the_first_save_keeps_the_paid_battle_and_the_favour()
    {
        Rand.Seed(3);
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        SlotKeys.SetString(SlotKeys.ActiveQuestNum, "C1Q1");
        SlotKeys.SetInt(SlotKeys.CampaignLevelsAvailable, 1);
        var classes = TrainingPartySaver.PartyFor(false);
        for (int k = 0; k < SlotKeys.HeroCount; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercIdInEmploy, 1);
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 2);
        // Comes after the class and mercenary keys are written, since the party is taken from the
        // slot.
        PartySlotKeys.AdoptSlotParty();
        Assert.True(Prefs.Save());

        SceneManager.LoadSceneNow("C1Q1R1");
        Arrive("C1Q1R1");
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400));
        // Shows that the mercenary really took the field; otherwise an untouched contract would
        // prove nothing.
        Assert.Contains(UnitControl.GetAllUnitsOfFaction(0), u => u.unitName == "Freeblade");
        Assert.True(PerkManagerTB.UnlockPerk(0)); // a favour evoked in the first turn
        _host.RunGameSeconds(2f); // the settings' own write after a change
        // Guards the premise: no battle save has been made yet.
        Assert.Equal(0, SceneServices.Get<InGameSaveManager>()!.saveCount);
        Assert.True(Prefs.Save());
        // killed here: the files as they stand
        var files = Directory.GetFiles(_data).ToDictionary(f => f, File.ReadAllBytes);
        // Files were read into memory first, so anything written during disposal is dropped when
        // they are put back.
        _host.Dispose();
        foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
        foreach (var (f, bytes) in files) File.WriteAllBytes(f, bytes);

        var slot = new FilePreferenceStore(Path.Combine(_data, FilePreferenceStore.DefaultFileName));
        // Read from the file itself: both battles left, still hired, no battle in progress, and
        // favour unspent although a perk was unlocked.
        Assert.Equal((2, "true", 0, NewGameKeys.StartingFavour), (slot.GetInt(SlotKeys.Key(2, SlotKeys.MercContractDuration)),
            slot.GetString(SlotKeys.Key(2, SlotKeys.HasMercInEmploy)), slot.GetInt(SlotKeys.Key(2, SlotKeys.IsBattleInProgress)),
            slot.GetInt(SlotKeys.Key(2, SlotKeys.FavourPoints))));
        Open();
        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot2");
        Click("Confirm");
        Arrive("CampSite"); // no battle to resume: the contract still holds both battles
        Assert.Equal((2, "true", NewGameKeys.StartingFavour), (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetString(SlotKeys.HasMercInEmploy),
            SlotKeys.GetInt(SlotKeys.FavourPoints)));
    }
}
