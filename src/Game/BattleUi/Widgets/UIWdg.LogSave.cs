using Hexmarch.Platform;
using Hexmarch.Game.Battle;

namespace Hexmarch.Game.BattleUi.Widgets;

// The activity log's part of the battle save: its lines, newest first, so that a resumed battle shows
// what happened before the save. A save without them leaves the log as the fresh battle has it.
public partial class UIWdg : IActivityLogState
{
    /// <summary>Battle save key: how many log lines follow (newest first).</summary>
    public const string LogLinesKey = " Log Lines";
    /// <summary>Battle save key of line i: this + i.</summary>
    public const string LogLineKey = " Log Line ";
    /// <summary>The longest line a save gives back; longer ones are cut.</summary>
    public const int MaxSavedLogLine = 300;

    private static string LineKey(int i) => LogLineKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Write(BattleStateWriter writer)
    {
        int used = Array.FindLastIndex(logLines, l => l.Length > 0) + 1;
        writer.SetInt(LogLinesKey, used);
        for (int i = 0; i < used; i++) writer.SetString(LineKey(i), logLines[i]);
    }

    public void Read(BattleStateReader reader)
    {
        if (reader.KindOf(LogLinesKey) != TextValueKind.Int) return;
        int n = reader.Bounded(LogLinesKey, 0, LogLineCount);
        bool cut = false;
        for (int i = 0; i < LogLineCount; i++)
        {
            string line = i < n && reader.KindOf(LineKey(i)) == TextValueKind.Text ? reader.GetString(LineKey(i)) ?? "" : "";
            if (line.Length > MaxSavedLogLine)
            {
                line = line[..MaxSavedLogLine];
                cut = true;
            }
            logLines[i] = line;
        }
        if (cut) Log.Write("Warning: the battle save holds log lines longer than " + MaxSavedLogLine + " characters; they are cut");
        ShowLog();
    }
}
