using LuaBinding.Handles;

namespace Brisendal.ApiDocs;

/// <summary>
/// Host types as the Lua language server names them: Lua's own types, the bound classes by their script
/// names (a type that is not bound by its nearest bound base), callback types by their aliases, "any" otherwise.
/// </summary>
public sealed class LuaTypes(IReadOnlyDictionary<Type, string> bound, IReadOnlyDictionary<Type, string> callbacks)
{
    /// <summary>The engine's math structs, which cross as tables of the binding layer's script of that name.</summary>
    public static readonly Type[] MathTypes =
        [typeof(Engine.Vector2), typeof(Engine.Vector3), typeof(Engine.Vector4), typeof(Engine.Quaternion), typeof(Engine.Color)];

    public string Of(Type? type)
    {
        if (type == null || type == typeof(void)) return "nil";
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (bound.TryGetValue(type, out string? name)) return name;
        if (callbacks.TryGetValue(type, out string? alias)) return alias;
        if (MathTypes.Contains(type)) return type.Name;
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[])) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type.IsPrimitive || type.IsEnum) return "integer";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(LuaTable)) return "table";
        if (type.IsArray) return Of(type.GetElementType()) + "[]";
        if (type.IsGenericType && type.GetGenericArguments() is { Length: 2 } kv && type.Name.StartsWith("Dictionary", StringComparison.Ordinal))
            return $"table<{Of(kv[0])}, {Of(kv[1])}>";
        if (type.IsGenericType && type.GetGenericArguments() is { Length: 1 } item && typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
            return Of(item[0]) + "[]";
        for (Type? b = type.BaseType; b != null; b = b.BaseType)
            if (bound.TryGetValue(b, out string? baseName)) return baseName;
        return "any";
    }
}
