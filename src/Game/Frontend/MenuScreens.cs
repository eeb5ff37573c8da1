using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Shared;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Frontend;

/// <summary>The splash, the loading scenes, the main menu and the credits.</summary>
public static class MenuScreens
{
    public const float SplashSeconds = 0.6f;

    /// <summary>The logo screen: the start-up graphics, then on to the main menu through the loading scene.</summary>
    public static void Splash()
    {
        var ui = MenuKit.Begin("", out _);
        ui.Column(0f, 83.5f, gap: 13f);
        ui.Label("Logo", "HEXMARCH", 72).Color(MenuKit.Accent);
        ui.Label("Tagline", "A tactical campaign on hexes", 22).Color(MenuKit.Muted);
        ui.EndFlow();
        ui.Label("Hint", "Press any key", 16).Color(MenuKit.Muted).At(0f, -300f);
        var obj = new GameObject("Splash");
        obj.AddComponent<QualityManager>().cam = Camera.Main;
        var skip = obj.AddComponent<LevelSkipper>();
        skip.levelToLoad = SceneHandOff.LoadingScene;
        skip.levelDestination = SceneHandOff.MainMenu;
        skip.autoLoadTime = SplashSeconds;
    }

    /// <summary>A loading scene: a bar that follows the load of the stored scene; the music one also starts the menu music.</summary>
    public static void Loading(bool bonus, bool startMusic)
    {
        var ui = MenuKit.Begin("", out _);
        ui.Column(0f, 58f, gap: 23f);
        ui.Label("Loading", "Loading...", 30).Title();
        ui.Bar("Progress", 520f, 18f, 0f, new Color(1f, 0.7f, 0.25f, 1f)).Out(out ProgressBar bar);
        ui.EndFlow();
        ui.Label("Tip", Tip(), 16, 760f).Color(MenuKit.Muted).At(0f, -80f);
        var loader = new GameObject("Loader").AddComponent<LevelLoaderAsynch>();
        loader.progressBar = bar;
        loader.isBonusLoader = bonus;
        if (startMusic) MenuMusic.Add();
    }

    private static readonly string[] Tips =
    [
        "Half cover stops some shots; full cover stops more. Flank a foe to take its cover away.",
        "A unit that still has attacks left may strike back when it is attacked.",
        "Shaken heroes may panic. Keep the party together and their courage holds.",
        "Gold buys gear at the camp's shop; favour at the temple buys perks.",
    ];

    private static string Tip() => Tips[Rand.Range(0, Tips.Length)];

    /// <summary>The main menu (the second scene set's with <paramref name="isAlt"/>).</summary>
    private static readonly string[] Avatars = ["Knight", "Black Orc"];

