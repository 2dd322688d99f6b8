using System.Reflection;
using LuaBinding.Binding;

namespace Brisendal.ApiDocs;

/// <summary>A parameter as scripts pass it.</summary>
public sealed record ApiParameter(string Name, string Type, string Doc);

/// <summary>One member of a class as scripts see it, with the C# member's doc comment.</summary>
public sealed record ApiMember(string Name, LuaMemberKind Kind, IReadOnlyList<ApiParameter> Parameters, string? Returns,
    string Doc, string ReturnsDoc = "", bool Writable = false, string? Value = null);

/// <summary>A class (or enum) of the script API: where scripts find it, what it inherits, its members.</summary>
public sealed record ApiClass(string FullName, string? Base, bool IsEnum, string Doc, IReadOnlyList<ApiMember> Members, string CSharpName);

/// <summary>A global the binding layer sets up outside the tables (a function or a table), with what it is.</summary>
public sealed record ApiGlobal(string Name, string LuaType, IReadOnlyList<ApiField> Fields);

/// <summary>A field of such a global table, with its Lua type.</summary>
public sealed record ApiField(string Name, string LuaType);

/// <summary>
/// The script API as the binding tables define it: every class in table order (the engine's, then the host's),
/// every member with parameter names and types, and the globals the binding layer adds besides.
/// </summary>
public sealed class ApiModel
{
    public required IReadOnlyList<ApiClass> Classes { get; init; }
    public required IReadOnlyList<ApiGlobal> Globals { get; init; }

    /// <summary>The modules classes live in ("Brisendal"), besides the global names.</summary>
    public IEnumerable<string> Modules => Classes.Select(c => c.FullName.Split('.')[0]).Where(m => Classes.All(c => c.FullName != m)).Distinct();

    public static ApiModel Build(IReadOnlyList<LuaClassBinding> tables, IReadOnlyList<ApiGlobal> globals)
    {
        var bound = new Dictionary<Type, string>();
        foreach (LuaClassBinding binding in tables) bound.TryAdd(binding.Type, binding.FullScriptName);
        var callbacks = new Dictionary<Type, string>();
        foreach (LuaClassBinding binding in tables)
            foreach (LuaMember m in binding.Members.Where(m => m.Kind == LuaMemberKind.CallbackType))
                callbacks.TryAdd(m.Result!, binding.FullScriptName + "." + m.Name);
        var types = new LuaTypes(bound, callbacks);
        var docs = new DocComments(tables.Select(t => t.Type.Assembly).Append(typeof(LuaBinding.LuaState).Assembly));

        var classes = tables.Select(binding => new ApiClass(
            binding.FullScriptName,
            binding.BaseType is { } b && bound.TryGetValue(b, out string? baseName) ? baseName : null,
            binding.Type.IsEnum,
            docs.Summary(binding.Type),
            [.. binding.Members.Select(m => Member(binding, m, types, docs))],
            CSharpName(binding.Type))).ToList();
        return new ApiModel { Classes = classes, Globals = [.. globals.Select(WithValueFields)] };
    }

    private static ApiMember Member(LuaClassBinding binding, LuaMember m, LuaTypes types, DocComments docs)
    {
        switch (m.Kind)
        {
            case LuaMemberKind.Constant:
                return new ApiMember(m.Name, m.Kind, [], types.Of(m.Result), docs.Summary(ConstantMember(binding.Type, m.Name)), Value: Literal(m.Value));
            case LuaMemberKind.CallbackType:
                MethodInfo invoke = m.Result!.GetMethod("Invoke")!;
                return new ApiMember(m.Name, m.Kind,
                    [.. invoke.GetParameters().Select(p => new ApiParameter(p.Name ?? "arg", types.Of(p.ParameterType), ""))],
                    invoke.ReturnType == typeof(void) ? null : types.Of(invoke.ReturnType), docs.Summary(m.Result));
            case LuaMemberKind.RawFunction or LuaMemberKind.RawMethod:
                MemberInfo? raw = m.Source is { } s ? CalledMember.Of(s, m.Name) : null;
                return new ApiMember(m.Name, m.Kind, [new ApiParameter("...", "any", "")], "any", docs.Summary(raw));
            case LuaMemberKind.Property or LuaMemberKind.StaticProperty:
                MemberInfo? property = m.Source is { } g ? CalledMember.Of(g, m.Name) : null;
                return new ApiMember(m.Name, m.Kind, [], types.Of(m.Result), docs.Summary(property), Writable: m.Writable);
            default:
                MemberInfo? called = m.Source is { } f ? CalledMember.Of(f, m.Name) : null;
                ParameterInfo[] lambda = m.Source!.Method.GetParameters()[(m.Kind == LuaMemberKind.Method ? 1 : 0)..];
                // The C# member's own parameter names when it takes what the script passes; the lambda's otherwise.
                ParameterInfo[]? own = called is MethodBase mb && mb.GetParameters() is { } ps && Takes(ps, m.Parameters) ? ps : null;
                var parameters = m.Parameters.Select((type, i) =>
                {
                    string name = own?[i].Name ?? lambda.ElementAtOrDefault(i)?.Name ?? "arg" + (i + 1);
                    return new ApiParameter(name, types.Of(type), own == null ? "" : docs.Parameter(called, name));
                }).ToList();
                return new ApiMember(m.Name, m.Kind, parameters, m.Result == null ? null : types.Of(m.Result), docs.Summary(called),
                    docs.Returns(called));
        }
    }

    // A math type's global holds its functions; its values (the same metatable) carry the struct's numbers.
    private static ApiGlobal WithValueFields(ApiGlobal global)
    {
        Type? math = LuaTypes.MathTypes.FirstOrDefault(t => t.Name == global.Name);
        if (math == null) return global;
        var numbers = math.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(float));
        return global with { Fields = [.. numbers.Select(f => new ApiField(f.Name, "number")), .. global.Fields] };
    }

    // UIEvent`1[[System.Single, ...]] reads as UIEvent<Single>.
    private static string CSharpName(Type type)
    {
        string name = (type.IsNested ? CSharpName(type.DeclaringType!) + "." : type.Namespace is { } ns ? ns + "." : "") + type.Name;
        if (!type.IsGenericType) return name;
        int tick = name.LastIndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(a => a.Name)) + ">";
    }

    // The script's arguments go to the member's first parameters, in order (later ones may have defaults).
    private static bool Takes(ParameterInfo[] own, IReadOnlyList<Type> passed) =>
        own.Length >= passed.Count && passed.Select((type, i) => own[i].ParameterType.IsAssignableFrom(type)).All(ok => ok)
        && own.Skip(passed.Count).All(p => p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute), false));

    private static MemberInfo? ConstantMember(Type type, string name) =>
        type.GetMember(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).FirstOrDefault();

    private static string? Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        bool b => b ? "true" : "false",
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
