using System.Reflection;
using System.Reflection.Emit;

namespace Pegs.Tests.Engine;

/// <summary>
/// Every type one type names: its base, interfaces, fields, properties, method signatures and the types and
/// members its method bodies use. The layer checks read the assembly through this, so a dependency hidden in
/// a method body (a static call, a cast, a local) counts as much as one in a signature.
/// </summary>
public static class TypeUses
{
    public static IEnumerable<(string Where, Type Used)> Of(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return ("base", type.BaseType);
        foreach (var i in type.GetInterfaces()) yield return ("interface", i);
        foreach (var f in type.GetFields(all)) yield return (f.Name, f.FieldType);
        foreach (var p in type.GetProperties(all)) yield return (p.Name, p.PropertyType);
        var module = type.Module;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return (m.Name, mi.ReturnType);
            foreach (var p in m.GetParameters()) yield return (m.Name, p.ParameterType);
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var local in body.LocalVariables) yield return (m.Name, local.LocalType);
            foreach (var token in MemberTokens(body.GetILAsByteArray() ?? []))
            {
                MemberInfo? member = null;
                try { member = module.ResolveMember(token, type.IsGenericType ? type.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null); }
                catch (ArgumentException) { }
                catch (BadImageFormatException) { }
                if (member is Type used) yield return (m.Name, used);
                else if (member?.DeclaringType is { } declaring) yield return (m.Name + " calls " + member.Name, declaring);
            }
        }
    }

    /// <summary>The namespaces a used type stands for: its own, its element type's and its generic arguments'.</summary>
    public static IEnumerable<string> Namespaces(Type? t)
    {
        if (t == null) yield break;
        if (t.IsArray || t.IsByRef || t.IsPointer)
        {
            foreach (var ns in Namespaces(t.GetElementType())) yield return ns;
            yield break;
        }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var arg in t.GetGenericArguments())
                foreach (var ns in Namespaces(arg)) yield return ns;
        if (t.Namespace != null) yield return t.Namespace;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The member and type tokens a method body names, walking its instructions one by one.</summary>
    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break;
            }
        }
    }
}
