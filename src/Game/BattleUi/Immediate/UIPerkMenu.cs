using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's perk menu: the scene's live perks as a scrolling grid of icon buttons, eight to
/// a row, and the selected perk's name, state, cost, description and missing requirement, with an
/// unlock button when it can be unlocked now. The battle form (drawn by the root while open) also shows
/// the spendable points and a close button; the pre-battle form does not.
/// </summary>
public class UIPerkMenu : Component
{
    public const int Columns = 8;
    public const int Cell = 70;

    /// <summary>The menu is open (battle form).</summary>
    [NotCopied] public bool isOn;
    /// <summary>Position of the selected perk in the live list; kept while the menu is closed.</summary>
    [NotCopied] public int selectedID;
    [NotCopied] public Vector2 scrollPosition;

    public void OnPerkmenu() => isOn = !isOn;

    /// <summary>Spendable points: the cross-scene points when the registry says so, else its own.</summary>
    public static int GetPlayerPoint() => PerkManagerTB.UsePersistentData() ? GlobalStatsTB.GetPlayerPoint() : PerkManagerTB.GetPoint();

    /// <summary>Height of the grid's scroll content for n perks: 70 pixels a row.</summary>
    public static int ContentHeight(int n) => Cell * ((n + Columns - 1) / Columns);

    /// <summary>The button of the perk at position i; the selected one is drawn a little larger.</summary>
    public static GuiRect ButtonRect(int W, int H, int i, bool selected)
    {
        int c = i % Columns, r = i / Columns;
        return selected
            ? new GuiRect(Cell * c + W / 2 - 285, Cell * r + H / 2 - 193, 66, 66)
            : new GuiRect(Cell * c + W / 2 - 282, Cell * r + H / 2 - 190, 60, 60);
    }

    /// <summary>The picture of a perk by its state: evoked, can be unlocked, or not yet.</summary>
    public static Asset? IconFor(PerkTB p)
    {
        if (p.unlocked) return GameIcons.IconOf(p.iconUnlocked, p.iconUnlockedName);
        return p.IsAvailable() == PerkTB.Available ? GameIcons.IconOf(p.icon, p.iconName) : GameIcons.IconOf(p.iconUnavailable, p.iconUnavailableName);
    }

    /// <summary>The perk's name with its state.</summary>
    public static string TitleOf(PerkTB p, int code) =>
        p.name + (p.unlocked ? " (Unlocked)" : code != PerkTB.Available ? " (Unavailable)" : "");

    /// <summary>What the perk still needs, by its availability code; prerequisites named by their IDs.</summary>
    public static string RequirementOf(PerkTB p, int code) => code switch
    {
        PerkTB.PrerequisiteLocked => "Require: " + string.Join(", ", p.prereq.Select(id => PerkManagerTB.FindPerk(id)?.name ?? "?")),
        PerkTB.TooFewUnlocked => "Require " + p.pointReq + " perk points",
        PerkTB.TooFewPoints => "Require " + p.cost + "point",
        _ => "",
    };

    public void DrawPerkMenu() => DrawPerkMenu(false);

    public void DrawPerkMenu(bool preBattle)
    {
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        var perks = PerkManagerTB.GetAllPerks();
        int n = perks.Count;

        UI.Box3(new GuiRect(W / 2 - 297, H / 2 - 235, 595, 470));
        Gui.Label(new GuiRect(W / 2 - 297, H / 2 - 225, 595, 470), "Perk Menu", UI.Style(20, UI.colorH, TextAnchor.UpperCenter));

        var small = UI.Style(14, UI.colorH, TextAnchor.UpperLeft);
        if (!preBattle) Gui.Label(new GuiRect(W / 2 - 287, H / 2 - 230, 150, 25), "Point: " + GetPlayerPoint(), small);
        Gui.Label(new GuiRect(W / 2 - 287, H / 2 - 215, 150, 25), "PerkPoint: " + PerkManagerTB.GetPerkPoint(), small);
        if (!preBattle && Gui.Button(new GuiRect(W / 2 + 263, H / 2 - 230, 30, 30), "X", UI.buttonStyle)) isOn = !isOn;

        var gridRect = new GuiRect(W / 2 - 287, H / 2 - 195, 575, 280);
        Gui.Box(gridRect, "");
        scrollPosition = Gui.BeginScrollView(gridRect, scrollPosition, new GuiRect(W / 2 - 287, H / 2 - 195, 545, ContentHeight(n)));
        for (int i = 0; i < n; i++)
        {
            var p = perks[i];
            if (p == null) continue;
            if (Gui.Button(ButtonRect(W, H, i, i == selectedID), new GuiContent("", IconFor(p), p.name))) selectedID = i;
        }
        Gui.EndScrollView();

        Gui.Box(new GuiRect(W / 2 - 287, H / 2 + 95, 575, 130), "");
        if (selectedID < 0 || selectedID >= n || perks[selectedID] == null)
        {
            Gui.Label(new GuiRect(W / 2 - 282, H / 2 + 100, 565, 30), n == 0 ? "No favours can be evoked here." : "", UI.Style(17, UI.colorH, TextAnchor.UpperLeft));
            return;
        }
        var sel = perks[selectedID];
        int code = sel.IsAvailable();
        Gui.Label(new GuiRect(W / 2 - 282, H / 2 + 100, 565, 30), TitleOf(sel, code), UI.Style(17, UI.colorH, TextAnchor.UpperLeft));
        Gui.Label(new GuiRect(W / 2 - 282, H / 2 + 105, 565, 30), "Cost: " + sel.cost, UI.Style(17, UI.colorH, TextAnchor.UpperRight));
        Gui.Label(new GuiRect(W / 2 - 282, H / 2 + 130, 565, 30), sel.desp, UI.Style(17, UI.colorN, TextAnchor.UpperLeft, wrap: true));
        Gui.Label(new GuiRect(W / 2 - 282, H / 2 + 205, 565, 30), RequirementOf(sel, code), UI.Style(14, new Color(1f, 0f, 0f, 1f), TextAnchor.UpperLeft));

        if (code == PerkTB.Available && !sel.unlocked && Gui.Button(new GuiRect(W / 2 + 163, H / 2 + 190, 120, 30), "Unlock", UI.buttonStyle))
            OnUnlockPerkButton(sel);
    }

    /// <summary>Unlocks the selected perk, paying its cost, when the points allow it.</summary>
    public void OnUnlockPerkButton(PerkTB perk)
    {
        if (perk == null) return;
        if (GetPlayerPoint() < perk.cost)
        {
            Log.Debug("Insufficient Points!");
            return;
        }
        if (PerkManagerTB.UnlockPerk(perk.ID)) Log.Debug(perk.name + " has been unlocked");
    }
}
