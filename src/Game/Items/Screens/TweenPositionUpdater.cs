using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Items.Screens;

/// <summary>Moves the start point of a position tween (the inventory's hero tabs slide from where they are).</summary>
public class TweenPositionUpdater : Component
{
    public TweenPosition? posUnit;

    /// <summary>The tween's start takes the new x and y; z stays.</summary>
    public void UpdateTweenStartPosition(float xCoord, float yCoord)
    {
        if (posUnit == null) return;
        posUnit.from = new System.Numerics.Vector3(xCoord, yCoord, posUnit.from.Z);
    }
}