    public static void MainMenu(bool isAlt)
    {
        var ui = MenuKit.Begin(isAlt ? "Hexmarch: The Second March" : "Hexmarch", out _, band: MenuBackdrop.BandFor(isAlt));
        MenuBackdrop.AddFoot(ui, isAlt);
        MenuMusic.Add();
        if (!StartClock.Reported) new GameObject("StartClock").AddComponent<StartClock>();
        // The fade takes the avatar's whole wait, so its answer shows first.
        var fade = MenuKit.FadeScreen(ui, LoadSpecifiedLevel.AvatarWait);

        // The avatar: a hero who reacts to the choice before the menu moves on, framed in a panel that
        // balances the battles' panel on the other side of the buttons.
        string avatar = isAlt ? Avatars[1] : Avatars[0];
        float half = SideHalf(isAlt), picture = isAlt ? 200f : 270f;
        ui.Panel("AvatarPanel", SidePanelWidth, 2f * half).At(-420f, SideY).Out(out Sprite avatarPanel);
        avatarPanel.hollow = true; // see SidePanelsHollow
        ui.Label("AvatarTitle", avatar, 24).Color(MenuKit.Accent).At(0f, half - 30f);
        // Its figure built before the others waiting for theirs, so its portrait is painted first.
        if (Icons.Contains(avatar) && Icons.Get(avatar).Picture.Layer is PortraitLayer portrait) GameIcons.PrepareFirst(portrait);
        // Both marches' avatars show larger than an atlas cell. The other march's menu opens after the
        // start-up painting is done, so its avatar's figure is kept to paint its large picture then.
        foreach (var name in Avatars)
            if (Icons.Contains(name) && Icons.Get(name).Picture.Layer is { } layer) layer.KeepForLarge = true;
        ui.Sprite("Avatar", avatar, picture, picture).At(0f, half - 64f - picture / 2f).With<Animator>().Out(out Animator anim).With<SoundSource>()
            .Out(out SoundSource voice);
        voice.playOnAwake = false;
        voice.spatialBlend = 0f;
        anim.SetOverrides(AvatarLines.Reactions());
        ui.Label("AvatarLine", AvatarLines.Greeting, 18, 290f).Color(MenuKit.Muted).At(0f, -half + (isAlt ? 40f : 72f)).Out(out Label line);
        ui.End();
        anim.GameObject.AddComponent<AvatarLines>().line = line;

        // The menu's column of buttons, from its top.
        ui.Column(0f, 163f, gap: 12f);
        void Avatar(string name, string text, string scene, Action<LoadSpecifiedLevel> kind)
        {
            MenuKit.SceneButton(ui, name, text, l =>
            {
                l.levelName = scene;
                l.anim = anim;
                l.avatarAudioSrc = voice;
                l.fadeOutScreen = fade;
                kind(l);
                l.newGameAClip = l.loadGameAClip = l.creditsAClip = l.optionsAClip = AvatarLines.Voice;
            });
        }
        Avatar("NewGame", "New Game", SceneHandOff.Alt(isAlt, "SaveMenu"), l => l.isNewGameLoad = true);
        Avatar("LoadGame", "Load Game", SceneHandOff.Alt(isAlt, "LoadMenu"), l => l.isLoadGameLoad = true);
        Avatar("Options", "Options", SceneHandOff.Alt(isAlt, "Options"), _ => { });
        Avatar("Credits", "Credits", SceneHandOff.Alt(isAlt, "Credits"), l => l.isCreditsLoad = true);
        MenuKit.SceneButton(ui, "Warband", "Choose a Warband", l =>
        {
            // The character-select step names the first set's warbands; the second set has its own.
            if (isAlt) l.levelName = SceneHandOff.AltPrefix + "ChooseWarband";
            else l.isLoadToCharSelect = true;
            l.fadeOutScreen = fade;
        });
        ui.Button("Quit", "Quit", 260f, 46f, null, 20).With<CloseApplicationOnClick>().Out(out CloseApplicationOnClick quit)
            .Out(out Button quitButton);
        quitButton.onClick.Add(quit.OnClick);
        ui.EndFlow();

        BattleButtons(ui, isAlt, fade);
        MenuKit.SceneButton(ui, "OtherSet", isAlt ? "First March" : "Second March", l =>
        {
            l.levelName = isAlt ? SceneHandOff.MainMenu : SceneHandOff.AltPrefix + SceneHandOff.MainMenu;
            l.isLoadToMainMenu = true;
            l.isAlt = !isAlt;
        }, 220f, 38f, 16);
        ui.At(0f, -310f);
        StorageNoticePanel(ui);
    }

    // The panels either side of the menu's buttons, the avatar's and the battles', alike in size; their
    // middles a little under the screen's, so the taller pair's tops stand clear under the header band.
    private const float SidePanelWidth = 330f, SideY = -10f;

    // SidePanelsHollow: the side panels stand on the plain backdrop, a shade off their own fill, between
    // the header's panorama and the crags at the foot: drawn as their edges and title bars alone, they
    // look the same and leave the software renderer a third of the menu's pixels fewer to fill, which
    // pays for the art.

    /// <summary>Half the side panels' height: as tall as the battles they hold (the second set's quick battles take fewer lines).</summary>
    private static float SideHalf(bool isAlt) => isAlt ? 165f : 235f;

    public const string StorageNoticeName = "StorageNotice";

