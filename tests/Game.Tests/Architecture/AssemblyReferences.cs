/*
 * Builds a list of which outermost types of an assembly depend on which others, from reflection
 * metadata and from the raw IL of method bodies. Of walks the types and hands ReadType a callback;
 * ReadType and the readers under it report each type they meet, with a phrase saying where. The
 * callback alone breaks constructed types into named ones through Named, drops those of other
 * assemblies, folds nested types into their Owner and keeps the first place per pair. The readers
 * can therefore report freely, nulls and repeats included. The opcode tables are filled once,
 * before any body is read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Hexmarch.Game.Tests.Architecture;

/// <summary>One type of the assembly naming another, with the first place it does so.</summary>
public readonly record struct TypeArrow(Type Source, Type Target, string Where);

/// <summary>
/// Reads which types of a compiled assembly name which other types of the same assembly: base types,
/// interfaces, field, property, event, parameter, return and local types, generic arguments and
/// constraints, attributes, and every type, method and field a method body uses (read from its IL).
/// Nested types, the compiler's lambda and iterator classes among them, count for their outermost type.
/// </summary>
public static class AssemblyReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a dependency is charged to the type that
    /// declares the member and not to its subclasses as well.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Opcodes by their byte value: the first table for one-byte opcodes, the second for the byte
    /// that follows a 0xFE prefix.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static AssemblyReferences()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            // Value is a signed short, negative for two-byte opcodes, so it is cast before
            // comparing. For example ceq is 0xFE01 and lands in TwoByte[0x01].
            ushort v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>The outermost type a (possibly nested) type is declared in.</summary>
    public static Type Owner(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Every arrow between two different outermost types of <paramref name="asm"/>, once per pair, with
    /// the first place found. Tokens a body names that cannot be resolved are listed in <paramref name="unresolved"/>.
    /// </summary>
    public static IReadOnlyList<TypeArrow> Of(Assembly asm, List<string> unresolved)
    {
        // Keyed by the pair, so a second mention of the same target does not replace the place
        // already noted.
        var arrows = new Dictionary<(Type, Type), TypeArrow>();
        foreach (var type in asm.GetTypes())
        {
            var source = Owner(type);
            // Captures the source of this round, which is why the readers pass only the type met
            // and the place.
            void Add(Type? t, string where)
            {
                foreach (var named in Named(t))
                {
                    if (named.Assembly != asm) continue;
                    var target = Owner(named);
                    // A type naming itself or one of its own nested types makes no arrow.
                    if (target == source || arrows.ContainsKey((source, target))) continue;
                    arrows[(source, target)] = new TypeArrow(source, target, where);
                }
            }
            ReadType(type, Add, unresolved);
        }
        return arrows.Values.ToList();
    }

    private static void ReadType(Type type, Action<Type?, string> add, List<string> unresolved)
    {
        string tn = type.FullName ?? type.Name;
        add(type.BaseType, $"{tn} derives from it");
        // GetInterfaces also returns what the base class implements. Subtracting that leaves a
        // subclass without an arrow for an interface it merely inherits.
        var inherited = type.BaseType?.GetInterfaces() ?? [];
        foreach (var i in type.GetInterfaces())
            if (!inherited.Contains(i)) add(i, $"{tn} implements it");
        ReadGenericParameters(type.IsGenericTypeDefinition ? type.GetGenericArguments() : [], tn, add);
        ReadAttributes(type.GetCustomAttributesData(), tn, add);

        foreach (var f in type.GetFields(Declared))
        {
            add(f.FieldType, $"field {tn}.{f.Name}");
            ReadAttributes(f.GetCustomAttributesData(), $"{tn}.{f.Name}", add);
        }
        foreach (var p in type.GetProperties(Declared))
        {
            add(p.PropertyType, $"property {tn}.{p.Name}");
            foreach (var ip in p.GetIndexParameters()) add(ip.ParameterType, $"indexer {tn}.{p.Name}");
            ReadAttributes(p.GetCustomAttributesData(), $"{tn}.{p.Name}", add);
        }
        foreach (var e in type.GetEvents(Declared))
        {
            add(e.EventHandlerType, $"event {tn}.{e.Name}");
            ReadAttributes(e.GetCustomAttributesData(), $"{tn}.{e.Name}", add);
        }
        // Property and event accessors are methods too, so their bodies are read here; the
        // constructors below include the static one, where static field initialisers run.
        foreach (var m in type.GetMethods(Declared)) ReadMethod(type, m, tn, add, unresolved);
        foreach (var c in type.GetConstructors(Declared)) ReadMethod(type, c, tn, add, unresolved);
    }

    private static void ReadMethod(Type type, MethodBase m, string tn, Action<Type?, string> add, List<string> unresolved)
    {
        string where = $"{tn}.{m.Name}";
        // Constructors have no return type and no generic parameters of their own, so this part is
        // for ordinary methods only.
        if (m is MethodInfo mi)
        {
            add(mi.ReturnType, $"{where} returns it");
            ReadAttributes(mi.ReturnParameter.GetCustomAttributesData(), where, add);
            if (mi.IsGenericMethodDefinition) ReadGenericParameters(mi.GetGenericArguments(), where, add);
        }
        foreach (var p in m.GetParameters())
        {
            add(p.ParameterType, $"{where} takes it");
            ReadAttributes(p.GetCustomAttributesData(), where, add);
        }
        ReadAttributes(m.GetCustomAttributesData(), where, add);

        // Null for methods without IL, such as abstract ones; their signature has been reported by
        // now.
        var body = m.GetMethodBody();
        if (body == null) return;
        foreach (var local in body.LocalVariables) add(local.LocalType, $"{where} keeps one in a local");
        // CatchType is valid only on typed catch clauses and throws for finally, fault and filter
        // clauses, hence the test on Flags.
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) add(clause.CatchType, $"{where} catches it");
        var il = body.GetILAsByteArray();
        if (il == null) return;

        // Tokens in generic code may refer to type parameters, which ResolveMember can resolve
        // only with the arguments of the enclosing type and method. Null is passed where there are
        // none.
        Type[]? typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        // At the top of each round i stands on the first byte of an instruction. Each case below
        // must move it past exactly its operand, or operand bytes would be read as opcodes and
        // everything after them misread.
        while (i < il.Length)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xfe)
            {
                if (i >= il.Length) break;
                op = TwoByte[il[i++]];
            }
            else op = OneByte[b];

            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                // The operand is a count followed by that many four-byte targets: 3 targets take 4
                // + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, i);
                    // Moved on before the token is resolved, so that a failure still leaves i at
                    // the next instruction.
                    i += 4;
                    MemberInfo? member;
                    try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException)
                    {
                        // A token that fails in one of these ways is noted for the caller and the
                        // scan goes on; the break leaves the switch, not the loop.
                        unresolved.Add($"{where}: token 0x{token:x8} ({ex.GetType().Name})");
                        break;
                    }
                    switch (member)
                    {
                        case Type t:
                            add(t, $"{where} uses it");
                            break;
                        case MethodBase called:
                            // Reports the type that declares the method, and below it the method's
                            // generic arguments. The parameter and return types of the called
                            // method are not reported from the call.
                            add(called.DeclaringType, $"{where} calls {called.DeclaringType?.Name}.{called.Name}");
                            if (called.IsGenericMethod)
                                foreach (var a in called.GetGenericArguments()) add(a, $"{where} calls {called.Name}<...>");
                            break;
                        case FieldInfo field:
                            add(field.DeclaringType, $"{where} reads or writes {field.DeclaringType?.Name}.{field.Name}");
                            break;
                    }
                    break;
                default: // InlineBrTarget, InlineI, ShortInlineR, InlineString, InlineSig
                    i += 4;
                    break;
            }
        }
    }

    private static void ReadGenericParameters(Type[] parameters, string where, Action<Type?, string> add)
    {
        // Constraints are reported here because Named yields nothing for the type parameter
        // itself.
        foreach (var gp in parameters)
        {
            if (!gp.IsGenericParameter) continue;
            foreach (var c in gp.GetGenericParameterConstraints()) add(c, $"{where} constrains {gp.Name} by it");
        }
    }

    private static void ReadAttributes(IList<CustomAttributeData> attributes, string where, Action<Type?, string> add)
    {
        foreach (var a in attributes)
        {
            add(a.AttributeType, $"{where} carries it as an attribute");
            // Positional and named arguments are treated alike. A typeof value arrives as a Type
            // and an array as a collection of typed arguments, whose items are looked through one
            // level deep.
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(na => na.TypedValue)))
            {
                if (arg.Value is Type typeArg) add(typeArg, $"{where} names it in an attribute");
                else if (arg.Value is IEnumerable<CustomAttributeTypedArgument> items)
                    foreach (var item in items)
                        if (item.Value is Type itemType) add(itemType, $"{where} names it in an attribute");
            }
        }
    }

    /// <summary>The named types a type is built from: itself, or its element type and generic arguments.</summary>
    private static IEnumerable<Type> Named(Type? t)
    {
        // A type parameter belongs to no named type, and null comes from places such as the base
        // type of an interface; both end the sequence empty.
        if (t == null || t.IsGenericParameter) yield break;
        // Arrays, pointers and by-ref types are peeled down to their element, so Foo[][] yields
        // just Foo.
        if (t.HasElementType)
        {
            foreach (var e in Named(t.GetElementType())) yield return e;
            yield break;
        }
        // Dictionary<string, Foo[]> yields Dictionary<,>, string and Foo. Reducing to the
        // definition makes Box<int> and Box<string> the same target, so they share one arrow.
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            yield return t.GetGenericTypeDefinition();
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Named(a)) yield return e;
            yield break;
        }
        yield return t;
    }
}
