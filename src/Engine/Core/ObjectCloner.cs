/*
 * Clones object trees and standalone assets in two phases, with one cloner instance per operation.
 * BuildObjects first creates every object and shallow component copy and records each
 * original-clone pair in remap. CopyFields then rewrites the component fields through CloneValue,
 * which calls the collection, class and struct copiers, and these call it back for their elements.
 * The order matters because a field may refer to an object that appears later in the tree.
 * CloneTree attaches, places and activates the result last, so activation meets finished fields.
 * The reflection results are cached per type and shared by all cloners.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies component state for <see cref="EngineObject.Instantiate{T}(T)"/>. Every instance field below the engine's
/// base classes is copied member-wise, with these rules: references to objects inside the cloned tree point to
/// their clones, other engine objects (assets) are shared; arrays, lists, dictionaries, sets and queues are copied
/// with their elements treated the same way; instances of <c>[Serializable]</c> classes and structs holding
/// references are copied deeply; <see cref="IInstantiateCloneable"/> values copy themselves; delegates (run-time
/// subscriptions) are not copied; anything else is shared.
/// </summary>
internal sealed class ObjectCloner : CloneContext
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainValueCache = new();
    private static readonly HashSet<Type> EngineBaseTypes =
        [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(GameObject), typeof(object)];

    /// <summary>
    /// Pairs each original with its clone for one operation. Reference comparison keeps a type's
    /// own equality from merging two distinct objects.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> remap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Copies already made of ordinary reference objects. Two fields that shared one list before
    /// cloning share one copied list afterwards, even when they sit on different components of the
    /// tree.
    /// </summary>
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public static GameObject CloneTree(GameObject original, CloneTarget target) => CloneTree(original, target, null, out _);

    public static EngineObject CloneTree(GameObject original, CloneTarget target, Component wanted)
    {
        // The wanted component has no clone if it was destroyed, since BuildObjects skips those;
        // the caller then gets the root object.
        GameObject root = CloneTree(original, target, wanted, out EngineObject? found);
        return found ?? root;
    }

    private static GameObject CloneTree(GameObject original, CloneTarget target, Component? wanted, out EngineObject? wantedClone)
    {
        var cloner = new ObjectCloner();
        EngineRuntime runtime = original.Runtime;
        GameObject root = cloner.BuildObjects(original, runtime, null);
        root.name = original.name + "(Clone)";
        // Runs only once the whole tree exists. Until now the copies still hold the originals'
        // references from the shallow copy, and a lookup made earlier would miss objects not yet
        // built and leave them pointing into the source tree.
        foreach ((EngineObject from, EngineObject to) in cloner.remap.ToArray())
            if (from is Component c) cloner.CopyFields(c, to);
        wantedClone = wanted is null ? null : cloner.remap.GetValueOrDefault(wanted);

        Transform rootTransform = root.transform;
        Transform from0 = original.transform;
        Transform? parent = target.Parent;
        rootTransform.AttachQuietly(parent);
        if (parent is null) runtime.Scene.AddRoot(root);
        // An explicit position wins, with identity as the rotation when none is given. Otherwise a
        // clone without a parent, or one asked for in world space, takes the original's world
        // place. In the remaining case, a parent without world space, nothing is set and the
        // values in the copied transform stand.
        if (target.Position is { } position)
        {
            rootTransform.position = position;
            rootTransform.rotation = target.Rotation ?? Quaternion.identity;
        }
        else if (parent is null || target.WorldSpace)
        {
            rootTransform.position = from0.position;
            rootTransform.rotation = from0.rotation;
        }
        // Comes last so that lifecycle code sees the final parent, position and copied fields. A
        // clone that is inactive itself or under an inactive parent is not activated here.
        if (root.activeInHierarchy) runtime.Lifecycle.ActivateTree(root);
        return root;
    }

    /// <summary>Creates the clone's objects and shallow component copies, registering every pair in the map.</summary>
    private GameObject BuildObjects(GameObject original, EngineRuntime runtime, Transform? parent)
    {
        GameObject clone = GameObject.CreateDetached(original.name, runtime);
        clone.tag = original.tag;
        clone.layer = original.layer;
        clone.hideFlags = original.hideFlags;
        clone.SetActiveQuietly(original.activeSelf);
        remap[original] = clone;

        Transform originalTransform = original.transform;
        var transformCopy = (Transform)originalTransform.ShallowCopy();
        // The member-wise copy starts out with the original's hierarchy state, so it is reset
        // before being attached to the clone's own parent.
        transformCopy.ResetHierarchyForClone();
        clone.SetClonedTransform(transformCopy);
        transformCopy.AttachQuietly(parent);
        remap[originalTransform] = transformCopy;

        foreach (Component c in original.ComponentList)
        {
            // The transform was copied above, and a destroyed component gets no clone.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)c.ShallowCopy();
            if (copy is Behaviour b) b.ResetLifecycleForClone();
            clone.AddClonedComponent(copy);
            remap[c] = copy;
        }
        // Recursion passes the copied transform as parent, so children attach to the clone in the
        // same order as in the original.
        foreach (Transform child in originalTransform.Children)
            BuildObjects(child.gameObject, runtime, transformCopy);
        return clone;
    }

    /// <summary>A member-wise copy of a standalone object (an asset) with its collections copied.</summary>
    public static EngineObject CloneStandalone(EngineObject original)
    {
        // The map holds just this one pair, so references the asset has to itself move to the copy
        // while other engine objects stay shared.
        var cloner = new ObjectCloner();
        EngineObject copy = original.ShallowCopy();
        cloner.remap[original] = copy;
        cloner.CopyFields(original, copy);
        return copy;
    }

    private void CopyFields(object source, object target)
    {
        foreach (FieldInfo field in FieldsBelowEngine(source.GetType()))
            field.SetValue(target, CloneValue(field.GetValue(source)));
    }

    public override T? Remap<T>(T? original) where T : class =>
        original is not null && remap.TryGetValue(original, out EngineObject? clone) ? (T)clone : original;

    public override object? CloneValue(object? value)
    {
        // Order matters here: engine objects are caught before the general rules, so they are
        // remapped or shared and never copied field by field.
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return Remap(eo);
            case Delegate: return null;
            case Type: return value;
        }
        Type type = value.GetType();
        // Value types arrive boxed and skip the copies map, as a box has no identity worth
        // keeping. A struct of two floats is returned as it is; one holding a list is rebuilt with
        // the list copied.
        if (type.IsValueType) return IsPlainValue(type) ? value : CopyStructFields(value);
        if (copies.TryGetValue(value, out object? done)) return done;

        object copy;
        switch (value)
        {
            case IInstantiateCloneable own:
                copy = own.CloneForInstantiate(this);
                break;
            case Array array:
                copy = CopyArray(array);
                break;
            case IDictionary dictionary when type.IsGenericType:
                copy = CopyDictionary(dictionary, type);
                break;
            default:
                if (type.IsGenericType && IsSequenceType(type.GetGenericTypeDefinition()))
                    copy = CopySequence((IEnumerable)value, type);
                else if (IsSerializable(type) && !IsRuntimeInternal(type))
                    copy = CopySerializable(value, type);
                else
                    return value;
                break;
        }
        // Shared values returned above never get here. For arrays, dictionaries and serialisable
        // objects this repeats the entry their copier made early.
        copies[value] = copy;
        return copy;
    }

    // The serialisable mark is the rule game programmers know for "copied by value"; it is read, not used to serialise.
#pragma warning disable SYSLIB0050
    private static bool IsSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050

    private static bool IsSequenceType(Type definition) =>
        definition == typeof(List<>) || definition == typeof(HashSet<>) || definition == typeof(Queue<>) || definition == typeof(LinkedList<>);

    // Reflection, threading and similar system objects are never deep-copied even when marked serialisable.
    private static bool IsRuntimeInternal(Type type) =>
        type.Namespace is { } ns && (ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.Threading", StringComparison.Ordinal)
                                     || ns.StartsWith("System.Runtime", StringComparison.Ordinal) || ns == "System.IO");

    private Array CopyArray(Array array)
    {
        Type elementType = array.GetType().GetElementType()!;
        // Elements without references are already complete after the array's own clone, which
        // saves boxing each one.
        if (elementType.IsValueType && IsPlainValue(elementType)) return (Array)array.Clone();
        var copy = (Array)array.Clone();
        // Registered before the elements are visited, so an element leading back to this array
        // finds the copy instead of recursing without end.
        copies[array] = copy;
        if (array.Rank == 1)
        {
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i)), i);
        }
        else
        {
            // Multi-dimensional arrays: walk the flat index space.
            int[] index = new int[array.Rank];
            for (int flat = 0; flat < array.Length; flat++)
            {
                // Splits the flat number into indices, last dimension first. In a 2 by 3 array
                // with zero lower bounds, flat 4 gives 4 % 3 = 1, then 4 / 3 = 1 and 1 % 2 = 1,
                // hence [1, 1].
                int rest = flat;
                for (int d = array.Rank - 1; d >= 0; d--)
                {
                    int len = array.GetLength(d);
                    index[d] = rest % len + array.GetLowerBound(d);
                    rest /= len;
                }
                copy.SetValue(CloneValue(array.GetValue(index)), index);
            }
        }
        return copy;
    }

    private object CopySequence(IEnumerable sequence, Type type)
    {
        Type elementType = type.GetGenericArguments()[0];
        var items = new List<object?>();
        foreach (object? item in sequence) items.Add(CloneValue(item));
        // The collection constructors expect a sequence of the exact element type, so the cloned
        // items move from the object list into a typed array, in enumeration order.
        Array typed = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++) typed.SetValue(items[i], i);
        // A hash set has a comparer, and it is passed on so that the copy judges duplicates the
        // same way; a type without that property uses the plain constructor below.
        object? comparer = type.GetProperty("Comparer")?.GetValue(sequence);
        if (comparer is not null && type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(elementType), comparer.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>)) ?? typeof(object)]) is { } withComparer)
            return withComparer.Invoke([typed, comparer]);
        return Activator.CreateInstance(type, typed)!;
    }

    private object CopyDictionary(IDictionary dictionary, Type type)
    {
        object? comparer = type.GetProperty("Comparer")?.GetValue(dictionary);
        IDictionary copy;
        // Keeps the key comparer, for instance one ignoring case; a type lacking such a
        // constructor falls back to its parameterless one.
        try { copy = (IDictionary)(comparer is null ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, comparer)!); }
        catch (MissingMethodException) { copy = (IDictionary)Activator.CreateInstance(type)!; }
        copies[dictionary] = copy;
        // Entries are added anew rather than copied in bulk because keys are cloned too, and a
        // remapped key may hash differently.
        foreach (DictionaryEntry entry in dictionary)
            copy[CloneValue(entry.Key)!] = CloneValue(entry.Value);
        return copy;
    }

    private object CopySerializable(object value, Type type)
    {
        // No constructor or field initialiser runs, so the class needs no parameterless
        // constructor; every field is filled in below.
        object copy = RuntimeHelpers.GetUninitializedObject(type);
        copies[value] = copy;
        foreach (FieldInfo field in AllFields(type))
            field.SetValue(copy, CloneValue(field.GetValue(value)));
        return copy;
    }

    private object CopyStructFields(object boxed)
    {
        // Stays boxed while fields are set, since reflection writes into the box; an unboxed
        // struct would lose the writes.
        object copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (FieldInfo field in AllFields(boxed.GetType()))
            field.SetValue(copy, CloneValue(field.GetValue(boxed)));
        return copy;
    }

    /// <summary>Primitives, enums and structs without reference fields are copied as they are.</summary>
    private static bool IsPlainValue(Type type) => PlainValueCache.GetOrAdd(type, static t =>
        t.IsPrimitive || t.IsEnum || t == typeof(decimal) ||
        (t.IsValueType && AllFields(t).All(f => f.FieldType.IsValueType && IsPlainValue(f.FieldType))));

    private static FieldInfo[] FieldsBelowEngine(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Stops at the first engine base class, whose state the build phase handles. Each level is
        // read separately because reflection does not return a base class's private fields from
        // the derived type.
        for (Type? current = t; current is not null && !EngineBaseTypes.Contains(current); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AllFieldCache = new();

    private static FieldInfo[] AllFields(Type type) => AllFieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Unlike FieldsBelowEngine, walks right up to the root, since an uninitialised object
        // needs its inherited fields filled as well.
        for (Type? current = t; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
