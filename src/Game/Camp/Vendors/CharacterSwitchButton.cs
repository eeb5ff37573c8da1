using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// A hero portrait's exchange button at the tavern: the hero's weapon and shield go from their hand
/// cells into the backpack (in the slot's keys), then the choice of the new class follows.
/// </summary>
public class CharacterSwitchButton : Component
{
    public const string NoRoomText = "Move Hand Items to Backback First";
    /// <summary>Only the first cells of a backpack (the ones every inventory screen shows) take a hand item.</summary>
    public const int LastReceivingCell = 14;

    public int charNum;
    public TavernVendor? tavVendor;
    [NotCopied] public bool charSwitchInitiated;
    public GameObject? fadeOutScreen;
    public bool isAlt;

    private string H => SlotKeys.HeroItem(charNum, "");

    public void OnClickCharButton()
    {
        if (!MoveWeaponToBackPack())
        {
            tavVendor?.DisplayMessage(NoRoomText);
            return;
        }
        if (charSwitchInitiated) return;
        charSwitchInitiated = true;
        SlotKeys.SetInt(SlotKeys.CharacterToChange, charNum);
        StartRoutine(WaitSomeTimeAndLoadLevel(1.5f));
    }

    private bool HandHolds(string cell)
    {
        string q = SlotKeys.GetString(H + SlotKeys.CellQuality(cell));
        string name = SlotKeys.GetString(H + SlotKeys.CellBaseItem(cell));
        return q != SlotKeys.EmptyQuality && q != "" && name != "";
    }

    private bool CellFree(int i)
    {
        string q = SlotKeys.GetString(H + SlotKeys.BackPackQuality(i));
        return q == SlotKeys.EmptyQuality || q == "";
    }

    /// <summary>True when the hand cells are empty afterwards; false (nothing changed) when the backpack has no room.</summary>
    public bool MoveWeaponToBackPack()
    {
        SealSceneInventory();
        int q = InventoryManager.SavedPackQuantity(SlotKeys.Key(H + SlotKeys.BackPackItemQuantity), LastReceivingCell + 1);
        bool weapon = HandHolds("Weapon"), shield = HandHolds("Shield");
        if (!weapon && !shield) return true;
        Log.Debug("Backpack quantity:" + q);
        var free = new List<int>();
        for (int i = 0; i < q && i <= LastReceivingCell; i++)
            if (CellFree(i)) free.Add(i);

        if (weapon != shield)
        {
            if (free.Count < 1) return false;
            string cell = weapon ? "Weapon" : "Shield";
            CopyToBackPack(cell, free[0]);
            EmptyHand(cell);
            return true;
        }
        bool same = SlotKeys.GetString(H + SlotKeys.CellBaseItem("Weapon")) == SlotKeys.GetString(H + SlotKeys.CellBaseItem("Shield"));
        if (free.Count < (same ? 1 : 2)) return false;
        CopyToBackPack("Shield", free[0]);
        if (!same) CopyToBackPack("Weapon", free[1]);
        EmptyHand("Shield");
        EmptyHand("Weapon");
        return true;
    }

    private void CopyToBackPack(string cell, int i)
    {
        SlotKeys.SetString(H + SlotKeys.BackPackBaseItem(i), SlotKeys.GetString(H + SlotKeys.CellBaseItem(cell)));
        SlotKeys.SetInt(H + SlotKeys.BackPackItemLevel(i), SlotKeys.GetInt(H + SlotKeys.CellItemLevel(cell)));
        SlotKeys.SetString(H + SlotKeys.BackPackQuality(i), SlotKeys.GetString(H + SlotKeys.CellQuality(cell)));
    }

    private void EmptyHand(string cell)
    {
        SlotKeys.SetString(H + SlotKeys.CellBaseItem(cell), SlotKeys.EmptyItemName);
        SlotKeys.SetInt(H + SlotKeys.CellItemLevel(cell), SlotKeys.EmptyItemLevel);
        SlotKeys.SetString(H + SlotKeys.CellQuality(cell), SlotKeys.EmptyQuality);
    }

    /// <summary>
    /// An inventory loaded in this scene would later write its own copy over the keys moved here: it is
    /// stored now, and stores nothing more in this scene.
    /// </summary>
    private static void SealSceneInventory()
    {
        if (!InventoryManager.SceneInventoryLoaded()) return;
        InventoryManager.Find()?.SaveInventoryOnExit();
        var road = EquipmentManager.Find();
        if (road != null) road.invenLoaded = false;
        Log.Write("The tavern's hero exchange took over the party's inventory keys; this scene's inventory stores no more");
    }

    public IEnumerator WaitSomeTimeAndLoadLevel(float time)
    {
        if (fadeOutScreen != null) fadeOutScreen.SetActive(true);
        var clip = tavVendor != null ? tavVendor.moneyClip : null;
        if (clip != null)
        {
            tavVendor!.PlaySound(clip);
            yield return new WaitSeconds(clip.length);
        }
        yield return new WaitSeconds(time);
        Prefs.SetString(SceneHandOff.LevelToLoadKey, isAlt ? "Alt-TeamReselector" : "TeamReselector");
        SceneHandOff.LoadDirect(SceneHandOff.LoadingScene);
    }
}
