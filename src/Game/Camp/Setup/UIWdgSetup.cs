/*
 * Runs the party set-up scene from point pool to departure. Awake claims the static instance, then
 * Start fills the pool and starts the unit selection, which may spend from it at once. Other
 * classes reach the pool and the messages through static methods that do nothing while no
 * controller is alive. Leaving goes through OnStartBattle, which stores the party and points as
 * the load mode asks before the scene changes. Messages are copies of one template label, kept
 * oldest first and removed by a timed routine each.
 */
using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Setup;

/// <summary>
/// The party set-up screen's controller: the point pool shared by the party and perk tabs, the two
/// tabs, the start of the next scene with the chosen party, and the screen's own message stack. With
/// <see cref="isTeamReselect"/> it replaces one hero of the carried party (the tavern's swap).
/// </summary>
public class UIWdgSetup : Component
{
    public const string NoUnitSelected = "No unit is selected!";
    public const string NoPartyToChange = "There is no party to change a hero in!";
    /// <summary>
    /// The leading space is part of the key handed to SlotKeys.GetInt, so trimming it would read
    /// another entry.
    /// </summary>
    public const string CharacterToChangeSuffix = " Character to Change";
    /// <summary>
    /// How far a message rises, in local units, for each newer one below it.
    /// </summary>
    public const float MessageRise = 20f;

    public _LoadMode loadMode;
    /// <summary>
    /// Takes effect only with the UsePersistantData load mode; OnStartBattle tests both.
    /// </summary>
    public bool isTeamReselect;
    public Label? lbPoint;
    public int startingPlayerPoint = 25;
    /// <summary>
    /// Static, so the unit selection and the perk host can read it without holding the controller.
    /// Start sets it anew for each set-up scene.
    /// </summary>
    public static int playerPoint;
    public Button? buttonTabUnit;
    public Button? buttonTabPerk;
    public GameObject? fadeOutScreen;
    public string mainMenu = "";
    public string nextScene = "";
    public bool randomNextScene;
    public List<string> nextScenes = new();
    /// <summary>The perk tab's panel; shown and hidden with the tabs.</summary>
    public GameObject? uiPerk;
    public UIWdgUnitSelection? uiUnitSelection;
    public static UIWdgSetup? instance;
    public GameObject? lbGlobalMessage;
    /// <summary>
    /// Kept oldest first: the glide heights and the removal in DestroyMessage both count on that
    /// order.
    /// </summary>
    [NotCopied] public List<GameObject> msgList = new();

