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
        foreach (var root in WidgetRoot.Roots)
            foreach (var l in root.GameObject.GetComponentsInChildren<Label>(true))
                if (l.TypeSize * root.Scale < 11f - 0.01f) small.Add(l.GameObject.Name + " \"" + l.text + "\" " + l.TypeSize * root.Scale + " px");
        Assert.True(small.Count == 0, string.Join("; ", small));
    }
}
