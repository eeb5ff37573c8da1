namespace Hexmarch.Game.Shared;

/// <summary>One thing wrong with the game's content: the file (or folder), where in it, and why.</summary>
public sealed record ContentProblem(string File, string Place, string Reason)
{
    /// <summary>The reason given for a folder that is not there.</summary>
    public const string MissingFolder = "the folder is missing";
}
