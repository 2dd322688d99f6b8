/*
 * Gives object templates one way to read and write a stored member, be it a field or a property.
 * Of picks a type's members by reflection, base types first, and caches the array per type under a
 * lock. Get and Set then work on any instance of that type. Callers share the cached array, so
 * they must not change it.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// A member an object template stores: public instance fields (not read-only, not <c>[NonSerialized]</c>), public
/// auto-properties with a public setter (plain storage, like a field), and fields or read-write properties marked
/// <see cref="SerializeField"/>, declared on the type or its bases below the engine's base classes. A behaviour's
/// <c>enabled</c> is stored too.
/// </summary>
internal sealed class SerializedMember
{
    private static readonly Dictionary<Type, SerializedMember[]> Cache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>
    /// Each constructor sets just one of these two; Get and Set take a null field to mean that the
    /// property is set.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SerializedMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    private SerializedMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public static SerializedMember[] Of(Type type)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var members = new List<SerializedMember>();
            // The walk below stops before Behaviour, so enabled has to be added by hand.
            if (typeof(Behaviour).IsAssignableFrom(type)) members.Add(new SerializedMember(typeof(Behaviour).GetProperty(nameof(Behaviour.enabled))!));
            var chain = new Stack<Type>();
            // A stack yields the last type pushed first: for B deriving from A, B is pushed before
            // A, and A's members are listed first.
            for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Push(t);
            // Names stay unique and the first one wins, so a member redeclared in a derived type
            // does not appear twice.
            var seen = new HashSet<string>(members.Select(m => m.Name));
            // Reflection on a derived type leaves out its bases' private fields, so each level is
            // asked for its own.
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(Declared))
                {
                    // The attribute is enough by itself, even on a private or read-only field; the
                    // other tests apply only to unmarked public fields.
                    bool stored = f.IsDefined(typeof(SerializeField)) || f.IsPublic && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute));
                    // Backing fields of auto-properties carry CompilerGenerated and are left out
                    // here; such storage is listed through its property.
                    if (stored && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && seen.Add(f.Name)) members.Add(new SerializedMember(f));
                }
                foreach (var p in t.GetProperties(Declared))
                {
                    bool stored = p.IsDefined(typeof(SerializeField)) || IsPublicAutoProperty(t, p);
                    if (stored && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && seen.Add(p.Name))
                        members.Add(new SerializedMember(p));
                }
            }
            return Cache[type] = members.ToArray();
        }
    }

    /// <summary>
    /// Only an auto-property has this backing field, so one with hand-written accessors needs
    /// SerializeField to be stored.
    /// </summary>
    private static bool IsPublicAutoProperty(Type declaring, PropertyInfo p) =>
        p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }
        && declaring.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) is not null;

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour);
}
