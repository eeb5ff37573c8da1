using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The unit's animation hooks; the clips and the state-machine mode come with unit animation.</summary>
public partial class UnitTBAnimation : Component
{
}
