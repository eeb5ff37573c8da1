/*
 * Opens the camp scene in a headless host at three window sizes, clicks through to the inventory
 * and measures its text. The constructor prepares slot 2 with six heroes, and the test then sets
 * the window size before it loads the scene. Dispose puts back the screen size, which is static
 * state that would otherwise carry over into other tests.
 */
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>The camp's inventory screen at the window sizes it is played at: its type stays readable and its cells hold their captions.</summary>
public sealed class InventoryTypeTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    /// <summary>
    /// A field initializer runs before the constructor and the test body, so this holds the size
    /// from before the test changes it.
    /// </summary>
    private readonly (int, int) _was = (Screen.Width, Screen.Height);

    public InventoryTypeTests()
    {
        GameStart.Run(new GameStartOptions { TrainingParty = false, BattleInterface = false });
        // The hero class keys below name no slot, so the active slot has to be chosen before they
        // are written.
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), QuestBattle.Party[k]);
        QuestBattle.FillParty(QuestBattle.Party);
    }

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _was;
        _host.Dispose();
    }

    [Theory]
    [InlineData(1024, 576, 11f)] // the smallest window
    [InlineData(1280, 720, 13f)]
    [InlineData(1920, 1080, 13f)]
    public void Every_label_stands_at_least_the_floor_in_pixels_and_every_empty_cells_caption_fits_its_cell(int w, int h, float floor)
    {
        (Screen.Width, Screen.Height) = (w, h);
        SlotKeys.SetString(ManageStoryWindow.StoryToldSuffix, "true");
        _host.LoadScene(CampScreen.SceneName);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == CampScreen.SceneName && !SceneManager.IsLoading, 2000));
        _host.Step(3);
        var root = GameObject.Find("UI Root")!;
        Assert.True(WidgetTree.Click(root, "InventoryButton"));
        _host.Step(2);
        var screen = Component.FindObjectOfType<InventoryScreen>()!;
        // Type sizes are in the root's own units and become pixels through this scale: size 20 at
        // scale 0.55 is 11 px.
        float scale = root.GetComponent<WidgetRoot>()!.Scale;

        var labels = screen.panel!.GetComponentsInChildren<Label>(true);
        Assert.NotEmpty(labels);
        foreach (var l in labels)
            Assert.True(l.TypeSize * scale >= floor - 0.01f, l.GameObject.Name + " \"" + l.text + "\" is set at " + l.TypeSize * scale + " px");

        // Cells without a label or with empty text drop out. Caption and cell are compared
        // unscaled, as both are in the same units.
        var captions = screen.panel.GetComponentsInChildren<ItemCellView>(true).Select(v => v.label).OfType<Label>().Where(l => l.text.Length > 0).ToList();
        Assert.NotEmpty(captions);
        foreach (var c in captions)
            Assert.True(c.PrintedWidth <= InventoryScreen.CellSize && c.PrintedHeight <= InventoryScreen.CellSize,
                "\"" + c.text + "\" runs out of its cell: " + c.PrintedWidth + " x " + c.PrintedHeight);
    }
}
