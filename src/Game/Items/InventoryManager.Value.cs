using System.Globalization;
using System.Text;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Items;

// Prices, the information box, the fit highlights and the rebuilding of saved items.
public partial class InventoryManager
{
    private static readonly int[] BasePrices = { 10, 5, 20, 15, 70, 60, 50, 30, 80, 40, 100, 200 };

    public static int BasePrice(InvGameItem.Quality q) => (int)q >= 0 && (int)q < BasePrices.Length ? BasePrices[(int)q] : 0;

    /// <summary>The item's gold value, the one price for buying and selling.</summary>
    public int CalculateValue(InvGameItem? item) => ValueOf(item);

    /// <summary>Base price × level × max(1, bonus lines − penalty lines + 1).</summary>
    public static int ValueOf(InvGameItem? item)
    {
        if (item == null) return 0;
        int plus = 0, minus = 0;
        foreach (var line in item.CalculateStats())
        {
            if (line.amount > 0) plus++;
            else if (line.amount < 0) minus++;
        }
        return BasePrice(item.quality) * item.itemLevel * Math.Max(1, plus - minus + 1);
    }

    /// <summary>A colour as RRGGBB, each channel × 255 to the nearest integer (halves to even).</summary>
    public static string HexColor(Color c)
    {
        static int Channel(float v) => Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.ToEven), 0, 255);
        return Channel(c.R).ToString("X2", CultureInfo.InvariantCulture) + Channel(c.G).ToString("X2", CultureInfo.InvariantCulture)
            + Channel(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>"\n[00FF00]+5 Hit Points[-]" per line that is not 0 (red and signed for a penalty, "%" for a percent line).</summary>
    public static void AppendStatLines(StringBuilder sb, InvGameItem item)
    {
        var lines = item.CalculateStats();
        if (lines.Count == 0 && item.baseItem?.stats is { Count: > 0 } authored)
        {
            // Worn-out or low-level items round every line to nothing: still say what the kind raises.
            var names = authored.Where(s => s != null && s.amount != 0).Select(s => s.GetFullStatName()).Distinct();
            sb.Append("\n[AFAFAF]Too weak at this level and quality to add anything; this kind raises ")
              .Append(string.Join(", ", names)).Append("[-]");
            return;
        }
        foreach (var line in lines)
        {
            if (line.amount == 0) continue;
            sb.Append(line.amount < 0 ? "\n[FF0000]" : "\n[00FF00]+");
            sb.Append(line.amount.ToString(CultureInfo.InvariantCulture));
            if (line.modifier == InvStat.Modifier.Percent) sb.Append('%');
            sb.Append(' ').Append(line.GetFullStatName()).Append("[-]");
        }
    }

    /// <summary>The information box's text: name, level and kind, stat lines, description and value.</summary>
    public static string InfoBoxText(InvGameItem item)
    {
        var bi = item.baseItem;
        var sb = new StringBuilder();
        sb.Append('[').Append(HexColor(item.color)).Append(']').Append(item.name ?? "").Append("[-]\n\n");
        sb.Append("[AFAFAF]Level ").Append(item.itemLevel.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(InvBaseItem.KindName(bi?.slot ?? InvBaseItem.Slot.None));
        AppendStatLines(sb, item);
        sb.Append("\n\n[").Append(HexColor(Color.White)).Append(']').Append(bi?.description ?? "");
        sb.Append("\n\n[").Append(HexColor(new Color(0f, 1f, 0f))).Append(']').Append(ValueOf(item).ToString(CultureInfo.InvariantCulture)).Append(" Gold");
        return sb.ToString();
    }

    public void UpdateInfoBox(InvGameItem? item)
    {
        if (item == null) return;
        var bi = item.baseItem;
        if (infoBoxIcon != null) infoBoxIcon.spriteName = bi?.iconName ?? "";
        if (infoBoxDesc != null) infoBoxDesc.text = InfoBoxText(item);
        if (infoBox != null) infoBox.SetActive(true);
    }

    public void ClearInfoBox()
    {
        if (infoBox != null) infoBox.SetActive(false);
    }

    /// <summary>Switches hero k's tab highlight (the battle interface's usable-item highlight).</summary>
    public void ToggleUsableHighlight(int hero, bool on)
    {
        if (hero < 0 || hero >= HeroCount) return;
        var h = usableHighlights[hero];
        if (h.IsAlive()) h!.SetActive(on);
    }

    /// <summary>Lights the cells that take the item's kind and the tabs of their heroes.</summary>
    public void ShowEquipableSlot(InvGameItem? equipItem)
    {
        for (int k = 0; k < HeroCount; k++) ToggleUsableHighlight(k, false);
        var kind = equipItem?.baseItem?.slot;
        foreach (var cell in equipSlots)
        {
            if (!cell.IsAlive()) continue;
            bool fits = kind != null && cell.slot == kind.Value;
            if (cell.highlight.IsAlive()) cell.highlight!.SetActive(fits);
            if (fits) ToggleUsableHighlight(cell.owningUnitNum, true);
        }
    }

    public void HideSlotHighlights()
    {
        for (int k = 0; k < HeroCount; k++) ToggleUsableHighlight(k, false);
        foreach (var cell in equipSlots)
            if (cell.IsAlive() && cell.highlight.IsAlive()) cell.highlight!.SetActive(false);
    }

    private static readonly Dictionary<string, InvGameItem.Quality> QualityNames = BuildQualityNames();

    private static Dictionary<string, InvGameItem.Quality> BuildQualityNames()
    {
        var d = new Dictionary<string, InvGameItem.Quality>(StringComparer.Ordinal);
        for (var q = InvGameItem.Quality.Broken; q <= InvGameItem.Quality.Legendary; q++) d[q.ToString()] = q;
        return d;
    }

    /// <summary>A saved quality text by its exact name; any other text is Worn (and logged once).</summary>
    public static InvGameItem.Quality ParseQuality(string? text)
    {
        if (text != null && QualityNames.TryGetValue(text, out var q)) return q;
        Log.Write("Warning - unknown item quality \"" + (text ?? "") + "\"; the item is Worn");
        return InvGameItem.Quality.Worn;
    }

    /// <summary>A new item of the template with the quality and level stored under the two keys (the level at least 1).</summary>
    public InvGameItem? RecreateItemFromBackPack(InvBaseItem? invItem, string ppKeyBaseID, string ppKeyQuality, string ppKeyLevel)
    {
        if (invItem == null) return null;
        var item = InvGameItem.Of(invItem);
        item.quality = ParseQuality(Prefs.GetString(ppKeyQuality));
        item.itemLevel = Math.Max(1, Prefs.GetInt(ppKeyLevel));
        return item;
    }

    /// <summary>The same item, equipped into the cell's holder; answers what the holder had of that kind.</summary>
    public InvGameItem? RecreateItem(InvBaseItem? invItem, string ppKeyBaseID, string ppKeyQuality, string ppKeyLevel, UIEquipmentSlot? equipSlot)
    {
        var item = RecreateItemFromBackPack(invItem, ppKeyBaseID, ppKeyQuality, ppKeyLevel);
        if (item == null || equipSlot == null || !equipSlot.equipment.IsAlive()) return null;
        return equipSlot.equipment!.Equip(item);
    }
}
