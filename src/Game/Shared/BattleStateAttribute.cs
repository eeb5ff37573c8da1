namespace Hexmarch.Game.Shared;

/// <summary>
/// Marks a field of a unit, ability, effect or battle manager as state of the battle in progress: the
/// battle save writes it and the restore brings it back. The save's round-trip test compares exactly
/// the fields that carry this mark, so a field added here is checked without a list to keep.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BattleStateAttribute : Attribute;
