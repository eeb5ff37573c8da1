using System.Numerics;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Battle.Units;

public delegate void EffectOverlayHandler(EffectOverlay eff);

/// <summary>
/// One floating text at a world position. Creating it is its delivery: the constructor hands the
/// record to whoever listens (the battle overlay); with nobody listening it is dropped.
/// </summary>
public class EffectOverlay
{
    public static event EffectOverlayHandler? onEffectOverlayE;

    public Vector3 pos;
    public string msg = "";
    public Color color;
    /// <summary>False: the overlay shows the text in its default colour.</summary>
    public bool useColor;

    public EffectOverlay(Vector3 p, string m)
    {
        pos = p;
        msg = m ?? "";
        useColor = false;
        onEffectOverlayE?.Invoke(this);
    }

    public EffectOverlay(Vector3 p, string m, Color col)
    {
        pos = p;
        msg = m ?? "";
        color = col;
        useColor = true;
        onEffectOverlayE?.Invoke(this);
    }
}