    /// <summary>
    /// Once per run, over the menu: what went wrong with the player's files (a store that could not be
    /// read or written, a damaged file set aside), where, and what the game did instead.
    /// </summary>
    private static void StorageNoticePanel(WidgetBuilder ui)
    {
        if (!StorageNotices.Any) return;
        var notices = StorageNotices.TakeAll();
        string text = string.Join("\n\n", notices.Take(3)) + (notices.Count > 3 ? "\n\n(" + (notices.Count - 3) + " more in the log)" : "");
        // A dark veil over the whole menu, the notice on it: the menu waits until it is read.
        ui.Sprite(StorageNoticeName, SpriteAtlas.White, 4000f, 1200f).Color(new Color(0.03f, 0.035f, 0.05f, 0.92f)).Collider();
        var panel = ui.Last;
        ui.Into(panel);
        ui.Panel("StorageNoticePanel", 860f, 400f).At(0f, 20f).Color(MenuKit.Backdrop);
        ui.Label("StorageNoticeTitle", "A problem with your saved files", 26).Color(MenuKit.Accent).At(0f, 150f);
        ui.Label("StorageNoticeText", text, 17, 800f).Color(MenuKit.Muted).At(0f, 20f);
        ui.Button("StorageNoticeOk", "OK", 180f, 46f, () => panel.SetActive(false), 20).At(0f, -150f);
        ui.End();
        ui.End();
        ui.Depth(5000);
    }

    /// <summary>The battles panel: training, the random bonus battle and the numbered (or quick) battles with their locks.</summary>
    private static void BattleButtons(WidgetBuilder ui, bool isAlt, GameObject fade)
    {
        float top = SideHalf(isAlt);
        ui.Panel("Battles", SidePanelWidth, 2f * top).At(420f, SideY).Out(out Sprite battles);
        battles.hollow = true; // see SidePanelsHollow
        ui.Label("BattlesTitle", isAlt ? "Quick Battles" : "Battles", 24).Color(MenuKit.Accent).At(0f, top - 30f);
        if (!isAlt)
        {
            ui.Column(0f, 173f, gap: 9f);
            MenuKit.GoTo(ui, "Training", "Training Battle", StartBattleScene, fade, 280f);
            MenuKit.SceneButton(ui, "RandomBonus", "Random Battle", l =>
            {
                l.isLoadToBonus = true;
                l.fadeOutScreen = fade;
            }, 280f);
            ui.Space(3f).Label("NumberedTitle", "Bonus battles", 18).Title();
            ui.EndFlow();
            ui.Grid(4, 0f, 30f, 10f, 10f, origin: Pivot.Top);
            for (int i = 0; i < 12; i++)
            {
                int num = i + 1;
                BonusButton(ui, "Bonus" + num, l =>
                {
                    l.isLoadToNewBonus = true;
                    l.bonusNum = num;
                    l.fadeOutScreen = fade;
                });
            }
            ui.EndFlow();
            ui.Label("LockHint", "More unlock as the campaign goes on.", 16, 290f).Color(MenuKit.Muted).At(0f, -185f);
        }
        else
        {
            ui.Row(0f, top - 85f, gap: 10f, origin: Pivot.Center);
            for (int i = 0; i < 4; i++)
            {
                int num = i - 3;
                BonusButton(ui, "Quick" + (i + 1), l =>
                {
                    l.isLoadToNewBonusAlt = true;
                    l.isAltQuickBattle1 = true;
                    l.bonusNum = num;
                    l.fadeOutScreen = fade;
                });
            }
            ui.EndFlow();
            ui.Grid(4, 0f, top - 130f, 10f, 10f, origin: Pivot.Top);
            int[] more = [1, 2, 3, 4, 8, 12, 16, 20];
            for (int i = 0; i < more.Length; i++)
            {
                int num = more[i];
                BonusButton(ui, "Quick" + (num + 4), l =>
                {
                    l.isLoadToNewBonusAlt = true;
                    l.isAltQuickBattle2 = true;
                    l.bonusNum = num;
                    l.fadeOutScreen = fade;
                });
            }
            ui.EndFlow();
            ui.Label("LockHint", "Battles from 20 on open with the campaign.", 16, 290f).Color(MenuKit.Muted).At(0f, top - 285f);
        }
        ui.End();
    }

    /// <summary>The training battle with its hints.</summary>
    public const string StartBattleScene = TutorialManager.TutorialScene;

    private static void BonusButton(WidgetBuilder ui, string name, Action<LoadSpecifiedLevel> setup)
    {
        ui.Button(name, "", 60f, 50f, null, 20).Out(out GameObject obj).Out(out Button button);
        // A locked battle reads as a dimmed button, not as a hole in the grid.
        ui.Into(obj).Sprite("Lock", SpriteAtlas.Button, 54f, 44f, SpriteType.Sliced).Color(new Color(0.55f, 0.56f, 0.6f, 1f)).Out(out GameObject lockSprite)
            .Into(lockSprite).Label("LockText", "locked", 16).Color(MenuKit.Muted).End().End();
        var l = obj.AddComponent<LoadSpecifiedLevel>();
        l.bonusLbl = obj.Transform.Find("Label")?.GameObject.GetComponent<Label>();
        l.bonusLockSprite = lockSprite;
        setup(l);
        button.onClick.Add(l.OnClick);
    }

