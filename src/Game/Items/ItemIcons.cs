/*
 * Draws the item icons from simple shapes in code and stores them under the icon names the item
 * databases carry. DefineAll reads the database templates directly, without placing them in a
 * scene, so their paths must be registered before it runs. It counts the items of each slot to get
 * a tier, and Picture turns slot and tier into a framed drawing, with Metal choosing the colour
 * that tells the tiers apart. Nothing is kept here between calls; the finished pictures go to
 * Icons.
 */
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>Pictures of the items of the shipped databases, by their icon names: a symbol per kind in the item's metal.</summary>
public static class ItemIcons
{
    /// <summary>
    /// These colours stay the same at every tier; only parts drawn in the colour from Metal change
    /// with it.
    /// </summary>
    private static readonly Color Steel = new(0.78f, 0.8f, 0.86f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Leather = new(0.5f, 0.32f, 0.18f);
    private static readonly Color Gem = new(0.35f, 0.75f, 0.95f);
    private static readonly Color Dark = new(0.16f, 0.15f, 0.17f);

    /// <summary>Defines an icon for every item of every registered database; answers how many.</summary>
    public static int DefineAll()
    {
        int n = 0;
        // Ordinal sorting makes the order of definitions independent of the order of registration,
        // which matters if two databases use the same icon name. The list is complete before the
        // first template loads.
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(InventoryScene.DatabasePrefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal).ToList())
        {
            var db = Resources.Load<GameObject>(path)?.GetComponent<InvDatabase>();
            // A path under the prefix may hold something other than an item database; it is passed
            // over.
            if (db == null) continue;
            // Made anew for each database, so tiers start again at 0 in the next one.
            var tiers = new Dictionary<InvBaseItem.Slot, int>();
            foreach (var item in db.items)
            {
                // An item skipped here does not use up a tier, so the next one of its slot takes
                // the colour it would have had.
                if (item == null || string.IsNullOrEmpty(item.iconName)) continue;
                // The tier is the number of earlier items of this slot, and a slot not met yet
                // gives 0. Three helmets in list order get 0, 1 and 2, so reordering the
                // database's items recolours their icons.
                tiers.TryGetValue(item.slot, out int tier);
                tiers[item.slot] = tier + 1;
                Icons.Define(item.iconName, Picture(item.slot, tier));
                // Counts definitions, not distinct names: two items sharing an icon name add 2.
                n++;
            }
        }
        return n;
    }

    /// <summary>The frame's colour by tier: bronze, iron, gold, then violet.</summary>
    private static Color Metal(int tier) => (tier % 4) switch
    {
        0 => new Color(0.72f, 0.5f, 0.3f),
        1 => Steel,
        2 => new Color(0.95f, 0.78f, 0.3f),
        _ => new Color(0.7f, 0.5f, 0.95f),
    };

