namespace Hexmarch.Game.Shared;

/// <summary>
/// An immediate-mode drawer that a screen opening over it leaves drawing, where it rests the others:
/// the content-error screen, which must stay readable whatever else is open.
/// </summary>
public interface IStaysDrawn;
