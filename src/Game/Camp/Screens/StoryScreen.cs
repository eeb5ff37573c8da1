using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// The story scenes "StoryQ1" to "StoryQ6": the week's title and its pages typed out one at a time,
/// with back and next buttons; next on the last page continues to the quest's first battle (or the
/// ending). "TempEnding" closes the chapter and leads back to the camp.
/// </summary>
public static class StoryScreen
{
    public const string EndingScene = "TempEnding";
    public const string NextName = "NextPage";
    public const string BackName = "PrevPage";
    public const string PageName = "Page";

    /// <summary>The quest whose week a story scene opens: "StoryQ1" the first week, "StoryQ6" the sixth.</summary>
    public static readonly string[] WeekOfStory = ["C1Q1", "C1Q2", "C1Q3", "C1Q4", "C1Q5", "C2Q1"];

    public static IEnumerable<string> SceneNames => Enumerable.Range(1, 6).Select(i => "StoryQ" + i);

    public static void Build(string scene)
    {
        var texts = CampaignTexts.Get();
        var entry = texts.Story(scene);
        int week = int.TryParse(scene.AsSpan("StoryQ".Length), out int n) ? Math.Clamp(n, 1, 6) - 1 : 0;
        string title = texts.Quest(WeekOfStory[week])?.title ?? scene;
        var pages = entry?.pages ?? new List<string>();
        if (pages.Count == 0)
        {
            Log.Write("Error - story scene \"" + scene + "\" has no pages");
            pages = [""];
        }

        // The place the week's story is told in, dimmed behind the page, fills the screen round it: the
        // camp on the road, the halls under the mountain below it (already dark, so dimmed less).
        var place = StoryBackdrop.PlaceOf(week);
        StoryBackdrop.Build(place);
        var ui = new WidgetBuilder(CampScreenKit.Root());
        ui.Sprite("CampDim", SpriteAtlas.White, 4000f, 3000f).Color(new Color(0.02f, 0.02f, 0.04f, place == StoryPlace.Camp ? 0.62f : 0.3f)).Depth(-100);
        ui.Label("Title", title, 34).Anchor(ScreenSide.Top, 0, -70).Color(CampScreenKit.Gold).Outline(2f);
        // As tall as the longest page, the page and its buttons together in the middle under the title.
        float tallest = 0f;
        foreach (var text in pages)
        {
            ui.Label("PageProbe", text, PageType, PageWidth, TextAlign.Left).Out(out Label probe);
            tallest = MathF.Max(tallest, probe.PrintedHeight);
            Component.DestroyImmediate(probe.GameObject);
        }
        float height = Math.Clamp(tallest + 2f * PagePadding, 220f, 380f), top = PagesMiddle + (height + 74f) / 2f;
        ui.Panel("PagePanel", 860, height).At(0, top - height / 2f).Out(out GameObject panel).End();

        var manager = panel.AddComponent<StoryTextManager>();
        var pageObjs = new GameObject?[pages.Count];
        var writers = new Typewriter?[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            ui.Into(panel).Typewriter(PageName + i, pages[i], PageType, PageWidth, 45f).Pivot(Pivot.TopLeft).At(-390, height / 2f - PagePadding + 5f).Out(out GameObject page).Out(out Typewriter tw).End();
            page.GetComponent<Label>()!.color = CampScreenKit.Parchment;
            page.SetActive(i == 0);
            pageObjs[i] = page;
            writers[i] = tw;
        }
        manager.storyTexts = pageObjs;
        manager.typeWriters = writers;

        var cont = new GameObject("Continue").AddComponent<LoadSpecifiedLevel>();
        cont.levelName = entry?.nextScene ?? CampScreen.SceneName;
        manager.loadSpecLvl = cont;

        // back, the page count and next, centred in equal cells under the page
        ui.Row(0, top - height - 51f, origin: Pivot.Center, cell: 300)
          .Button(BackName, "< Back", 160, 46, manager.OnPrevStoryButton).Out(out GameObject back)
          .Label("PageCount", "", 16).Color(CampScreenKit.Muted).Out(out Label count)
          .Button(NextName, "Next >", 160, 46, manager.OnNextStoryButton).Out(out GameObject next)
          .EndFlow();
        var counter = panel.AddComponent<StoryPageCounter>();
        counter.manager = manager;
        counter.countLabel = count;
        counter.nextLabel = WidgetTree.Find<Label>(next, "Label");
        counter.backLabel = WidgetTree.Find<Label>(back, "Label");
    }

    // A page's type, its width and the room round it; the middle of the page and its buttons.
    private const int PageType = 21;
    private const float PageWidth = 780f, PagePadding = 40f, PagesMiddle = 10f;

    public static void BuildEnding()
    {
        var texts = CampaignTexts.Get();
        var ui = CampScreenKit.Begin(new Color(0.05f, 0.05f, 0.07f), new Vector3(0f, 2f, -8f), Vector3.Zero, out _);
        ui.Label("Title", texts.endingTitle, 40).At(0, 160).Color(CampScreenKit.Gold)
          .Label("Text", texts.endingText, 20, width: 760).At(0, 30).Color(CampScreenKit.Parchment)
          .Button("ToCamp", "Return to Camp", 220, 50).At(0, -160).Out(out GameObject toCamp);
        var l = toCamp.AddComponent<LoadSpecifiedLevel>();
        l.levelName = CampScreen.SceneName;
        toCamp.GetComponent<Button>()!.onClick.Add(l.OnClick);
    }
}

/// <summary>Shows which page of the story is open, and names the last page's next button "Continue".</summary>
public class StoryPageCounter : Component
{
    public StoryTextManager? manager;
    public Label? countLabel;
    public Label? nextLabel;
    /// <summary>The back button's caption: muted on the first page, where there is nothing to go back to.</summary>
    public Label? backLabel;
    [NotCopied] private Color? _backShown;

    /// <summary>The back caption's colour on the first page.</summary>
    public static readonly Color NoPageBack = new(0.55f, 0.57f, 0.62f);

    protected override void Update()
    {
        if (manager == null) return;
        int total = manager.storyTexts.Length;
        int page = Math.Clamp(manager.storyIndex, 0, Math.Max(0, total - 1)) + 1;
        if (countLabel != null) countLabel.text = "Page " + page + " of " + total;
        if (nextLabel != null) nextLabel.text = page >= total ? "Continue >" : "Next >";
        if (backLabel != null)
        {
            _backShown ??= backLabel.color;
            backLabel.color = page <= 1 ? NoPageBack : _backShown.Value;
        }
    }
}