    /// <summary>
    /// Coordinates are fractions of the icon's side, with y growing downwards. Shapes are added to
    /// the same picture and later ones cover earlier ones, so the order of calls within a case
    /// matters.
    /// </summary>
    public static IconPicture Picture(InvBaseItem.Slot kind, int tier)
    {
        // Colours repeat after four tiers: tier 5 gives 5 % 4 = 1, the same steel as tier 1.
        var m = Metal(tier);
        var p = new IconPicture();
        p.Rect(0.02f, 0.02f, 0.96f, 0.96f, UnitFigures.Mix(m, Color.Black, 0.7f), 0.16f);
        // Inset by 0.04 on each side, this dark panel leaves only a rim of the tier's colour
        // showing, so it must follow the larger rectangle.
        p.Rect(0.06f, 0.06f, 0.88f, 0.88f, new Color(0.13f, 0.13f, 0.16f), 0.13f);
        switch (kind)
        {
            case InvBaseItem.Slot.Weapon:
                // Blade and grip share the point (0.28, 0.72), and the guard crosses the blade
                // just above it; move them together.
                p.Line(0.28f, 0.72f, 0.78f, 0.22f, 0.09f, Steel).Line(0.2f, 0.6f, 0.4f, 0.8f, 0.07f, m).Line(0.16f, 0.84f, 0.28f, 0.72f, 0.07f, Leather);
                break;
            case InvBaseItem.Slot.GreatWeapon:
                p.Line(0.3f, 0.86f, 0.62f, 0.2f, 0.07f, Wood);
                p.Polygon(Steel, 0.5f, 0.16f, 0.86f, 0.22f, 0.8f, 0.5f, 0.58f, 0.42f);
                p.Line(0.52f, 0.3f, 0.62f, 0.34f, 0.04f, m);
                break;
            case InvBaseItem.Slot.DualWeapon:
                p.Line(0.22f, 0.8f, 0.7f, 0.2f, 0.07f, Steel).Line(0.78f, 0.8f, 0.3f, 0.2f, 0.07f, Steel);
                p.Line(0.16f, 0.7f, 0.34f, 0.84f, 0.06f, m).Line(0.84f, 0.7f, 0.66f, 0.84f, 0.06f, m);
                break;
            case InvBaseItem.Slot.WizardStaff:
            case InvBaseItem.Slot.Staff:
                p.Line(0.5f, 0.9f, 0.5f, 0.3f, 0.07f, Wood).Ring(0.5f, 0.22f, 0.12f, 0.12f, 0.05f, m).Circle(0.5f, 0.22f, 0.07f, Gem);
                break;
            case InvBaseItem.Slot.Bow:
            case InvBaseItem.Slot.Crossbow:
                // Four strokes joined end to end make the curve, and the white string ties its two
                // tips at x 0.36.
                p.Line(0.36f, 0.14f, 0.62f, 0.3f, 0.06f, Wood).Line(0.62f, 0.3f, 0.68f, 0.5f, 0.06f, Wood)
                 .Line(0.68f, 0.5f, 0.62f, 0.7f, 0.06f, Wood).Line(0.62f, 0.7f, 0.36f, 0.86f, 0.06f, Wood)
                 .Line(0.36f, 0.14f, 0.36f, 0.86f, 0.02f, Color.White).Line(0.3f, 0.5f, 0.66f, 0.5f, 0.03f, m);
                break;
            case InvBaseItem.Slot.Arrow:
                p.Rect(0.3f, 0.4f, 0.4f, 0.48f, Leather, 0.06f);
                // The shafts start at y 0.42, just inside the quiver's top edge at 0.4, and their
                // upper ends are the centres of the tips below.
                p.Line(0.38f, 0.42f, 0.34f, 0.14f, 0.03f, Wood).Line(0.5f, 0.42f, 0.5f, 0.12f, 0.03f, Wood).Line(0.62f, 0.42f, 0.66f, 0.14f, 0.03f, Wood);
                p.Circle(0.34f, 0.14f, 0.04f, m).Circle(0.5f, 0.12f, 0.04f, m).Circle(0.66f, 0.14f, 0.04f, m);
                break;
            case InvBaseItem.Slot.Handgun:
                // a flintlock: long barrel over a wooden stock, the grip sweeping down to a capped butt, the cock raised
                p.Polygon(Wood, 0.3f, 0.33f, 0.5f, 0.37f, 0.3f, 0.76f, 0.12f, 0.68f).Circle(0.19f, 0.74f, 0.08f, m);
                p.Rect(0.36f, 0.37f, 0.44f, 0.07f, Wood, 0.02f).Rect(0.34f, 0.3f, 0.56f, 0.07f, Steel, 0.02f).Rect(0.86f, 0.28f, 0.05f, 0.11f, m, 0.01f);
                p.Line(0.36f, 0.32f, 0.28f, 0.2f, 0.045f, Steel).Circle(0.27f, 0.19f, 0.035f, Dark);
                p.Ring(0.44f, 0.5f, 0.065f, 0.065f, 0.02f, m).Line(0.43f, 0.44f, 0.42f, 0.52f, 0.025f, Steel);
                break;
            case InvBaseItem.Slot.GunPowder:
                p.Ellipse(0.5f, 0.6f, 0.26f, 0.24f, Leather).Rect(0.42f, 0.24f, 0.16f, 0.16f, m, 0.03f).Circle(0.5f, 0.62f, 0.08f, Dark);
                break;
            case InvBaseItem.Slot.GunBarrel:
                p.Rect(0.12f, 0.4f, 0.76f, 0.2f, Steel, 0.05f).Rect(0.12f, 0.36f, 0.1f, 0.28f, m, 0.03f).Circle(0.88f, 0.5f, 0.06f, Dark);
                break;
            case InvBaseItem.Slot.ThrowingKnife:
                for (int i = 0; i < 3; i++)
                {
                    // Centres fall at 0.28, 0.5 and 0.72, so the three knives stand evenly about
                    // the middle.
                    float x = 0.28f + i * 0.22f;
                    p.Polygon(Steel, x, 0.14f, x + 0.06f, 0.5f, x - 0.06f, 0.5f).Rect(x - 0.03f, 0.5f, 0.06f, 0.3f, m, 0.02f);
                }
                break;
            case InvBaseItem.Slot.Shield:
                p.Polygon(m, 0.2f, 0.16f, 0.8f, 0.16f, 0.8f, 0.52f, 0.5f, 0.88f, 0.2f, 0.52f);
                // The same outline drawn smaller and darker, which leaves the first polygon
                // visible as the shield's rim.
                p.Polygon(UnitFigures.Mix(m, Color.Black, 0.35f), 0.27f, 0.22f, 0.73f, 0.22f, 0.73f, 0.5f, 0.5f, 0.79f, 0.27f, 0.5f);
                p.Circle(0.5f, 0.44f, 0.08f, Steel);
                break;
            case InvBaseItem.Slot.Helmet:
                // The rectangle is as wide as the ellipse (0.2 to 0.8) and squares off its lower
                // half; the two dark bars then form a T-shaped opening.
                p.Ellipse(0.5f, 0.5f, 0.3f, 0.3f, m).Rect(0.2f, 0.5f, 0.6f, 0.26f, m, 0.04f).Rect(0.3f, 0.52f, 0.4f, 0.07f, Dark).Rect(0.46f, 0.52f, 0.08f, 0.24f, Dark);
                break;
            case InvBaseItem.Slot.Armour:
            case InvBaseItem.Slot.Robe:
                p.Polygon(m, 0.2f, 0.2f, 0.38f, 0.14f, 0.5f, 0.24f, 0.62f, 0.14f, 0.8f, 0.2f, 0.74f, 0.86f, 0.26f, 0.86f);
                p.Line(0.5f, 0.28f, 0.5f, 0.82f, 0.03f, UnitFigures.Mix(m, Color.Black, 0.4f));
                break;
            case InvBaseItem.Slot.Shoulders:
                p.Ellipse(0.3f, 0.5f, 0.18f, 0.16f, m).Ellipse(0.7f, 0.5f, 0.18f, 0.16f, m).Rect(0.3f, 0.6f, 0.4f, 0.08f, Leather);
                break;
            case InvBaseItem.Slot.Bracers:
                p.Rect(0.18f, 0.24f, 0.24f, 0.52f, m, 0.06f).Rect(0.58f, 0.24f, 0.24f, 0.52f, m, 0.06f)
                 .Rect(0.18f, 0.46f, 0.24f, 0.06f, Leather).Rect(0.58f, 0.46f, 0.24f, 0.06f, Leather);
                break;
            case InvBaseItem.Slot.Boots:
                p.Polygon(m, 0.3f, 0.14f, 0.54f, 0.14f, 0.54f, 0.64f, 0.84f, 0.7f, 0.84f, 0.86f, 0.3f, 0.86f);
                p.Rect(0.3f, 0.8f, 0.54f, 0.06f, Dark);
                break;
            case InvBaseItem.Slot.Legging:
                p.Rect(0.28f, 0.14f, 0.44f, 0.14f, Leather, 0.03f).Polygon(m, 0.28f, 0.28f, 0.48f, 0.28f, 0.46f, 0.88f, 0.3f, 0.88f)
                 .Polygon(m, 0.52f, 0.28f, 0.72f, 0.28f, 0.7f, 0.88f, 0.54f, 0.88f);
                break;
            case InvBaseItem.Slot.Ring:
                // The gem spans y 0.22 to 0.42 and so overlaps the band's top at 0.36.
                p.Ring(0.5f, 0.58f, 0.22f, 0.22f, 0.08f, m).Circle(0.5f, 0.32f, 0.1f, Gem);
                break;
            case InvBaseItem.Slot.Amulet:
                // Both chain strokes end at (0.5, 0.58), inside the pendant, which is drawn
                // afterwards and hides the join.
                p.Line(0.26f, 0.16f, 0.5f, 0.58f, 0.03f, m).Line(0.74f, 0.16f, 0.5f, 0.58f, 0.03f, m)
                 .Polygon(m, 0.5f, 0.5f, 0.64f, 0.66f, 0.5f, 0.86f, 0.36f, 0.66f).Circle(0.5f, 0.67f, 0.06f, Gem);
                break;
            case InvBaseItem.Slot.Trinket:
                p.Circle(0.5f, 0.5f, 0.3f, m).Ring(0.5f, 0.5f, 0.22f, 0.22f, 0.03f, UnitFigures.Mix(m, Color.Black, 0.35f)).Rect(0.46f, 0.36f, 0.08f, 0.28f, UnitFigures.Mix(m, Color.Black, 0.35f));
                break;
            case InvBaseItem.Slot.Belt:
                p.Rect(0.1f, 0.42f, 0.8f, 0.16f, Leather, 0.03f).Rect(0.38f, 0.36f, 0.24f, 0.28f, m, 0.04f).Rect(0.44f, 0.42f, 0.12f, 0.16f, Dark);
                break;
            case InvBaseItem.Slot.Cloak:
                p.Polygon(m, 0.38f, 0.14f, 0.62f, 0.14f, 0.84f, 0.86f, 0.16f, 0.86f).Ellipse(0.5f, 0.16f, 0.1f, 0.06f, Gem);
                break;
            default:
                // A slot without a case of its own still gets a plain disc in its tier's colour,
                // not an empty frame.
                p.Circle(0.5f, 0.5f, 0.2f, m);
                break;
        }
        return p;
    }
}
