using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds and calls message methods by name; the lookup per type and name is done once and cached.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls the method on every component of the object; true when at least one had it.</summary>
    public static bool Send(GameObject go, string methodName, object? value)
    {
        bool received = false;
        foreach (Component component in go.ComponentList.ToArray())
        {
            if (component.IsDestroyed) continue;
            foreach (MethodInfo method in MethodsOf(component.GetType(), methodName))
            {
                ParameterInfo[] parameters = method.GetParameters();
                object?[] args;
                if (parameters.Length == 0) args = [];
                else if (Accepts(parameters[0].ParameterType, value)) args = [value];
                else continue;
                received = true;
                try { method.Invoke(component, args); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, component); }
                break;
            }
        }
        return received;
    }

    private static bool Accepts(Type parameterType, object? value) =>
        value is null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null : parameterType.IsInstanceOfType(value);

    private static MethodInfo[] MethodsOf(Type type, string methodName) => Cache.GetOrAdd((type, methodName), key =>
    {
        var found = new List<MethodInfo>();
        for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        // With and without a parameter: prefer the one-parameter form, then fall back to none.
        return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
    });
}
