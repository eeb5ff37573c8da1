using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The slot menu's question with a full party shown: its texts stand apart and inside their panel.</summary>
public sealed class SaveScreenLayoutTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public SaveScreenLayoutTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void The_overwrite_warning_and_every_heros_lines_stand_clear_of_each_other_inside_the_summary(int w, int h)
    {
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try { Check(); }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    private void Check()
    {
        SceneManager.LoadSceneNow("SaveMenu");
        _f.Host.Step(3);
        var dialog = Component.FindObjectOfType<SaveDialog>()!;
        dialog.saveInfoBox!.SetActive(true);
        dialog.warningLabel!.SetActive(true);
        for (int k = 0; k < dialog.heroNames.Length; k++)
        {
            // the longest texts a party shows: a named hero of a two-word class
            dialog.levelTexts[k]!.text = "Level 12";
            dialog.heroNames[k]!.text = "Bartholomew";
            dialog.classTexts[k]!.text = "Dwarf Iron Guard";
        }
        foreach (var r in WidgetRoot.Roots) r.Layout();

        var panel = dialog.saveInfoBox.GetComponent<Widget>()!.ScreenRect;
        var heroLines = dialog.levelTexts.Concat(dialog.heroNames).Concat(dialog.classTexts).Select(l => l!).ToList();
        foreach (var l in heroLines)
        {
            var r = l.ScreenRect;
            Assert.True(r.Y >= panel.Y && r.YMax <= panel.YMax, l.GameObject.Name + " leaves the summary: " + r + " in " + panel);
        }
        var warning = dialog.warningLabel.GetComponent<Label>()!.ScreenRect;
        var others = WidgetRoot.Top!.GameObject.GetComponentsInChildren<Widget>()
            .Where(o => o.GameObject.ActiveInHierarchy && o.GameObject != dialog.warningLabel && o is Label { text.Length: > 0 })
            .Append(dialog.confirmButton!.GetComponent<Widget>()!)
            .ToList();
        var hit = others.FirstOrDefault(o => Overlap(warning, o.ScreenRect));
        Assert.True(hit == null, "the warning lies on " + hit?.GameObject.Name);
    }
}
