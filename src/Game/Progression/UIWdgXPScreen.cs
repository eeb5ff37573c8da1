using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>
/// The experience screen after a won battle, on the widget toolkit: a row per party slot with the hero's
/// portrait, name, level and experience bar filling as the keeper counts, the gains each levelled hero
/// rolled, and the level-up and next buttons the keeper offers. It draws what <see cref="XPManager"/>
/// decides; the next button closes it.
/// </summary>
public class UIWdgXPScreen : Component
{
    public const string PanelName = "ExperienceScreen";
    public const int PanelDepth = 400;
    public const float RowHeight = 64f;
    public const int RootSortOrder = 30;

    public static UIWdgXPScreen? instance;

    static UIWdgXPScreen() => World.Resetting += () => instance = null;

    [NotCopied] public XPManager? xpManager;
    [NotCopied] public GameObject? panel;
    [NotCopied] public Label? statusLbl;
    [NotCopied] public GameObject?[] rows = new GameObject?[XPManager.PartySize];
    [NotCopied] public Sprite?[] portraits = new Sprite?[XPManager.PartySize];
    [NotCopied] public Label?[] nameLbls = new Label?[XPManager.PartySize];
    [NotCopied] public Label?[] levelLbls = new Label?[XPManager.PartySize];
    [NotCopied] public ProgressBar?[] bars = new ProgressBar?[XPManager.PartySize];
    [NotCopied] public Label?[] percentLbls = new Label?[XPManager.PartySize];
    [NotCopied] public Label?[] gainLbls = new Label?[XPManager.PartySize];
    private const float NextBesideLevelUp = 120f;

    [NotCopied] public GameObject? levelUpButton;
    [NotCopied] public GameObject? nextButton;

    /// <summary>The screen is up (a battle's experience is being shown).</summary>
    public static bool IsShowing => instance.IsAlive() && instance!.panel.IsAlive() && instance.panel!.ActiveSelf;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the screen for the keeper, building it on a widget root of its own the first time.</summary>
    public static UIWdgXPScreen ShowFor(XPManager xp)
    {
        var screen = instance.IsAlive() ? instance! : Build(xp);
        screen.xpManager = xp;
        Utility.SetActive(screen.panel, true);
        screen.Refresh();
        return screen;
    }

    private static UIWdgXPScreen Build(XPManager xp)
    {
        // A root of its own above the battle's: a shared root may be faded or hidden with its screen.
        var root = WidgetRoot.Create("Experience Root");
        root.sortOrder = RootSortOrder;
        var b = new WidgetBuilder(root);
        // opaque: the battle's game-over panel stays up under it and its texts showed through
        b.Panel(PanelName, 1000, 560, SpriteAtlas.Panel).Depth(PanelDepth).Anchor(ScreenSide.Center).Collider().Out(out GameObject panel)
            .Label("Title", "Experience", 30).At(0, 245)
            .Label("Status", "", 18).At(0, 202).Out(out Label status); // with room under the header band and over the first row

        WidgetModal.Mark(panel);
        var screen = panel.AddComponent<UIWdgXPScreen>();
        instance = screen;
        screen.xpManager = xp;
        screen.panel = panel;
        screen.statusLbl = status;

        for (int k = 0; k < XPManager.PartySize; k++)
        {
            float y = 156f - k * RowHeight;
            b.Group("Row" + k, 940, RowHeight - 6).At(0, y).Out(out GameObject row)
                .Sprite("Portrait", "", 52, 52).At(-440, 0).Out(out Sprite portrait)
                .Label("Name", "", 19, 240, TextAlign.Left).At(-405, 12).Out(out Label name)
                .Label("Level", "", 15, 240, TextAlign.Left).At(-405, -14).Out(out Label level)
                .Bar("BarXP", 200, 18, 0f, new Color(0.35f, 0.75f, 1f)).At(-55, 0).Out(out ProgressBar bar)
                .Label("LabelXP", "0%", 16, 60, TextAlign.Left).At(55, 0).Out(out Label percent)
                .Label("Gains", "", 15, 370, TextAlign.Left).At(118, 0).Out(out Label gains)
                .End();
            screen.rows[k] = row;
            screen.portraits[k] = portrait;
            screen.nameLbls[k] = name;
            screen.levelLbls[k] = level;
            screen.bars[k] = bar;
            screen.percentLbls[k] = percent;
            screen.gainLbls[k] = gains;
        }

        b.Button("LevelUpButton", "Level Up", 200, 46, screen.OnLevelUpButton, 20).At(-120, -240).With<LevelUpButton>().Out(out GameObject levelUp)
            .Button("NextButton", "Next", 200, 46, screen.OnNextButton, 20).At(NextBesideLevelUp, -240).Out(out GameObject next)
            .End();
        screen.levelUpButton = levelUp;
        levelUp.GetComponent<Button>()!.repeatGuard = Button.DoubleClickSeconds; // a double click levels up once
        screen.nextButton = next;

        Utility.SetActive(panel, false);
        return screen;
    }

    protected override void Update() => Refresh();

