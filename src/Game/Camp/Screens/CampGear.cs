using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// Dresses the camp's standing heroes in the helmet, shield and cloak their cells hold, as their battle
/// figures wear them, and again whenever the inventory changes what a hero wears. The heroes whose cells
/// the inventory fills are kept out of sight; the figures by the fire only show them.
/// </summary>
public sealed class CampGear : Component
{
    /// <summary>The kinds of item that show a model on a figure.</summary>
    public static readonly InvBaseItem.Slot[] Shown = [InvBaseItem.Slot.Helmet, InvBaseItem.Slot.Shield, InvBaseItem.Slot.Cloak];

    /// <summary>The standing figure of each party place (none where the place is empty).</summary>
    [NotCopied] public List<UnitTB?> figures = new();

    private InventoryManager? _inventory;
    private InvGameItem?[,]? _worn;
    private InvEquipment?[]? _cells;

    protected override void LateUpdate()
    {
        if (_cells == null)
        {
            _inventory ??= World.FindObjectsOfType<InventoryManager>().FirstOrDefault();
            if (_inventory == null || _inventory.p1Units.Count == 0) return;
            // The camp's heroes are made once, with the scene; a frame after that allocates nothing.
            _cells = new InvEquipment?[figures.Count];
            foreach (var u in _inventory.p1Units)
            {
                if (!u.IsAlive() || u.unitNum < 0 || u.unitNum >= figures.Count) continue;
                _cells[u.unitNum] = u.GetComponent<InvEquipment>();
            }
            _worn = new InvGameItem?[figures.Count, Shown.Length];
        }
        for (int k = 0; k < figures.Count; k++)
        {
            var figure = figures[k];
            if (!figure.IsAlive()) continue;
            var cells = _cells[k];
            for (int s = 0; s < Shown.Length; s++)
            {
                var item = cells?.GetItem(Shown[s]);
                if (ReferenceEquals(item, _worn![k, s])) continue;
                _worn[k, s] = item;
                Wear(figure!, Shown[s], item);
            }
        }
    }

    private static void Wear(UnitTB figure, InvBaseItem.Slot slot, InvGameItem? item)
    {
        ItemModels.AddAttachmentPoints(figure);
        var shown = figure.GetComponent<InvEquipment>() ?? figure.AddComponent<InvEquipment>();
        // Replace also trades the figure's own hat or hood for a helmet from the cells.
        shown.Replace(slot, item);
    }
}
