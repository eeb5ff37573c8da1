/*
 * Checks that a reported storage problem reaches the player through the main menu's notice and
 * that a dismissed notice does not return. The report is made first, the menu scene is then loaded
 * and stepped, and the notice is looked up by name in the top widget root.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Frontend;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>A preference store that could not be read or written is told to the player once, over the main menu.</summary>
public sealed class StorageNoticeTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public StorageNoticeTests()
    {
        // Reports are held statically and outlive a test, so they are cleared here and again in
        // Dispose; a leftover one would show up in another test's menu.
        StorageNotices.Reset();
        WholeGame.Register();
    }

    public void Dispose()
    {
        StorageNotices.Reset();
        _f.Dispose();
    }

    [Fact]
    public void The_main_menu_shows_a_store_problem_once_with_the_file_and_what_failed()
    {
        StorageNotices.Report("/data/preferences.txt", "The preferences file /data/preferences.txt could not be read (a folder stands in its place); starting with defaults.");
        SceneManager.LoadSceneNow("Main Menu");
        _f.Host.Step(2);

        var root = WidgetRoot.Top!.GameObject;
        var text = WidgetTree.Find<Label>(root, "StorageNoticeText");
        Assert.NotNull(text);
        Assert.Contains("/data/preferences.txt", text!.text);
        Assert.Contains("folder stands in its place", text.text);
        Assert.True(WidgetTree.Click(root, "StorageNoticeOk"));
        Assert.False(WidgetTree.Find(root, MenuScreens.StorageNoticeName)!.ActiveSelf);

        SceneManager.LoadSceneNow("Main Menu"); // back at the menu later: told already
        _f.Host.Step(2);
        Assert.Null(WidgetTree.Find(WidgetRoot.Top!.GameObject, MenuScreens.StorageNoticeName));
    }
}
