using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>Holds nothing and does nothing; kept so scenes that carry it still load.</summary>
public class CameraControl2 : Component
{
}
