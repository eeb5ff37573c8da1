using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The unit's sound hooks; the clips and their rules come with unit sounds.</summary>
public partial class UnitTBAudio : Component
{
}
