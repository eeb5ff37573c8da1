using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.BattleUi.Widgets;

// The enemy pointed at last: its portrait and the cursor's ring speak of the preview shown for it, and go
// with that preview and with the turn it was shown in, or they read as a target still chosen.
public partial class UIWdg
{
    /// <summary>The enemy portrait slides away, the pointed enemy is forgotten and the cursor's ring parked.</summary>
    public void ForgetPointedEnemy()
    {
        var gm = GridManager.instance;
        if (gm != null) gm.selectedEnemyUnit = null;
        if (enemyStatButton.IsAlive() && enemyStatButton!.ActiveSelf) HideEnemyStatButton();
        GridManager.ParkCursor();
    }

    private void OnNextTurnForgetPointed() => ForgetPointedEnemy();
}
