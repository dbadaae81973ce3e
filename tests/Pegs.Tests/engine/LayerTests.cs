using System.Reflection;
using System.Reflection.Emit;
using Pegs.Engine;

namespace Pegs.Tests.Engine;

/// <summary>The engine names nothing of the game or of the services: no type of it refers to one of theirs.</summary>
public class LayerTests
{
    private static readonly string[] Outside = ["Pegs.Services", "Pegs.Core", "Pegs.Flow", "Pegs.Queue", "Pegs.UI", "Pegs.Storage", "Pegs.SceneSetup"];

    private static bool IsOutside(Type? t)
    {
        if (t == null) return false;
        if (t.IsArray || t.IsByRef || t.IsPointer) return IsOutside(t.GetElementType());
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsOutside)) return true;
        string ns = t.Namespace ?? "";
        return Outside.Any(o => ns == o || ns.StartsWith(o + ".", StringComparison.Ordinal));
    }

    /// <summary>Every type an engine type names: its base, interfaces, fields, properties, method signatures and the types its method bodies use.</summary>
    private static IEnumerable<(string Where, Type Used)> Uses(Type type)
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

    [Fact]
    public void The_engine_refers_to_nothing_of_the_game_or_the_services()
    {
        var engine = typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace == "Pegs.Engine").ToList();
        Assert.Contains(typeof(Scene), engine);
        var found = engine.SelectMany(t => Uses(t).Where(u => IsOutside(u.Used)).Select(u => $"{t.Name}.{u.Where} uses {u.Used.FullName}"))
            .Distinct().ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
