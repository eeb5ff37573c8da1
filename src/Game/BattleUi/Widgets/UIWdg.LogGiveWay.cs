using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

// The activity log stands in the top left corner, over the board's edge on a wide field and wherever the
// view has glided on the computer's turn: over the board and its units it gives way, showing only the
// lines that end above them (and above the help box below it), and where even its first line would lie on
// one, that line shows faint with the board through it.
public partial class UIWdg
{
    /// <summary>The log's alpha while its first line lies on a unit.</summary>
    public const float LogFaintAlpha = 0.25f;

    /// <summary>How many of the log's lines show now (all of them unless units stand under the others).</summary>
    [NotCopied] private int _logLinesShown = LogLineCount;
    [NotCopied] private readonly List<Vector2> _logPoints = new();
    [NotCopied] private BattleHelp? _logHelp;

    /// <summary>How many lines the log shows at present.</summary>
    public int LogLinesShown => _logLinesShown;

    /// <summary>Sets the log's lines to those that end above every unit under it; true when not even one does.</summary>
    private bool LogGivesWay(Widget panel)
    {
        int room = panel.IsLaidOut ? LogRoom(panel.ScreenRect) : LogLineCount;
        int shown = Math.Clamp(room, 1, LogLineCount);
        if (shown != _logLinesShown) ShowLogLines(panel, shown);
        return room < 1;
    }

    /// <summary>The lines that fit between the log's top and the highest unit under it (0 to all).</summary>
    private int LogRoom(GuiRect rect)
    {
        var cam = Camera.Main;
        if (cam == null || rect.Width <= 0f) return LogLineCount;
        float k = GetComponent<WidgetRoot>() is { } root && root.Scale > 0f ? root.Scale : 1f;
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * k);
        float left = rect.X / k - half.X - PanelPlacement.Clearance, right = rect.XMax / k - half.X + PanelPlacement.Clearance;
        float top = half.Y - rect.Y / k;
        _logPoints.Clear();
        var view = cam.Projection();
        var units = UnitControl.GetAllUnit();
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()) PanelPlacement.AddPoints(_logPoints, view, k, u);
        }
        // The board's tiles, by the four sides of each, as for the units.
        BoardOnScreen(view, k);
        _logPoints.AddRange(_logTiles);
        int room = LogLineCount;
        // Nor does it run under the help box standing below it in the same corner.
        if (!_logHelp.IsAlive()) _logHelp = FindObjectOfType<BattleHelp>();
        if (_logHelp.IsAlive() && _logHelp!.shownRect is GuiRect h && h.X < right && h.XMax > left)
        {
            // (with the same room between them as the box keeps under a filled log)
            float below = h.Y - rect.Y / k - (BattleHelp.LogGap - PanelPlacement.Clearance);
            if (below > 0f) room = Math.Min(room, LinesAbove(below));
        }
        for (int i = 0; i < _logPoints.Count; i++)
        {
            var p = _logPoints[i];
            float below = top - p.Y; // how far under the log's top edge
            if (p.X < left || p.X > right || below < -PanelPlacement.Clearance) continue;
            room = Math.Min(room, LinesAbove(below));
        }
        return room;
    }

    // The board's tile sides on the screen (interface pixels from the centre, y up), kept while the view holds.
    [NotCopied] private readonly List<Vector2> _logTiles = new();
    [NotCopied] private ScreenProjection? _logTilesView;
    [NotCopied] private float _logTilesScale;
    [NotCopied] private int _logTilesCount = -1;

    private void BoardOnScreen(in ScreenProjection view, float k)
    {
        var tiles = GridManager.GetAllTiles();
        if (_logTilesView is { } was && was.Same(view) && _logTilesScale == k && _logTilesCount == tiles.Count) return;
        (_logTilesView, _logTilesScale, _logTilesCount) = (view, k, tiles.Count);
        _logTiles.Clear();
        float half = GridManager.GetTileSize() * 0.5f;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (!t.IsAlive()) continue;
            var p = t.Transform.Position;
            for (int side = 0; side < 4; side++)
            {
                var at = p + side switch { 0 => new Vector3(half, 0f, 0f), 1 => new Vector3(-half, 0f, 0f), 2 => new Vector3(0f, 0f, half), _ => new Vector3(0f, 0f, -half) };
                if (PanelPlacement.ToInterface(view, at, k) is Vector2 s) _logTiles.Add(s);
            }
        }
    }

    /// <summary>The lines whose panel ends at least a clearance above a point this far under the log's top.</summary>
    public static int LinesAbove(float below)
    {
        int n = LogLineCount;
        while (n > 0 && LogPanelHeight(n) + PanelPlacement.Clearance > below) n--;
        return n;
    }

    private void ShowLogLines(Widget panel, int shown)
    {
        _logLinesShown = shown;
        var labels = LogLabels();
        var bullets = Bullets();
        for (int i = 0; i < LogLineCount; i++)
        {
            if (labels[i] != null) Utility.SetActive(labels[i]!.GameObject, i < shown);
            Utility.SetActive(bullets[i], logBulletShown[i] && i < shown);
        }
        int used = Array.FindLastIndex(logLines, l => l.Length > 0) + 1;
        if (panel is WdgSprite face) face.height = LogPanelHeight(Math.Min(used, shown));
    }
}
