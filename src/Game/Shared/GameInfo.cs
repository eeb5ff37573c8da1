namespace Hexmarch.Game.Shared;

/// <summary>Names shared by the game's start-up code.</summary>
public static class GameInfo
{
    public const string Title = "Hexmarch";
}
