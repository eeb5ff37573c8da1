using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// A question before a step that cannot be taken back (leaving or restarting a battle): the question,
/// a button that goes on and one that stays. While it shows only its two buttons take the pointer, and
/// Escape answers "stay".
/// </summary>
public class UIWdgConfirm : Component
{
    public const string PanelName = "Confirm";
    public const string QuestionName = "ConfirmQuestion", YesName = "ConfirmYes", NoName = "ConfirmNo";
    public const int DepthAbovePanel = 60;

    public WdgLabel? questionLbl;
    public WdgLabel? yesLbl;
    public WdgLabel? noLbl;
    [NotCopied] public bool isOn;
    [NotCopied] private Action? _onYes;

    protected override void Awake()
    {
        WidgetModal.Mark(GameObject, () => isOn, OnNo);
        Utility.SetActive(GameObject, false);
    }

    /// <summary>Shows the question; <paramref name="onYes"/> runs once if the player goes on.</summary>
    public void Ask(string question, string yes, string no, Action onYes)
    {
        _onYes = onYes;
        if (questionLbl != null) questionLbl.text = question;
        if (yesLbl != null) yesLbl.text = yes;
        if (noLbl != null) noLbl.text = no;
        isOn = true;
        GameObject.SetActive(true);
    }

    public void OnYes()
    {
        if (!isOn) return;
        var go = _onYes;
        Close();
        go?.Invoke();
    }

    public void OnNo() => Close();

    public void Close()
    {
        isOn = false;
        _onYes = null;
        GameObject.SetActive(false);
    }

    /// <summary>The question panel over the middle of <paramref name="parent"/>, drawn above it.</summary>
    public static UIWdgConfirm Build(GameObject parent)
    {
        int depth = (parent.GetComponent<Widget>()?.depth ?? 0) + DepthAbovePanel;
        var c = new UIWdgConfirm();
        var ui = new WidgetBuilder(parent);
        // the game's opaque panel: the pause panel under it must not read through the question
        ui.Panel(PanelName, 400f, 190f, SpriteAtlas.Panel).Depth(depth).Collider().Out(out GameObject panel)
            .Label(QuestionName, "", 18, width: 360f).At(0f, 35f).Out(out WdgLabel question)
            .Row(0f, -55f, gap: 20f, origin: Pivot.Center)
            .Button(YesName, "", 150f, 40f, c.OnYes)
            .Button(NoName, "", 150f, 40f, c.OnNo)
        .End();
        c.questionLbl = question;
        c.yesLbl = WidgetTree.Find<WdgLabel>(panel, YesName + "/Label");
        c.noLbl = WidgetTree.Find<WdgLabel>(panel, NoName + "/Label");
        panel.AddComponent(c);
        return c;
    }
}
