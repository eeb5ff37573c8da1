using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

// The tile effects in force (burning ground and the like) in the battle save: a short list of the
// effects on the field, each with its tile, its ability, its place in the count of turns, and each
// attribute's kind, turns left and rolled amount. A resumed battle puts them back on their tiles
// with their modifiers, without acting on the unit standing there again.
public partial class Tile
{
    public const string EffectCountKey = " Ground Effect Count";
    public static string EffectKey(int j, string tail) => " Ground Effect " + j + tail;
    public static string EffectAttrKey(int j, int e, string tail) => " Ground Effect " + j + " Attr " + e + tail;

    /// <summary>The most tile effects a save is taken to hold, and attributes per effect.</summary>
    public const int MaxSavedEffects = 100_000;
    public const int MaxSavedAttrs = 64;

    /// <summary>
    /// The effects on the tiles in tile order; with <paramref name="holdings"/> (the marks of this very
    /// list), only the marked tiles are read. Compiled optimised at once: its walk over a large field
    /// ran in unoptimised code at a battle's first saves, 10 ms and more on their frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void WriteEffects(BattleStateWriter w, IReadOnlyList<Tile> tiles, BoardHoldings? holdings = null)
    {
        int j = 0;
        for (int t = 0; t < tiles.Count; t++)
        {
            if (holdings != null && !holdings.MayHold(t)) continue;
            var tile = tiles[t];
            if (!tile.IsAlive() || tile.activeUnitAbilityEffectList.Count == 0) continue;
            foreach (var ab in tile.activeUnitAbilityEffectList)
            {
                if (ab == null) continue;
                w.SetInt(EffectKey(j, " Tile"), t);
                w.SetInt(EffectKey(j, " ID"), ab.ID);
                w.SetInt(EffectKey(j, " Turns Till Step"), ab.countTillNextTurn);
                w.SetInt(EffectKey(j, " Tile Turns Till Step"), tile.countTillNextTurn);
                int e = 0;
                foreach (var attr in ab.effectAttrs)
                {
                    if (attr == null) continue;
                    w.SetInt(EffectAttrKey(j, e, " Type"), (int)attr.type);
                    w.SetInt(EffectAttrKey(j, e, " Duration"), attr.duration);
                    w.SetFloat(EffectAttrKey(j, e, " Value"), attr.value);
                    e++;
                }
                w.SetInt(EffectKey(j, " Attr Count"), e);
                j++;
            }
        }
        w.SetInt(EffectCountKey, j);
    }

    /// <summary>Puts the saved tile effects back; a save from before they were kept leaves the field bare.</summary>
    public static void ReadEffects(BattleStateReader r, IReadOnlyList<Tile> tiles)
    {
        if (r.KindOf(EffectCountKey) != TextValueKind.Int) return;
        int count = r.Bounded(EffectCountKey, 0, MaxSavedEffects);
        for (int j = 0; j < count; j++)
        {
            int t = r.GetInt(EffectKey(j, " Tile"));
            if (t < 0 || t >= tiles.Count || !tiles[t].IsAlive())
            {
                Log.Write("Warning: the battle save puts a tile effect on tile " + t + ", which the field has not; it is left out");
                continue;
            }
            int id = r.GetInt(EffectKey(j, " ID"));
            var ability = AbilityManagerTB.GetUnitAbility(id);
            if (ability == null)
            {
                Log.Write("Warning: the saved battle names a tile effect with ID " + id + " that no ability has; it is left out");
                continue;
            }
            // The attributes still running, each taken from the ability's own of that kind.
            var pool = ability.effectAttrs.Where(a => a != null).ToList();
            var attrs = new List<EffectAttr>();
            int attrCount = r.Bounded(EffectKey(j, " Attr Count"), 0, MaxSavedAttrs);
            for (int e = 0; e < attrCount; e++)
            {
                int type = r.GetInt(EffectAttrKey(j, e, " Type"));
                int at = pool.FindIndex(a => (int)a.type == type);
                if (at < 0) continue;
                var attr = pool[at];
                pool.RemoveAt(at);
                attr.duration = r.Bounded(EffectAttrKey(j, e, " Duration"), -BattleStateReader.MaxRounds, BattleStateReader.MaxRounds);
                attr.value = r.Finite(EffectAttrKey(j, e, " Value"), attr.value);
                attrs.Add(attr);
            }
            if (attrs.Count == 0) continue;
            ability.effectAttrs = attrs;
            ability.countTillNextTurn = r.Bounded(EffectKey(j, " Turns Till Step"), -BattleStateReader.MaxRounds, BattleStateReader.MaxRounds);
            int tileCount = r.Bounded(EffectKey(j, " Tile Turns Till Step"), -BattleStateReader.MaxRounds, BattleStateReader.MaxRounds);
            tiles[t].PutBackEffect(ability, tileCount);
        }
    }

    /// <summary>
    /// A saved tile effect back in force: its share of the modifiers and its place in the counts, and
    /// its look on the ground; the unit standing here took its hit when it landed.
    /// </summary>
    private void PutBackEffect(UnitAbility ability, int tileCount)
    {
        foreach (var attr in ability.effectAttrs) RevertTileEffect(attr, -1);
        if (activeUnitAbilityEffectList.Count == 0) SubscribeEvent();
        countTillNextTurn = tileCount;
        activeUnitAbilityEffectList.Add(ability);
        holdings?.Mark(this);
        if (ability.effectTarget != null) Instantiate(ability.effectTarget, pos, ability.effectTarget.Transform.Rotation);
    }
}