    /// <summary>
    /// Static fields outlive the components, so a world reset has to clear them here.
    /// </summary>
    static UIWdgSetup() => World.Resetting += () =>
    {
        instance = null;
        playerPoint = 0;
    };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this controller's; one that woke in the
        // meantime has put itself there and must stay.
        if (instance == this) instance = null;
    }

    public static bool IsSetupScene() => instance.IsAlive();

    protected override void Start()
    {
        // The pool has to be filled before Init below, because on a fixed-warband scene Init buys
        // the whole roster through UpdatePoints and would be refused on an empty pool.
        if (loadMode != _LoadMode.UsePersistantData) playerPoint = startingPlayerPoint;
        else
        {
            if (!GlobalStatsTB.loaded) GlobalStatsTB.Init();
            playerPoint = GlobalStatsTB.GetPlayerPoint();
        }
        // A change of zero leaves the pool as it is and just writes the label.
        UpdatePoints(0);
        uiUnitSelection?.Init();
    }

    /// <summary>
    /// Takes a signed change: hiring a hero of cost 4 passes -4 and turns 25 into 21, and removing
    /// the hero passes 4 back. It sets no floor itself; OnAddToSelectedUnit compares cost and pool
    /// before it calls.
    /// </summary>
    public static void UpdatePoints(int val)
    {
        if (!IsSetupScene()) return;
        playerPoint += val;
        if (instance!.lbPoint != null) instance.lbPoint.text = "Point: " + playerPoint;
    }

    public static void DisplayMessage(string msg)
    {
        if (IsSetupScene()) instance!._DisplayMessage(msg);
    }

    public void OnDisplayMessage(string msg) => _DisplayMessage(msg);

    // ---- tabs ----

    public void OnTabUnitButton()
    {
        SetTab(buttonTabUnit, open: true);
        SetTab(buttonTabPerk, open: false);
        uiPerk?.SetActive(false);
        uiUnitSelection?.Show();
    }

    public void OnTabPerkButton()
    {
        SetTab(buttonTabUnit, open: false);
        SetTab(buttonTabPerk, open: true);
        uiPerk?.SetActive(true);
        uiUnitSelection?.Hide();
    }

    /// <summary>The open tab's button is the disabled, dark one.</summary>
    private static void SetTab(Button? b, bool open)
    {
        if (b == null) return;
        // Disabling the open tab's button keeps it from being pressed again while its panel is up.
        b.isEnabled = !open;
        // the open tab lit like the options' tabs, under a pale frame, not darkened into a hole
        var mark = WidgetTree.Find(b.GameObject, OpenTabMark);
        // The frame is made the first time a tab opens, in the size of its button, and reused by
        // name afterwards. A tab that has not been opened yet has none, hence the null check
        // below.
        if (mark == null && open && b.GetComponent<Widget>() is { } w)
            new WidgetBuilder(b.GameObject).Sprite(OpenTabMark, SpriteAtlas.Frame, w.width, w.height, SpriteType.Sliced).Collider(false).Out(out mark);
        mark?.SetActive(open);
    }

    private const string OpenTabMark = "OpenTab";

    // ---- leaving ----

    public void OnNextSceneButton() => OnLoadNextScene();

    public void OnLoadNextScene()
    {
        // NextScene has already logged the reason when it gives null; the screen then simply stays
        // up.
        var scene = SetupShared.NextScene(nextScene, randomNextScene, nextScenes);
        if (scene != null) OnStartBattle(scene);
    }

    /// <summary>Hands the chosen party on by the load mode and leaves for the scene; refuses what it cannot carry out.</summary>
    public void OnStartBattle(string sceneToLoad)
    {
        // A missing selection component counts as an empty party and is refused the same way.
        var chosen = uiUnitSelection?.selectedUnitList ?? new List<UnitTB>();
        if (chosen.Count == 0)
        {
            Log.Write("Error - the party set-up was started with no unit chosen");
            DisplayMessage(NoUnitSelected);
            return;
        }
        switch (loadMode)
        {
            case _LoadMode.UseTemporaryData:
                // Hands over a copy, so that later changes to the screen's own list, such as the
                // Clear in Init, do not reach the stored party.
                GlobalStatsTB.SetTempPlayerUnitList(new List<UnitTB>(chosen));
                break;
            // This guarded case must stand before the plain one, which takes the rest of the same
            // mode.
            case _LoadMode.UsePersistantData when isTeamReselect:
                Log.Debug("Entered non team select screen");
                var party = GlobalStatsTB.GetPlayerUnitList();
                int k = SlotKeys.GetInt(CharacterToChangeSuffix);
                // Checked before anything is stored, so a refusal leaves the carried party and the
                // saved points as they were.
                if (k < 0 || k >= party.Count)
                {
                    Log.Write("Error - the hero to change (" + k + ") is not in the carried party of " + party.Count + "; nothing changed");
                    DisplayMessage(NoPartyToChange);
                    return;
                }
                // Removing and inserting at the same index keeps the others in their places: with
                // k = 1, A, B, C becomes A, X, C. Only the first chosen hero is used.
                party.RemoveAt(k);
                party.Insert(k, chosen[0]);
                // The new hero's cost is spent: the next victory panel counts from what is left.
                GlobalStatsTB.SetPlayerPoint(playerPoint);
                GlobalStatsTB.SetPlayerUnitList(party);
                break;
            case _LoadMode.UsePersistantData:
                GlobalStatsTB.SetPlayerPoint(playerPoint);
                GlobalStatsTB.SetPlayerUnitList(new List<UnitTB>(chosen));
                break;
        }
        Leave(sceneToLoad);
    }

    public void OnMenuButton()
    {
        if (mainMenu.Length == 0)
        {
            Log.Write("Menu scene name not specified");
            return;
        }
        Leave(mainMenu);
    }

    public void OnResetAllStats()
    {
        GlobalStatsTB.ResetAll();
        // Reloads the current scene, so that Start reads the points again after the reset.
        Leave(SceneManager.ActiveSceneName);
    }

    private void Leave(string scene) =>
        SceneHandOff.Leave(this, scene, SceneHandOff.LoadingScene, fadeOutScreen.IsAlive() ? fadeOutScreen : null);

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, null);

    // ---- messages ----

    public void _DisplayMessage(string msg)
    {
        if (!lbGlobalMessage.IsAlive()) return;
        // The template's own place is where each new message appears and from which the older
        // ones' heights are measured.
        var home = lbGlobalMessage!.Transform.LocalPosition;
        int n = msgList.Count;
        for (int i = 0; i < n; i++)
        {
            if (!msgList[i].IsAlive()) continue;
            var glide = msgList[i].GetComponent<TweenPosition>() ?? msgList[i].AddComponent<TweenPosition>();
            glide.from = msgList[i].Transform.LocalPosition;
            // Targets are counted from home, not from where a message is now, so a glide cut short
            // by the next message does not add up to a wrong height. With two older messages, the
            // oldest goes to 40, the next to 20, and the new one sits at 0.
            glide.to = home + new Vector3(0f, MessageRise * (n - i), 0f);
            glide.duration = 0.15f;
            glide.ignoreTimeScale = false;
            glide.ResetToBeginning();
            glide.PlayForward();
        }
        var parent = lbGlobalMessage.Transform.Parent?.GameObject ?? lbGlobalMessage;
        var copy = WidgetTree.AddChild(parent, lbGlobalMessage, "Message");
        if (copy == null) return;
        copy.Transform.LocalPosition = home;
        copy.SetActive(true);
        var label = copy.GetComponent<Label>() ?? WidgetTree.Find<Label>(copy, "Label");
        if (label != null) label.text = msg;
        msgList.Add(copy);
        StartRoutine(DestroyMessage(copy));
    }

    /// <summary>
    /// A message lives 2 seconds: 1.25 in full, then 0.75 in which it shrinks for the first 0.5.
    /// </summary>
    public IEnumerator DestroyMessage(GameObject obj)
    {
        yield return new WaitSeconds(1.25f);
        if (obj.IsAlive())
        {
            var shrink = obj.AddComponent<TweenScale>();
            shrink.from = obj.Transform.LocalScale;
            shrink.to = new Vector3(0.01f, 0.01f, 0.01f);
            shrink.duration = 0.5f;
            shrink.ignoreTimeScale = false;
            shrink.PlayForward();
        }
        yield return new WaitSeconds(0.75f);
        // Each message waits equally long, so the one expiring is the oldest and stands first in
        // the list.
        if (msgList.Count > 0) msgList.RemoveAt(0);
        if (obj.IsAlive()) Destroy(obj);
    }
}
