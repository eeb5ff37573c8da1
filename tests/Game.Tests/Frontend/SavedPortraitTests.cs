/*
 * Follows a saved helmet from its three cell keys in Prefs to the portrait drawn in the load menu.
 * SaveHelmet writes the cell, after which the tests either ask HeroPortraits.SavedHelmet directly
 * or open the menu and read sprite names. WholeGame.Register must run first, as it supplies the
 * items, scenes and portraits they depend on.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The load menu shows a saved company's heroes as they are dressed: the class wearing the helmet kept in its cell.</summary>
public sealed class SavedPortraitTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    /// <summary>
    /// Screen size is static and one test changes it, so the values found at the start are put back
    /// in Dispose.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
    }

    private static void SaveHelmet(int slot, int k, string name, int level, string quality)
    {
        Prefs.SetString(SlotKeys.Key(slot, InventoryManager.CellNameSuffix(k, EquipCell.Helmet)), name);
        Prefs.SetInt(SlotKeys.Key(slot, InventoryManager.CellLevelSuffix(k, EquipCell.Helmet)), level);
        Prefs.SetString(SlotKeys.Key(slot, InventoryManager.CellQualitySuffix(k, EquipCell.Helmet)), quality);
    }

    /// <summary>
    /// A name alone is not enough: level, quality and the item database can each turn the result to
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Iron Helm", 20, "Sturdy", "Iron Helm")]
    [InlineData("Iron Helm", 20, "Broken", null)] // a broken helmet is not put on
    [InlineData("Iron Helm", InventoryManager.EmptyLevel, "Sturdy", null)]
    [InlineData("", InventoryManager.EmptyLevel, InventoryManager.EmptyQuality, null)] // an empty cell
    [InlineData("No Such Helm", 20, "Sturdy", null)] // a name no database holds
    public void The_saved_helmet_is_the_one_the_battle_would_put_on(string name, int level, string quality, string? worn)
    {
        WholeGame.Register();
        SaveHelmet(3, 2, name, level, quality);
        Assert.Equal(worn, HeroPortraits.SavedHelmet(3, 2)?.name);
        Assert.Null(HeroPortraits.SavedHelmet(3, 1)); // a hero with nothing saved
    }

    [Fact]
    public void The_slot_and_its_summary_show_the_first_hero_in_its_helmet_painted_with_the_start_ups_portraits()
    {
        (Screen.Width, Screen.Height) = (1280, 720);
        Prefs.SetString("Slot 2 Occupy Status", "true");
        Prefs.SetString("Slot 2 Unit0 Class", "Knight");
        Prefs.SetString("Slot 2 Unit1 Class", "Archer");
        SaveHelmet(2, 0, "Iron Helm", 20, "Sturdy");
        WholeGame.Register();
        // Read after Register, so that icons painted at start-up do not count and only painting
        // caused by the menu would change the number.
        int icons = Icons.Version;

        SceneManager.LoadScene("LoadMenu");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "LoadMenu" && !SceneManager.IsLoading, 2000));
        _host.Step(3);
        var root = WidgetRoot.Top!.GameObject;
        var slot = WidgetTree.Find(root, "Slot2")!;
        string worn = WidgetTree.Find<Sprite>(slot, "Portrait")!.spriteName;
        // Only the prefix is fixed here; the full name is kept to prove that the summary shows the
        // very same sprite. Archer has no helmet saved and keeps the plain class name.
        Assert.StartsWith("Knight wearing ", worn, StringComparison.Ordinal);
        Assert.True(WidgetTree.Click(root, "Slot2"));
        _host.Step(3);
        Assert.Equal(worn, WidgetTree.Find<Sprite>(root, "Portrait0")!.spriteName);
        Assert.Equal("Archer", WidgetTree.Find<Sprite>(root, "Portrait1")!.spriteName);
        // Defined with the other portraits at the start: opening the menu repaints no icons.
        Assert.Equal(icons, Icons.Version);
    }
}
