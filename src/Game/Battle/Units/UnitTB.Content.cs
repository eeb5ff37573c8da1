using Hexmarch.Platform.Content;

namespace Hexmarch.Game.Battle.Units;

// What a unit template cannot hold: no life, negative reaches, points or gains, a damage band upside down.
public partial class UnitTB : IContentChecked
{
    public IEnumerable<(string Field, string Reason)> ContentFaults()
    {
        foreach (var (name, value) in new[] { (nameof(fullHP), fullHP), (nameof(HP), HP) })
            if (value <= 0) yield return (name, "is " + value + "; a unit needs at least 1 HP");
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
                     (nameof(meleeDamageMin), meleeDamageMin, nameof(meleeDamageMax), meleeDamageMax),
                     (nameof(rangeDamageMin), rangeDamageMin, nameof(rangeDamageMax), rangeDamageMax),
                     (nameof(explodeOnDeathMinDamage), explodeOnDeathMinDamage, nameof(explodeOnDeathMaxDamage), explodeOnDeathMaxDamage),
                 })
            if (minValue > maxValue) yield return (min, "is " + minValue + ", above " + max + " " + maxValue);
    }
}