    /// <summary>The credits: the game's own parts and what it is built with.</summary>
    public static void Credits(bool isAlt)
    {
        var ui = MenuKit.Begin("Credits", out _);
        string[] lines =
        [
            "[FFDC8C]Hexmarch[-]",
            "A turn-based tactical game: design, code, levels, generated art and synthesised sound by the Hexmarch team.",
            "",
            "[FFDC8C]Built with[-]",
            ".NET 10 and C#",
            .. Application.BackendCredits,
            "",
            "[FFDC8C]Font[-]",
            "DejaVu Sans by the DejaVu fonts team, under the Bitstream Vera and DejaVu licence",
            "(the licence text ships with the game: content/fonts/LICENSE-DejaVu.txt)",
            "",
            "Thank you for playing.",
        ];
        // on a panel as tall as the lines, with a margin round them
        ui.Panel("CreditsPanel", 1080f, 400f).At(0f, 20f).Out(out GameObject panel)
          .Label("Lines", string.Join("\n", lines), 20, 1000f).Out(out Label text)
          .End();
        panel.GetComponent<Widget>()!.height = text.PrintedHeight + 64f;
        MenuKit.BackToMenu(ui, isAlt, null).GameObject.AddComponent<EscapeClicks>();
    }
}

/// <summary>The avatar's voice and its line for each of the main menu's triggers.</summary>
public class AvatarLines : Component
{
    public Label? line;
    [NotCopied] private int _seen;
    private static AudioClip? _voice;

    static AvatarLines() => World.Resetting += () => _voice = null;

    /// <summary>A short rising call.</summary>
    public static AudioClip Voice => _voice ??= SoundSynth.Clip("Voice/Avatar",
        SoundSynth.Sweep(180f, 260f, 0.45f, Waveform.Triangle, new Envelope(0.03f, 0.3f, 0.2f, 0.1f), 0.6f));

    /// <summary>The avatar's clip for each trigger: a step forward for the games, a nod for the rest.</summary>
    public static AnimatorOverride Reactions()
    {
        var o = new AnimatorOverride();
        o["New Game"] = new AnimationClip("New Game", 1.2f, ClipMotion.Lunge);
        o["Load Game"] = new AnimationClip("Load Game", 1.2f, ClipMotion.Lunge);
        o["Credits"] = new AnimationClip("Credits", 1.2f, ClipMotion.Idle);
        o["Options"] = new AnimationClip("Options", 1.2f, ClipMotion.Idle);
        return o;
    }

    /// <summary>The avatar's line before any choice.</summary>
    public const string Greeting = "The company waits for your word.";

    public static string LineFor(string trigger) => trigger switch
    {
        "New Game" => "A new company, then. Choose where its story is kept.",
        "Load Game" => "Back to the march. Which company is it?",
        "Credits" => "These are the hands that built our road.",
        _ => "Set the march to your liking.",
    };

    protected override void Update()
    {
        var anim = GetComponent<Animator>();
        if (anim == null || line == null || anim.LastTriggers.Count == _seen) return;
        _seen = anim.LastTriggers.Count;
        line.text = LineFor(anim.LastTriggers[^1]);
        _bounce = 0.4f;
    }

    [NotCopied] private float _bounce;

    protected override void LateUpdate()
    {
        if (_bounce <= 0f) return;
        _bounce = MathF.Max(0f, _bounce - Time.DeltaTime);
        float k = 1f + 0.08f * MathF.Sin(_bounce / 0.4f * MathF.PI);
        Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }
}

/// <summary>Logs, once per run, how long after the process started the main menu was first drawn.</summary>
public class StartClock : Component
{
    public static bool Reported { get; private set; }

    static StartClock() => World.Resetting += () => Reported = false;

    protected override void LateUpdate()
    {
        if (Reported) return;
        Reported = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Write("Main menu drawn " + since.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s after the start");
        Destroy(GameObject);
    }
}