    /// <summary>Copies the keeper's state onto the widgets.</summary>
    public void Refresh()
    {
        var xp = xpManager;
        if (!xp.IsAlive()) return;
        if (statusLbl != null) statusLbl.text = StatusText(xp!);
        for (int k = 0; k < XPManager.PartySize; k++)
        {
            var hero = xp!.playerUnits[k];
            bool shown = hero.IsAlive();
            Utility.SetActive(rows[k], shown);
            if (!shown) continue;
            if (portraits[k] != null) portraits[k]!.spriteName = PortraitOf(xp, k);
            if (nameLbls[k] != null) nameLbls[k]!.text = NameOf(hero!);
            if (levelLbls[k] != null) levelLbls[k]!.text = "Level " + xp.currentLvl[k] + (xp.levelled[k] ? "  [FFD24A]Level up![-]" : "");
            if (bars[k] != null) bars[k]!.value = xp.barValue[k];
            if (percentLbls[k] != null) percentLbls[k]!.text = PercentText(xp.barValue[k]);
            if (gainLbls[k] != null) gainLbls[k]!.text = GainsText(xp, k);
        }
        FitWidth(xp!.screenState == _XPScreenState.Boosts);
        Utility.SetActive(levelUpButton, xp!.levelUpButtonShown);
        Utility.SetActive(nextButton, xp.nextButtonShown);
        // Next stands beside Level Up, or alone in the middle when there is no level to take.
        if (nextButton != null)
        {
            var p = nextButton.Transform.LocalPosition;
            float x = xp.levelUpButtonShown ? NextBesideLevelUp : 0f;
            if (p.X != x) nextButton.Transform.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
        }
    }

    public const float FullWidth = 1000f;
    /// <summary>The window's width while no gains are listed: the rows' portraits, names and bars.</summary>
    public const float NarrowWidth = 660f;
    /// <summary>How far the rows move right in the narrow window, so their content stands in its middle.</summary>
    private const float NarrowRowShift = 175f;

    /// <summary>
    /// The gains' column is filled only once the levels are taken: until then the window holds the rows
    /// alone, centred, instead of an empty band on the right.
    /// </summary>
    private void FitWidth(bool wide)
    {
        var face = panel.IsAlive() ? panel!.GetComponent<Sprite>() : null;
        float width = wide ? FullWidth : NarrowWidth;
        if (face == null || face.width == width) return;
        face.width = width;
        foreach (var row in rows)
        {
            if (!row.IsAlive()) continue;
            var p = row!.Transform.LocalPosition;
            row.Transform.LocalPosition = new System.Numerics.Vector3(wide ? 0f : NarrowRowShift, p.Y, p.Z);
        }
    }

    /// <summary>A bar's share as a whole percentage, never rounded up: 99.5 % shows "99%".</summary>
    public static string PercentText(float v) => ((int)MathF.Floor(Math.Clamp(v, 0f, 1f) * 100f + 1e-4f)) + "%";

    public static string NameOf(UnitTB hero) =>
        string.IsNullOrEmpty(hero.heroName) ? hero.unitName : hero.heroName + " the " + hero.unitName;

    /// <summary>The slot's class portrait when the atlas has it, else the unit's own.</summary>
    public static string PortraitOf(XPManager xp, int k)
    {
        string cls = xp.portraitName[k];
        if (!string.IsNullOrEmpty(cls) && Icons.Contains(cls)) return cls;
        var hero = xp.playerUnits[k];
        return hero.IsAlive() ? hero!.iconName : "";
    }

    public static string StatusText(XPManager xp) => xp.screenState switch
    {
        _XPScreenState.Awarding => "The party counts its deeds...",
        _XPScreenState.Filling => "Experience gained in battle",
        _XPScreenState.Decided => xp.levelUpButtonShown ? "A new level is reached! Press Level Up." : "No hero reached a new level this time.",
        _XPScreenState.Boosts => "New strength for the road ahead",
        _ => "",
    };

    /// <summary>The gains a hero rolled: life, action and damage, then its boosts.</summary>
    public static string GainsText(XPManager xp, int k)
    {
        if (xp.screenState != _XPScreenState.Boosts || !xp.levelled[k]) return "";
        var first = new[] { xp.hpGainText[k], xp.apGainText[k], xp.apGainPerTurnText[k] }.Where(t => t.Length > 0);
        return "[9CFF8A]" + string.Join("  ", first) + "[-]\n" + string.Join(", ", SumBoosts(xp.statBoostText[k]));
    }

    /// <summary>
    /// The boosts with repeats added up, in the order they were first rolled: "+1 Move", "+1 Move" and
    /// "+10% Dodge" read "+2 Move, +10% Dodge". A text without a leading "+amount" stands as it is.
    /// </summary>
    public static List<string> SumBoosts(IEnumerable<string> boosts)
    {
        var order = new List<string>();
        var sums = new Dictionary<string, int>();
        var plain = new HashSet<string>();
        foreach (var b in boosts)
        {
            if (string.IsNullOrEmpty(b)) continue;
            int end = 1;
            while (end < b.Length && char.IsAsciiDigit(b[end])) end++;
            if (b[0] != '+' || end == 1 || !int.TryParse(b.AsSpan(1, end - 1), out int n))
            {
                if (plain.Add(b)) order.Add(b);
                continue;
            }
            string rest = b[end..]; // "% Dodge" or " Move"
            if (!sums.ContainsKey(rest)) order.Add(rest);
            sums[rest] = sums.GetValueOrDefault(rest) + n;
        }
        return order.Select(r => sums.TryGetValue(r, out int n) && !plain.Contains(r) ? "+" + n + r : r).ToList();
    }

    /// <summary>The level-up button: the keeper rolls the gains.</summary>
    public void OnLevelUpButton()
    {
        if (!xpManager.IsAlive()) return;
        xpManager!.LevelUp();
        Refresh();
    }

    /// <summary>The next button: the screen closes, leaving the battle's end panel.</summary>
    public void OnNextButton()
    {
        if (xpManager.IsAlive() && !xpManager!.nextButtonShown) return;
        Utility.SetActive(panel, false);
    }
}
