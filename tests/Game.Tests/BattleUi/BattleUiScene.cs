using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The battle interface root with the default panels, on a widget root of its own.</summary>
internal static class BattleUiScene
{
    public static UIWdg AddInterface()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var root = WidgetRoot.Create();
        var ui = root.GameObject.AddComponent<UIWdg>();
        BattlePanels.Build(ui, root.GameObject);
        return ui;
    }

    public static GameObject RootObj(UIWdg ui) => ui.GameObject;

    public static string Text(UIWdg ui, string name) => WidgetTree.Find<WdgLabel>(ui.GameObject, name)!.text;
}
