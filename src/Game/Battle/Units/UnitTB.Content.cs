using System.Globalization;
using Hexmarch.Platform.Content;

namespace Hexmarch.Game.Battle.Units;

// What a unit template cannot hold: no life or more than a battle save keeps, negative reaches, points or
// gains, a band upside down, chances outside what the stat getters read.
public partial class UnitTB : IContentChecked
{
    /// <summary>
    /// The most HP or AP a template may give: the hardest difficulty's 3.5 times full HP still fits what
    /// a battle save keeps of a unit.
    /// </summary>
    public const int MaxTemplatePoints = BattleStateReader.MaxPoints / 4;

    public IEnumerable<(string Field, string Reason)> ContentFaults()
    {
        foreach (var (name, value) in new[] { (nameof(fullHP), fullHP), (nameof(HP), HP) })
            if (value <= 0) yield return (name, "is " + value + "; a unit needs at least 1 HP");
        foreach (var (name, value) in new[] { (nameof(fullHP), fullHP), (nameof(HP), HP), (nameof(fullAP), fullAP), (nameof(AP), AP) })
            if (value > MaxTemplatePoints) yield return (name, "is " + value + "; a unit holds at most " + MaxTemplatePoints);
        foreach (var (name, value) in new[]
                 {
                     (nameof(movementRange), movementRange), (nameof(sight), sight), (nameof(attackRangeMelee), attackRangeMelee),
                     (nameof(attackRangeMin), attackRangeMin), (nameof(attackRangeMax), attackRangeMax),
                     (nameof(fullAP), fullAP), (nameof(AP), AP), (nameof(APCostMove), APCostMove), (nameof(APCostAttack), APCostAttack),
                     (nameof(HPGainMin), HPGainMin), (nameof(HPGainMax), HPGainMax), (nameof(APGainMin), APGainMin), (nameof(APGainMax), APGainMax),
                 })
            if (value < 0) yield return (name, "is " + value + "; it cannot be negative");
        foreach (var (min, minValue, max, maxValue) in new[]
                 {
                     (nameof(attackRangeMin), attackRangeMin, nameof(attackRangeMax), attackRangeMax),
                     (nameof(meleeDamageMin), meleeDamageMin, nameof(meleeDamageMax), meleeDamageMax),
                     (nameof(rangeDamageMin), rangeDamageMin, nameof(rangeDamageMax), rangeDamageMax),
                     (nameof(explodeOnDeathMinDamage), explodeOnDeathMinDamage, nameof(explodeOnDeathMaxDamage), explodeOnDeathMaxDamage),
                 })
            if (minValue > maxValue) yield return (min, "is " + minValue + ", above " + max + " " + maxValue);
        // Hit chances are read up to 2 (a sure hit even against full dodge); the other chances and morale are fractions.
        foreach (var (name, value, top) in new[]
                 {
                     (nameof(attMelee), attMelee, 2f), (nameof(attRange), attRange, 2f),
                     (nameof(criticalMelee), criticalMelee, 1f), (nameof(criticalRange), criticalRange, 1f),
                     (nameof(defend), defend, 1f), (nameof(critDef), critDef, 1f),
                     (nameof(courage), courage, 1f), (nameof(berserkChance), berserkChance, 1f),
                 })
            if (!(value >= 0 && value <= top))
                yield return (name, "is " + value.ToString(CultureInfo.InvariantCulture) + "; it must be from 0 to " + top.ToString(CultureInfo.InvariantCulture));
        if (!(intimidation >= 0)) yield return (nameof(intimidation), "is " + intimidation.ToString(CultureInfo.InvariantCulture) + "; it cannot be negative");
    }
}
