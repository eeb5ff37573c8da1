using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// "CreateNewParty": a button per class of the main table (portrait and name) with a spotlight while
/// picked, the instruction line, the picked class's description, the forward arrow and a way to the
/// premade warbands. The second scene set's ("Alt-CreateNewParty") offers its own class table and
/// its own warband choice.
/// </summary>
public static class ClassSelectScreen
{
    public const string SceneName = "CreateNewParty";
    public const string Intro = "Choose six classes for your party, then click on the forward arrow.";
    public const string ButtonPrefix = "Class ";
    public const string ForwardName = "Forward";

    // The class buttons and the ground they fill, in interface pixels of the 1280 x 720 layout: from
    // under the instruction line down to the description's line, which stands just above the bottom buttons.
    private const float ButtonWidth = 196, ButtonHeight = 88, IconSize = 78, ColumnPitch = 204, RowPitch = 95;
    private const float GridTop = 252, GridBottom = -224, DescriptionY = -254;

    private const string PickLook = "ClassPick";

    public static void Build() => Build(false);

    public static void Build(bool isAlt)
    {
        var ui = CampScreenKit.Begin(new Color(0.1f, 0.1f, 0.13f), new Vector3(0f, 2f, -8f), Vector3.Zero, out _);
        var managerObj = new GameObject("TeamSelectManager");
        var manager = managerObj.AddComponent<TeamSelectManager>();

        ui.Label("Title", "Found Your Party", 34).Anchor(ScreenSide.Top, 0, -40).Color(CampScreenKit.Gold)
          .Label("Instruction", Intro, 18, width: 1000).Anchor(ScreenSide.Top, 0, -86).Out(out Label instruction)
          .Label("Description", " ", 17, width: 940).At(0, DescriptionY).Color(CampScreenKit.Parchment).Out(out Label description);
        manager.instructionLabel = instruction;
        description.balanceLines = true;

        // A pick reads as chosen: a gold edge and the faintest gold wash, which leaves the portrait bright.
        SpriteAtlas.DefineLook(PickLook, SpriteLook.Panel, new Color(1f, 1f, 1f, 0.08f), 5f, CampScreenKit.Gold);
        var classes = ClassTables.For(isAlt);
        // Six to a line, or five when that leaves the last line fuller; a short last line stands centred.
        int n = classes.Count;
        int cols = (5 - n % 5) % 5 < (6 - n % 6) % 6 ? 5 : 6;
        // The grid fills the ground between the instruction line and the description, centred in it.
        int lines = (n + cols - 1) / cols;
        float top = GridTop - (GridTop - GridBottom - (lines - 1) * RowPitch - ButtonHeight) / 2f - ButtonHeight / 2f;
        for (int i = 0; i < n; i++)
        {
            string cls = classes[i];
            var t = ClassTables.Template(cls);
            int line = i / cols, inLine = Math.Min(cols, n - line * cols);
            float x = (i % cols - (inLine - 1) * 0.5f) * ColumnPitch, y = top - line * RowPitch;
            ui.Button(ButtonPrefix + cls, "", ButtonWidth, ButtonHeight).At(x, y).Out(out Button button).Out(out GameObject bObj)
              .Into().Row(-ButtonWidth / 2 + 5, 0, gap: 9)
                .Sprite("Icon", t?.iconName ?? ClassTables.NoClass, IconSize, IconSize)
                .Label("Name", cls, 15, width: ButtonWidth - IconSize - 17, align: TextAlign.Left)
              .EndFlow()
              // The pick's gold frame lies on the button's own edge: neighbours' frames never meet.
              .Sprite("Spotlight " + cls, PickLook, ButtonWidth, ButtonHeight, SpriteType.Sliced).Color(CampScreenKit.Gold).Depth(40).Collider(false).Active(false).Out(out GameObject spot)
              .End();
            var csb = bObj.AddComponent<ClassSelecterButton>();
            csb.unitClass = cls;
            csb.spotLight = spot;
            csb.tSelect = manager;
            csb.instructionText = instruction;
            csb.classDescriptionLabel = description;
            csb.classDescription = cls + ": " + (t?.desp ?? "");
            button.onClick.Add(csb.OnPlayerInput);
            button.onHover.Add(csb.OnHover);
        }

        var arrowHolder = new GameObject("CompleteTeamSelect");
        var complete = arrowHolder.AddComponent<CompleteTeamSelect>();
        complete.tSelect = manager;
        ui.Button(ForwardName, "Begin the Adventure  >", 260, 52, complete.OnNextButton, 20).Anchor(ScreenSide.BottomRight, -160, 50)
          .Button("Warbands", "< Premade Warbands", 240, 46, null, 18).Anchor(ScreenSide.BottomLeft, 150, 50)
            .With<LoadSpecifiedLevel>(l =>
            {
                // The character-select step names the first set's warbands; the second set's are its own scene.
                if (isAlt) l.levelName = SceneHandOff.AltPrefix + WarbandScreen.SceneName;
                else l.isLoadToCharSelect = true;
            }).Out(out LoadSpecifiedLevel toWarbands).Out(out Button warbands);
        warbands.onClick.Add(toWarbands.OnClick);
    }
}
