using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The mid-battle save: writes the board to the battle save file at the end of every computer
/// turn and restores it when a slot with a battle in progress is resumed.
/// </summary>
public partial class InGameSaveManager : Component
{
    /// <summary>Number of saves written in this scene (the board writer hooks in here).</summary>
    [NotCopied] public int saveCount;

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>Writes the whole board to the battle save file and flushes it.</summary>
    public void SaveBattleInProgress()
    {
        saveCount++;
        WriteBoard();
    }

    /// <summary>Restores the saved board; marks the battle as loaded from the save.</summary>
    public void LoadBattleInProgress()
    {
        if (GameControlTB.instance != null) GameControlTB.instance.battleLoadedFromSave = true;
        ReadBoard();
    }

    // The board's layout in the save file is written with the mid-battle save itself.
    partial void WriteBoard();
    partial void ReadBoard();
}
