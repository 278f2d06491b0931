/*
 * Collects the types one type depends on, by reflection over its declarations and by decoding the
 * IL of its methods. Of gathers the declared types itself and passes each method body to Named,
 * which walks the byte stream and yields the types its tokens refer to. Both sources go through
 * one local Add, which reduces a type to plain definitions before storing it. Of does not descend
 * into nested types, and returns those it meets as they are; Owner maps one to its outermost type.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Hammerdown.Tests.Architecture;

/// <summary>
/// Which types a type uses: its base and interfaces, the types of its fields, properties,
/// method signatures and locals, and every type, method and field its code names
/// (read from the IL). Nested types (lambdas, iterators) count for the type that holds them.
/// </summary>
internal static class TypeUses
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so they count only for the type that declares
    /// them.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by OpCode.Value, a signed short: the two-byte opcode FE 01 (ceq) has the key -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The outermost declaring type: where a compiler-made nested type belongs.</summary>
    public static Type Owner(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    public static HashSet<Type> Of(Type type)
    {
        var used = new HashSet<Type>();
        void Add(Type t)
        {
            // Null comes from the base of an interface or of object, and from a member that has no
            // declaring type.
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // Dictionary<string, Foo[]> ends up as string, Foo and the open Dictionary<,>, so each
            // construction of a generic type counts as the same type.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            used.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody body;
            try { body = m.GetMethodBody(); } catch (BadImageFormatException) { continue; }
            // Abstract and extern methods have no body; their signature types are already added.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in Named(m, body.GetILAsByteArray())) Add(t);
        }
        return used;
    }

    /// <summary>The declaring types of every member, and every type, that the IL names.</summary>
    private static IEnumerable<Type> Named(MethodBase m, byte[] il)
    {
        var module = m.Module;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            // Without the opcode its operand's length is unknown, so the rest of the body can't be
            // decoded.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, i);
                    MemberInfo member = null;
                    // Tokens inside generic code resolve only with the type and method arguments
                    // in scope. One that fails is passed over, yet its four bytes are still
                    // skipped below to stay aligned.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is Type t) yield return t;
                    else if (member != null)
                    {
                        yield return member.DeclaringType;
                        if (member is MethodInfo target && target.IsGenericMethod)
                            foreach (var a in target.GetGenericArguments()) yield return a;
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    // A count, then that many four-byte targets: three cases take 16 bytes.
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                default: i += 4; break;
            }
        }
    }
}
