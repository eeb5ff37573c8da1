/*
 * Checks the arrow list that AssemblyReferences.Of builds against small probe classes, most of
 * which name ProbeTarget in one particular way. The test gathers the sources of all arrows that
 * end at ProbeTarget and reports the expected probes missing from that set. A separate arrow
 * covers use as an attribute, and ProbeByNothing guards against false hits. The probes must stay
 * in the same assembly as ProbeTarget, because that is the assembly being read.
 */
using System.ComponentModel;

namespace Hexmarch.Game.Tests.Architecture;

/// <summary>The walls are only as good as the reader: each way of naming a type must show as an arrow.</summary>
public sealed class AssemblyReferencesTests
{
    [Fact]
    public void Every_way_of_naming_a_type_is_an_arrow_and_nested_types_count_for_their_owner()
    {
        Type[] expected =
        [
            typeof(ProbeByBase), typeof(ProbeByField), typeof(ProbeByGenericArgument), typeof(ProbeByAttributeArgument), typeof(ProbeByLambda), typeof(ProbeByIterator), typeof(ProbeByTypeof),
            typeof(ProbeByTypeTest), typeof(ProbeByGenericMethod), typeof(ProbeByConstraint<>), typeof(ProbeByNested),
            typeof(ProbeByParameter), typeof(ProbeByCatch),
        ];
        var arrows = AssemblyReferences.Of(typeof(ProbeTarget).Assembly, []);
        var sources = arrows.Where(a => a.Target == typeof(ProbeTarget)).Select(a => a.Source).ToHashSet();

        var missed = expected.Where(t => !sources.Contains(t)).Select(t => t.Name).ToList();
        Assert.True(missed.Count == 0, "the reader missed: " + string.Join(", ", missed));
        Assert.Contains(arrows, a => a.Source == typeof(ProbeByAttribute) && a.Target == typeof(ProbeTargetAttribute));
        Assert.DoesNotContain(typeof(ProbeByNothing), sources);
        // ProbeByNested.Inner must be reported as ProbeByNested, so a source that still has a
        // declaring type means the folding into the owner failed.
        Assert.DoesNotContain(sources, s => s.DeclaringType != null);
    }
}

/// <summary>
/// Derives from Exception so that ProbeByCatch can name it in a catch clause.
/// </summary>
public class ProbeTarget : Exception
{
    public static int Value;
    public static int Count() => Value;
}

[AttributeUsage(AttributeTargets.All)]
public sealed class ProbeTargetAttribute : Attribute;

public class ProbeByBase : ProbeTarget;

public class ProbeByField { public ProbeTarget? held; }

public class ProbeByGenericArgument { public Dictionary<int, List<ProbeTarget[]>>? held; }

[ProbeTarget]
public class ProbeByAttribute;

[TypeConverter(typeof(ProbeTarget))]
public class ProbeByAttributeArgument;

/// <summary>
/// The lambda's body ends up in a nested type, so this arrow also depends on nested types counting
/// for their owner. The iterator below does the same.
/// </summary>
public class ProbeByLambda { public static Func<int> Read() => () => ProbeTarget.Value + 1; }

public class ProbeByIterator { public static IEnumerable<int> Walk() { yield return ProbeTarget.Count(); } }

public class ProbeByTypeof { public static Type Name() => typeof(ProbeTarget); }

public class ProbeByTypeTest { public static bool Is(object o) => o is ProbeTarget; }

public class ProbeByGenericMethod { public static int Empty() => Array.Empty<ProbeTarget>().Length; }

public class ProbeByConstraint<T> where T : ProbeTarget;

public class ProbeByNested { public class Inner { public static int Read() => ProbeTarget.Value; } }

public class ProbeByParameter { public static void Take(ref ProbeTarget? t) => t = null; }

public class ProbeByCatch
{
    public static int Try(Action a)
    {
        try { a(); return 0; }
        catch (ProbeTarget) { return 1; }
    }
}

public class ProbeByNothing { public static int Read() => 1; }
