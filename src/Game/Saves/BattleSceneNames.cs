using Hexmarch.Platform;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The names of the scenes that are battles, as their builders register them: a name read from a save
/// (the battle to resume) is opened only when it is one of these.
/// </summary>
public static class BattleSceneNames
{
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);

    static BattleSceneNames() => World.Resetting += Names.Clear;

    public static void Add(string name) => Names.Add(name);

    /// <summary>Whether <paramref name="name"/> is a registered battle scene.</summary>
    public static bool Contains(string? name) => name != null && Names.Contains(name) && SceneManager.IsRegistered(name);
}
