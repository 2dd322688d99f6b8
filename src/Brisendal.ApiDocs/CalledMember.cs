using System.Reflection;
using System.Reflection.Emit;

namespace Brisendal.ApiDocs;

/// <summary>
/// The C# member a binding-table lambda stands for, read from the lambda's body: the call whose name is the
/// script name's (any case), else the last call, which for <c>(t, v) => t.Find(v)</c> is the member itself since
/// its arguments are worked out before it.
/// </summary>
public static class CalledMember
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The member, or null when the body calls none (or cannot be read).</summary>
    public static MemberInfo? Of(Delegate source, string scriptName)
    {
        MethodInfo method = source.Method;
        // A named method (not a lambda) is the member itself.
        if (!method.Name.Contains('<')) return method;
        var calls = Calls(method);
        MethodBase? named = calls.LastOrDefault(c => Matches(c, scriptName));
        MethodBase? chosen = named ?? calls.LastOrDefault();
        return chosen is MethodInfo { IsSpecialName: true } accessor ? PropertyOf(accessor) ?? (MemberInfo)accessor : chosen;
    }

    private static bool Matches(MethodBase call, string scriptName)
    {
        string name = call is ConstructorInfo ? "New" : call.IsSpecialName && call.Name.Length > 4 ? call.Name[4..] : call.Name;
        return string.Equals(name, scriptName, StringComparison.OrdinalIgnoreCase);
    }

    private static PropertyInfo? PropertyOf(MethodInfo accessor) =>
        accessor.DeclaringType?.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(p => p.GetMethod == accessor || p.SetMethod == accessor);

    /// <summary>Every method or constructor the body calls, in order.</summary>
    private static List<MethodBase> Calls(MethodInfo method)
    {
        var found = new List<MethodBase>();
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return found;
        Type[]? typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!OpCodesByValue.TryGetValue(value, out OpCode op)) return found;
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                try
                {
                    if (method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } called
                        && called.DeclaringType?.Name.StartsWith('<') != true)
                        found.Add(called);
                }
                catch (ArgumentException)
                {
                    // a token this reader cannot place; the other calls still count
                }
            }
            i += OperandSize(op, il, i);
        }
        return found;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
