/*
 * Measures label type in real pixels after loading scenes at small window sizes. The window size
 * is set first, the scene is loaded and stepped until it is active, and label sizes are then
 * multiplied by the scale of their widget root. Screen is static, so the size found at the start
 * is put back in Dispose.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The menus', camp's and vendors' type on the smallest window: nothing under 11 pixels.</summary>
public sealed class TypeFloorTests : IDisposable
{
    private readonly FrontendHost _f = new();
    private readonly (int, int) _was = (Screen.Width, Screen.Height);

    public TypeFloorTests() => WholeGame.Register();

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _was;
        _f.Dispose();
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Alt-Main Menu")]
    [InlineData("SaveMenu")]
    [InlineData("Options")]
    [InlineData("Credits")]
    [InlineData("CreateNewParty")]
    [InlineData("Alt-CreateNewParty")]
    [InlineData("ChooseWarband")]
    [InlineData("CampSite")]
    [InlineData("Alt-CampSite")]
    [InlineData("Shop")]
    [InlineData("Temple")]
    [InlineData("Tavern")]
    [InlineData("MercSelector")]
    [InlineData("TeamSelectorFinal")]
    [InlineData("selectInitialPartyLowMem")]
    public void No_label_is_set_under_11_pixels_at_1024_by_576(string scene)
    {
        (Screen.Width, Screen.Height) = (1024, 576);
        SceneManager.LoadScene(scene);
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), scene + " did not load");
        _f.Host.Step(3);
        var small = new List<string>();
        // Inactive labels are measured too, so text in a closed panel also counts. At a root scale
        // of 0.7, type size 16 gives 11.2 px and passes, while 15 gives 10.5 px and is listed.
        // Offenders are collected first so that one failure names them all.
        foreach (var root in WidgetRoot.Roots)
            foreach (var l in root.GameObject.GetComponentsInChildren<Label>(true))
                if (l.TypeSize * root.Scale < 11f - 0.01f) small.Add(l.GameObject.Name + " \"" + l.text + "\" " + l.TypeSize * root.Scale + " px");
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    [Theory]
    [InlineData(1280, 720, 13f)]
    [InlineData(1024, 576, 11f)]
    public void The_campaign_maps_locked_entries_read_at_the_floor_and_sit_behind_the_open_ones(int width, int height, float floor)
    {
        (Screen.Width, Screen.Height) = (width, height);
        SceneManager.LoadScene("CampSite");
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveSceneName == "CampSite" && !SceneManager.IsLoading, 2000));
        _f.Host.Step(3);
        var ui = GameObject.Find("UI Root")!;
        Assert.True(WidgetTree.Click(ui, Hexmarch.Game.Camp.Screens.CampScreen.MapButtonName));
        _f.Host.Step(3);
        float scale = ui.GetComponent<WidgetRoot>()!.Scale;
        var captions = ui.GetComponentsInChildren<Label>(false).Where(l => l.GameObject.Name == "Locked").ToList();
        // Without this check the loop below would pass on a map that has no locked entries.
        Assert.NotEmpty(captions);
        foreach (var c in captions)
        {
            // Locked entries are drawn shrunk, so the transform's own scale counts as well: type
            // size 20 at root scale 0.8 and transform scale 0.9 shows at 14.4 px.
            Assert.True(c.TypeSize * scale * c.Transform.LossyScale.Y >= floor - 0.01f, $"\"Locked\" at {c.TypeSize * scale * c.Transform.LossyScale.Y:0.0} px");
            Assert.True(c.alpha * c.color.A >= 0.99f && c.color.R >= 0.6f, "the word is faded");
        }
        // The open entry stands out: full size on a full face.
        var open = ui.GetComponentsInChildren<Hexmarch.Game.Camp.Screens.LockedEntryFace>(false).First(e => !e.GameObject.GetComponentsInChildren<Label>(false).Any(l => l.GameObject.Name == "Locked"));
        // The caption's parent is the locked entry itself, whose scale and face alpha are compared
        // with those of the open one.
        var shut = captions[0].Transform.Parent!.GameObject;
        Assert.True(shut.Transform.LocalScale.X < open.Transform.LocalScale.X);
        Assert.True(shut.GetComponent<Sprite>()!.alpha < open.GameObject.GetComponent<Sprite>()!.alpha);
    }
}
