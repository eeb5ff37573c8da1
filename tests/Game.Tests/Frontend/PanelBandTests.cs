using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>
/// A panel with a header band keeps what it holds off that band: the first line under it stands a
/// few pixels clear, and nothing straddles the band's edge.
/// </summary>
public sealed class PanelBandTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public PanelBandTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    /// <summary>The least room between a header band and the first thing under it, in interface pixels.</summary>
    private const float Clearance = 6f;

    [Theory]
    [InlineData("Main Menu", "")]
    [InlineData("Alt-Main Menu", "")]
    [InlineData("CampSite", "")]
    [InlineData("CampSite", "Controls")]
    [InlineData("Alt-CampSite", "Controls")]
    [InlineData("Tavern", "")]
    [InlineData("Shop", "Trade")]
    [InlineData("Temple", "PauseButton")]
    [InlineData("TeamSelectorFinal", "TabPerk")]
    public void Nothing_in_a_panel_touches_its_header_band(string scene, string open)
    {
        SceneManager.LoadScene(scene);
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), scene + " did not load");
        _f.Host.Step(3);
        if (open.Length > 0)
        {
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, open), "no " + open + " button");
            _f.Host.Step(3);
        }
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var faults = new List<string>();
        int banded = 0;
        foreach (var root in WidgetRoot.Roots)
            foreach (var panel in root.GameObject.GetComponentsInChildren<Sprite>())
            {
                if (panel.titleBar <= 0f || !panel.GameObject.ActiveInHierarchy) continue;
                banded++;
                var box = panel.ScreenRect;
                float band = box.Y + panel.titleBar * root.Scale, clear = band + Clearance * root.Scale;
                foreach (var child in panel.Transform.Children)
                {
                    if (!child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<Widget>() is not { } w) continue;
                    if (w is Label { text.Length: 0 }) continue;
                    var r = w.ScreenRect;
                    // the heading in the band, and backdrops or shades hung under the panel
                    if ((r.Y + r.YMax) / 2f < band || r.Height >= box.Height) continue;
                    if (r.Y < clear)
                        faults.Add(panel.GameObject.Name + ": " + child.GameObject.Name + " starts " + (r.Y - band) / root.Scale + " px under the band");
                }
            }
        Assert.True(banded > 0, "no panel with a header band on " + scene);
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }
}
