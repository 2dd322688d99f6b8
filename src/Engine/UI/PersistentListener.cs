using System.Globalization;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A listener configured in an object template rather than added by code: it names the object to call, one of
/// its components, a public method and an optional fixed argument. The template loader fills <see cref="target"/>
/// when it builds the objects; the path stays for messages and for re-resolving clones.
/// </summary>
public sealed class PersistentListener
{
    /// <summary>Path of the target object inside its template, slash-separated ("" is the template's root).</summary>
    public string targetPath = "";

    /// <summary>Type name of the component to call (short or full name), or "GameObject" for the object itself.</summary>
    public string componentType = "";

    /// <summary>Name of a public instance method on that component.</summary>
    public string methodName = "";

    /// <summary>
    /// Fixed argument as text, converted to the method's single parameter type (string, int, float, bool).
    /// When null, the method receives the event's own arguments if it takes them, otherwise nothing.
    /// </summary>
    public string? argument;

    /// <summary>The object the path resolved to; set by whoever builds the objects.</summary>
    public GameObject? target;

    public PersistentListener() { }

    public PersistentListener(string targetPath, string componentType, string methodName, string? argument = null)
    {
        this.targetPath = targetPath;
        this.componentType = componentType;
        this.methodName = methodName;
        this.argument = argument;
    }

    public PersistentListener Copy() => (PersistentListener)MemberwiseClone();

    internal void Invoke(object?[] eventArgs)
    {
        if (target == null || target.IsDestroyed)
        {
            Debug.LogError($"Persistent listener {Describe()} has no target object; check that the template path exists.");
            return;
        }
        object? receiver = FindReceiver(target);
        if (receiver == null)
        {
            Debug.LogError($"Persistent listener {Describe()}: object \"{target.name}\" has no component {componentType}.");
            return;
        }
        object?[]? args = null;
        MethodInfo? method = argument != null
            ? FindMethod(receiver.GetType(), 1, m => TryConvert(argument, m.GetParameters()[0].ParameterType, out args))
            : FindMethod(receiver.GetType(), eventArgs.Length, m => ArgsFit(m, eventArgs, out args))
              ?? FindMethod(receiver.GetType(), 0, _ => { args = []; return true; });
        if (method == null)
        {
            Debug.LogError($"Persistent listener {Describe()}: no public method {methodName} that accepts "
                + (argument != null ? $"the argument \"{argument}\"" : "the event's arguments") + ".");
            return;
        }
        try
        {
            method.Invoke(receiver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    string Describe() => $"({targetPath} {componentType}.{methodName})";

    object? FindReceiver(GameObject go)
    {
        if (componentType == "GameObject" || componentType == typeof(GameObject).FullName) return go;
        foreach (Component c in go.GetComponents<Component>())
        {
            Type t = c.GetType();
            for (Type? b = t; b != null && b != typeof(object); b = b.BaseType)
                if (b.Name == componentType || b.FullName == componentType) return c;
        }
        return null;
    }

    MethodInfo? FindMethod(Type type, int parameterCount, Func<MethodInfo, bool> accepts)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == methodName && m.GetParameters().Length == parameterCount && accepts(m)) return m;
        return null;
    }

    static bool ArgsFit(MethodInfo m, object?[] eventArgs, out object?[]? args)
    {
        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            object? a = eventArgs[i];
            if (a == null ? ps[i].ParameterType.IsValueType : !ps[i].ParameterType.IsInstanceOfType(a))
            {
                args = null;
                return false;
            }
        }
        args = eventArgs;
        return true;
    }

    static bool TryConvert(string text, Type type, out object?[]? args)
    {
        object? value = null;
        bool ok = true;
        if (type == typeof(string)) value = text;
        else if (type == typeof(int)) ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && (value = i) != null;
        else if (type == typeof(float)) ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && (value = f) != null;
        else if (type == typeof(bool)) ok = bool.TryParse(text, out bool b) && (value = b) != null;
        else ok = false;
        args = ok ? [value] : null;
        return ok;
    }
}
