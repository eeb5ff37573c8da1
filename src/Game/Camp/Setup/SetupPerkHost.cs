using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Camp.Setup;

/// <summary>The party set-up screen's side of its perk tab: its point pool and its message list.</summary>
public sealed class SetupPerkHost : IPerkMenuHost
{
    public int GetPoints() => UIWdgSetup.playerPoint;

    public void UpdatePoints(int change) => UIWdgSetup.UpdatePoints(change);

    public void DisplayMessage(string msg) => UIWdgSetup.DisplayMessage(msg);
}
