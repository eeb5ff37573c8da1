using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Battle.Units;

// The unit's small floating texts: status messages, heal amounts and AP gains.
public partial class UnitTB
{
    /// <summary>Status messages, heal amounts and "Stunned".</summary>
    public static readonly Color StatusTextColor = new(0.6f, 1f, 0f, 1f);
    /// <summary>Action-point gains and drains.</summary>
    public static readonly Color APGainTextColor = new(0f, 0f, 1f, 1f);

    /// <summary>How far above the unit its texts float.</summary>
    public const float TextHeight = 0.5f;

    /// <summary>True while the unit is on the hidden computer-unit layer: the player must not learn about it.</summary>
    public bool IsHiddenByFog() => GameObject.Layer == LayerManager.GetLayerUnitAIInvisible();

    /// <summary>Shows a status message above the unit, unless the fog hides it.</summary>
    public void ShowUnitStatusMessage(string msgText) => ShowFloatingText(msgText, StatusTextColor);

    /// <summary>Every text about the unit goes through here, so nothing gives away a unit in the fog.</summary>
    private void ShowFloatingText(string text, Color color)
    {
        if (IsHiddenByFog()) return;
        _ = new EffectOverlay(Transform.Position + new Vector3(0f, TextHeight, 0f), text, color);
    }
}
