/*
 * Draws a round badge for each perk in code and registers it under the icon names the perk data
 * carries, so the interface can look it up by name. DefineAll calls DefinePerks, which walks the
 * perk list and takes each perk's kind from its first effect. PerkPicture then builds one picture
 * per state, asking PerkSymbol for the colour and the symbol. Ink, Flame and Star come from the
 * class's shared drawing helpers, with coordinates as fractions of the square, y growing downward.
 */
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi;

// The perk list's pictures: a badge per perk in three states (can be evoked, cannot yet, evoked).
public static partial class GameIcons
{
    private static readonly Color Gold = new(1f, 0.82f, 0.28f);

    /// <summary>Defines the three pictures of every perk of the authored list; answers how many.</summary>
    public static int DefinePerks()
    {
        // A missing resource and a missing component both end as null here, so either one costs
        // only the perk pictures and DefineAll carries on.
        var holder = Resources.Load<GameObject>(PerkManagerTB.PerkListPath)?.GetComponent<PerkTBListPrefab>();
        if (holder == null)
        {
            Log.Write("Warning: no perk list at " + PerkManagerTB.PerkListPath + "; perks show placeholders");
            return 0;
        }
        int n = 0;
        foreach (var p in holder.perkTBList)
        {
            // A perk without a main icon name is skipped whole, even if it names pictures for the
            // other two states.
            if (p == null || string.IsNullOrEmpty(p.iconName)) continue;
            // Later effects don't influence the badge; a perk with no effects, or a null first
            // one, gets the BonusHP heart.
            var kind = p.effects.Count > 0 && p.effects[0] != null ? p.effects[0].type : _PerkTypeTB.BonusHP;
            Icons.Define(p.iconName, PerkPicture(kind, PerkState.Available));
            // Counts pictures, not perks: a perk with all three names adds 3.
            n++;
            if (!string.IsNullOrEmpty(p.iconUnavailableName)) { Icons.Define(p.iconUnavailableName, PerkPicture(kind, PerkState.Unavailable)); n++; }
            if (!string.IsNullOrEmpty(p.iconUnlockedName)) { Icons.Define(p.iconUnlockedName, PerkPicture(kind, PerkState.Evoked)); n++; }
        }
        return n;
    }

    public enum PerkState { Available, Unavailable, Evoked }

    /// <summary>A round badge coloured by the stat the perk changes first, with that stat's symbol.</summary>
    public static IconPicture PerkPicture(_PerkTypeTB kind, PerkState state)
    {
        var (colour, draw) = PerkSymbol(kind);
        // Greyed before anything is drawn, so the rim and highlight mixed from this colour fade
        // too; the symbol keeps its own ink.
        if (state == PerkState.Unavailable) colour = UnitFigures.Mix(colour, new Color(0.3f, 0.3f, 0.3f), 0.75f);
        var p = new IconPicture();
        // The smaller disc painted next leaves 0.48 - 0.41 = 0.07 of this one showing as the rim.
        p.Circle(0.5f, 0.5f, 0.48f, state == PerkState.Evoked ? Gold : UnitFigures.Mix(colour, Color.Black, 0.5f));
        p.Circle(0.5f, 0.5f, 0.41f, colour);
        p.Ellipse(0.5f, 0.27f, 0.27f, 0.1f, UnitFigures.Mix(colour, Color.White, 0.15f));
        draw(p);
        // A padlock over the symbol: the ring spans 0.5 to 0.7 down, so its lower part falls on
        // the body starting at 0.62 and the arch stands above it.
        if (state == PerkState.Unavailable) p.Rect(0.36f, 0.62f, 0.28f, 0.22f, new Color(0.15f, 0.15f, 0.15f, 0.9f), 0.04f)
            .Ring(0.5f, 0.6f, 0.09f, 0.1f, 0.04f, new Color(0.15f, 0.15f, 0.15f, 0.9f));
        if (state == PerkState.Evoked) Star(p, 0.8f, 0.2f, 0.14f, 0.06f, 5, Gold);
        return p;
    }

    /// <summary>
    /// Hands back the drawing as an action because the badge must be laid down before the symbol.
    /// Kinds not listed get the flame, so a new one still has a picture.
    /// </summary>
    private static (Color, Action<IconPicture>) PerkSymbol(_PerkTypeTB kind) => kind switch
    {
        _PerkTypeTB.BonusHP or _PerkTypeTB.BonusHPRegen => (new Color(0.62f, 0.14f, 0.16f), p => p
            .Circle(0.38f, 0.42f, 0.13f, Ink).Circle(0.62f, 0.42f, 0.13f, Ink).Polygon(Ink, 0.26f, 0.48f, 0.74f, 0.48f, 0.5f, 0.76f)),
        _PerkTypeTB.BonusAP or _PerkTypeTB.BonusAPRegen => (new Color(0.16f, 0.34f, 0.62f), p => p
            .Polygon(Ink, 0.56f, 0.16f, 0.3f, 0.54f, 0.48f, 0.54f, 0.42f, 0.84f, 0.7f, 0.44f, 0.52f, 0.44f)),
        _PerkTypeTB.BonusMoveRange or _PerkTypeTB.BonusMove or _PerkTypeTB.APMoveReduc => (new Color(0.2f, 0.5f, 0.34f), p => p
            .Polygon(Ink, 0.24f, 0.3f, 0.44f, 0.3f, 0.5f, 0.62f, 0.72f, 0.66f, 0.72f, 0.76f, 0.26f, 0.76f)),
        _PerkTypeTB.BonusHitMelee or _PerkTypeTB.BonusHitRange => (new Color(0.5f, 0.42f, 0.12f), p => p
            .Ring(0.5f, 0.52f, 0.26f, 0.26f, 0.05f, Ink).Ring(0.5f, 0.52f, 0.13f, 0.13f, 0.05f, Ink).Circle(0.5f, 0.52f, 0.04f, Ink)),
        _PerkTypeTB.BonusDamageReduc or _PerkTypeTB.BonusDodge or _PerkTypeTB.BonusCritImmune => (new Color(0.36f, 0.38f, 0.44f), p => p
            .Polygon(Ink, 0.26f, 0.24f, 0.74f, 0.24f, 0.74f, 0.52f, 0.5f, 0.82f, 0.26f, 0.52f)),
        _PerkTypeTB.BonusCounter or _PerkTypeTB.BonusCounterModifier => (new Color(0.44f, 0.3f, 0.18f), p => p
            .Line(0.26f, 0.26f, 0.74f, 0.74f, 0.07f, Ink).Line(0.74f, 0.26f, 0.26f, 0.74f, 0.07f, Ink)),
        _PerkTypeTB.BonusAttackRange or _PerkTypeTB.BonusCritRange or _PerkTypeTB.BonusRangeDamage
            or _PerkTypeTB.BonusRangeDamageMin or _PerkTypeTB.BonusRangeDamageMax => (new Color(0.24f, 0.42f, 0.2f), p => p
            .Line(0.24f, 0.76f, 0.7f, 0.3f, 0.05f, Ink).Polygon(Ink, 0.78f, 0.22f, 0.56f, 0.28f, 0.72f, 0.44f)
            .Line(0.22f, 0.66f, 0.34f, 0.78f, 0.05f, Ink)),
        _ => (new Color(0.58f, 0.22f, 0.1f), p =>
        {
            // The tip reaches 0.8 - 0.56 = 0.24, inside the inner disc.
            Flame(p, 0.5f, 0.8f, 0.56f);
        }),
    };
}
