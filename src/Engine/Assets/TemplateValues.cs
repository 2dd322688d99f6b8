/*
 * Converts between JSON elements and live objects by reflection, in both directions. Read picks a
 * conversion by the wanted type and calls itself through ReadMembers and ReadList for nested
 * values, while Write picks one by the value's runtime type and mirrors that through WriteMembers.
 * Both sides take their member list from SerializedMember.Of, so a name written is a name that can
 * be read. The class keeps no state: asset lookup and tree paths come from the IReader or IWriter
 * passed down. References into the tree take two steps, null at first and the object once the
 * reader runs the recorded callback.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// How template values are written in JSON: numbers, booleans and texts as they are; enums by name; vectors,
/// quaternions, colours and rectangles as number arrays ([x, y], [x, y, z], [x, y, z, w], [r, g, b, a],
/// [x, y, width, height]); arrays and lists as arrays; assets as {"asset": "Assets/..."}; objects of the same
/// template as {"ref": "Child/Grandchild"} (a game object) or {"ref": "Child", "component": "Button"}; other
/// classes and structs as objects of their serialised members; null as null.
/// </summary>
internal static class TemplateValues
{
    /// <summary>Reading: resolves asset paths now and records object paths to resolve once the tree exists.</summary>
    internal interface IReader
    {
        EngineObject? Asset(string path, Type type);
        /// <summary>
        /// The callback must run after the read in progress has returned. ReadMembers and ReadList
        /// store Read's null result in the slot first, so an object assigned during the call would
        /// be overwritten by that null.
        /// </summary>
        void ObjectLater(string path, string? component, Type type, Action<object?> assign);
    }

    /// <summary>Writing: the path of an asset, or of an object inside the template being written.</summary>
    internal interface IWriter
    {
        string? AssetPath(EngineObject asset);
        /// <summary>
        /// Null means the object lies outside the template. An empty string is a valid path, the
        /// one TemplateWriter gives for the root itself, so callers test for null and not for
        /// emptiness.
        /// </summary>
        string? TreePath(GameObject go);
    }

    public static bool IsObjectReference(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>Converts a JSON value to <paramref name="type"/>; object references may be assigned later through <paramref name="assign"/>.</summary>
    public static object? Read(JsonElement json, Type type, IReader reader, Action<object?> assign, object? current = null)
    {
        // Null for a value type becomes its default, such as 0 for an int, because null cannot be
        // stored there. Handling it first also means that no later branch has to expect a null
        // element.
        if (json.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // A text member given another kind of JSON keeps the raw source text, so 12 becomes "12"
        // and true becomes "true".
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? JsonValues.String(json, "the text") : json.GetRawText();
        if (type == typeof(bool)) return JsonValues.Boolean(json, "the value");
        // Enum.Parse also takes digits and comma-separated names, which is what ToString yields
        // for undefined values and combined flags, so the names Write emits can be read back.
        if (type.IsEnum) return json.ValueKind == JsonValueKind.String ? Enum.Parse(type, JsonValues.String(json, "the name"), ignoreCase: true) : Enum.ToObject(type, JsonValues.Int64(json, "the value"));
        // Booleans must be handled before this line because bool is a primitive too. Converting a
        // double to an integer type rounds halves to the even neighbour, so 2.5 becomes 2 and 3.5
        // becomes 4, and a number outside the type's range throws OverflowException, which
        // ReadMembers reports with the member's name.
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(JsonValues.Double(json, "the value"), type, CultureInfo.InvariantCulture);
        if (type == typeof(Vector2)) { var n = Numbers(json, 2); return new Vector2(n[0], n[1]); }
        if (type == typeof(Vector3)) { var n = Numbers(json, 3); return new Vector3(n[0], n[1], n[2]); }
        if (type == typeof(Vector4)) { var n = Numbers(json, 4); return new Vector4(n[0], n[1], n[2], n[3]); }
        if (type == typeof(Quaternion)) { var n = Numbers(json, 4); return new Quaternion(n[0], n[1], n[2], n[3]); }
        if (type == typeof(Color)) { var n = Numbers(json, 4); return new Color(n[0], n[1], n[2], n[3]); }
        if (type == typeof(Color32)) { var n = Numbers(json, 4); return new Color32((byte)n[0], (byte)n[1], (byte)n[2], (byte)n[3]); }
        if (type == typeof(Rect)) { var n = Numbers(json, 4); return new Rect(n[0], n[1], n[2], n[3]); }
        // This has to precede the plain-object branch, which would otherwise build a new engine
        // object from the reference's JSON instead of looking up the existing one.
        if (IsObjectReference(type)) return ReadReference(json, type, reader, assign);
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(json, type, reader);
        if (json.ValueKind == JsonValueKind.Object)
        {
            // Reusing the current value keeps the members that the JSON leaves out. If a member
            // holds {a: 1, b: 2} and the template gives {"b": 5}, the result is {a: 1, b: 5}. A
            // struct arrives here as a boxed copy, so the caller must store the returned object
            // back.
            var target = current ?? Activator.CreateInstance(type)
                ?? throw new InvalidDataException($"no {type.Name} can be made for the template value {json.GetRawText()}");
            ReadMembers(json, target, reader);
            return target;
        }
        throw new InvalidDataException($"the template value {json.GetRawText()} cannot become a {type.Name}");
    }

    /// <summary>
    /// Sets the members named in a JSON object on an existing object. A "persistentListeners" array is handed to
    /// the object's <c>AddPersistentListener</c> method, which is how UI events keep listeners from templates.
    /// </summary>
    public static void ReadMembers(JsonElement json, object target, IReader reader)
    {
        var members = SerializedMember.Of(target.GetType());
        foreach (var property in json.EnumerateObject())
        {
            // TemplateWriter puts "type" beside a component's members to name its class, so it is
            // not looked up as a member.
            if (property.Name == "type") continue;
            // Without a suitable method on the target, the property falls through to the ordinary
            // member lookup below.
            if (property.Name == "persistentListeners" && AddPersistentListener(target) is { } add)
            {
                // The method's own parameter decides which class each array element is read as.
                var listenerType = add.GetParameters()[0].ParameterType;
                foreach (var element in property.Value.EnumerateArray())
                    add.Invoke(target, [Read(element, listenerType, reader, _ => { })]);
                continue;
            }
            // An exact match wins over one that ignores case, so two members differing only in
            // case can both be addressed.
            var member = Array.Find(members, m => m.Name == property.Name)
                ?? Array.Find(members, m => string.Equals(m.Name, property.Name, StringComparison.OrdinalIgnoreCase));
            if (member is null)
            {
                Debug.LogWarning($"The template names the member \"{property.Name}\", which {target.GetType().Name} does not store; it is ignored.");
                continue;
            }
            try
            {
                // The callback serves references found later, while the returned value is set at
                // once. For a reference into the tree that value is null, which clears the member
                // until the callback fills it.
                var value = Read(property.Value, member.Type, reader, v => member.Set(target, v), member.Get(target));
                member.Set(target, value);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or ArgumentException or InvalidCastException or OverflowException)
            {
                // Nested objects pass through here once per level, so the final message names the
                // members from the outermost to the innermost one.
                throw new InvalidDataException($"the member \"{property.Name}\" of {target.GetType().Name} cannot take {property.Value.GetRawText()}: {e.Message}", e);
            }
        }
        // This runs after the loop because it reads the "targetPath" value that the loop has just
        // stored.
        ResolveTargetPath(json, target, members, reader);
    }

    /// <summary>
    /// An object with a text member "targetPath" and an object member "target" (a persistent listener) gets its
    /// target from the path, unless the JSON names the target itself.
    /// </summary>
    private static void ResolveTargetPath(JsonElement json, object target, SerializedMember[] members, IReader reader)
    {
        var path = Array.Find(members, m => m.Name == "targetPath" && m.Type == typeof(string));
        var targetMember = Array.Find(members, m => m.Name == "target" && IsObjectReference(m.Type));
        // An explicit null for "target" also counts as naming it, so the path is not used then.
        if (path is null || targetMember is null || json.TryGetProperty("target", out _)) return;
        reader.ObjectLater(path.Get(target) as string ?? "", null, targetMember.Type, v => targetMember.Set(target, v));
    }

    /// <summary>
    /// Finds a public method by name and accepts it only with one parameter. An overloaded name
    /// would make GetMethod throw AmbiguousMatchException. Reading and writing share this test, so
    /// listeners are written only for objects that can take them back.
    /// </summary>
    private static System.Reflection.MethodInfo? AddPersistentListener(object target) =>
        target.GetType().GetMethod("AddPersistentListener") is { } m && m.GetParameters().Length == 1 ? m : null;

    /// <summary>An array or list; elements that refer to objects of the tree are filled in once it exists.</summary>
    private static IList ReadList(JsonElement json, Type type, IReader reader)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"expected an array for a {type.Name}, found {json.GetRawText()}");
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        IList items = type.IsArray ? Array.CreateInstance(elementType, json.GetArrayLength()) : (IList)Activator.CreateInstance(type)!;
        int index = 0;
        foreach (var element in json.EnumerateArray())
        {
            // Each element needs its own copy of the index, because a callback may run after the
            // loop, when the shared counter already equals the element count.
            int at = index++;
            // A list starts empty, so a placeholder is added to make the slot exist before it is
            // assigned by index. Array slots exist from the start.
            if (!type.IsArray) items.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            items[at] = Read(element, elementType, reader, v => items[at] = v);
        }
        return items;
    }

    /// <summary>
    /// If both keys are present, "asset" wins. An asset is returned directly, while a "ref" returns
    /// null now and reaches its slot through the callback.
    /// </summary>
    private static object? ReadReference(JsonElement json, Type type, IReader reader, Action<object?> assign)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var asset))
            return reader.Asset(JsonValues.String(asset, "\"asset\""), type);
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var path))
        {
            string? component = json.TryGetProperty("component", out var c) ? JsonValues.String(c, "\"component\"") : null;
            reader.ObjectLater(JsonValues.String(path, "\"ref\""), component, type, assign);
            return null;
        }
        throw new InvalidDataException($"a reference must be {{\"asset\": path}} or {{\"ref\": path}}, not {json.GetRawText()}");
    }

    /// <summary>
    /// The count must match exactly: [1, 2] is refused for a Vector3 and no missing part is filled
    /// in.
    /// </summary>
    private static float[] Numbers(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw new InvalidDataException($"expected {count} numbers, found {json.GetRawText()}");
        return json.EnumerateArray().Select(e => JsonValues.Single(e, "each")).ToArray();
    }

    /// <summary>
    /// The order of cases matters: game objects and components come before the general engine
    /// object case, and text is taken before the sequence test further down, which would split it
    /// into characters.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object? value, IWriter writer)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case Vector2 v: Floats(w, v.x, v.y); return;
            case Vector3 v: Floats(w, v.x, v.y, v.z); return;
            case Vector4 v: Floats(w, v.x, v.y, v.z, v.w); return;
            case Quaternion q: Floats(w, q.x, q.y, q.z, q.w); return;
            case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
            case Color32 c: Floats(w, c.r, c.g, c.b, c.a); return;
            case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
            case GameObject go: WriteTreeReference(w, go, null, writer); return;
            // A component whose owner is outside the tree does not match here and falls to the
            // next case, which tries it as an asset.
            case Component c when c.Owner is not null && writer.TreePath(c.Owner) is not null: WriteTreeReference(w, c.Owner, ComponentTypes.NameFor(c.GetType()), writer); return;
            case EngineObject asset:
                if (writer.AssetPath(asset) is { } path)
                {
                    w.WriteStartObject();
                    w.WriteString("asset", path);
                    w.WriteEndObject();
                }
                else
                {
                    Debug.LogWarning($"The template refers to {asset}, which is neither an asset nor part of the template; the reference is written empty.");
                    w.WriteNullValue();
                }
                return;
        }
        var type = value.GetType();
        // Integers of up to 64 bits fit a decimal exactly. Float and double are handled above
        // because a value such as 1e30 would overflow it.
        if (type.IsPrimitive || value is decimal) { w.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture)); return; }
        if (value is IEnumerable items)
        {
            w.WriteStartArray();
            foreach (var item in items) Write(w, item, writer);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        WriteMembers(w, value, writer);
        w.WriteEndObject();
    }

    /// <summary>Writes an object's serialised members (and a UI event's persistent listeners) as JSON properties.</summary>
    public static void WriteMembers(Utf8JsonWriter w, object value, IWriter writer)
    {
        // The caller must already have opened the JSON object. TemplateWriter relies on this to
        // place "type" before the members.
        foreach (var member in SerializedMember.Of(value.GetType()))
        {
            w.WritePropertyName(member.Name);
            Write(w, member.Get(value), writer);
        }
        if (value.GetType().GetProperty("persistentListeners")?.GetValue(value) is IEnumerable listeners && AddPersistentListener(value) is not null)
        {
            w.WritePropertyName("persistentListeners");
            Write(w, listeners, writer);
        }
    }

    private static void WriteTreeReference(Utf8JsonWriter w, GameObject go, string? component, IWriter writer)
    {
        // For the root the path is empty but not null, so it is written as {"ref": ""}.
        if (writer.TreePath(go) is not { } path)
        {
            Debug.LogWarning($"The template refers to the object \"{go.name}\", which is not part of it; the reference is written empty.");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("ref", path);
        if (component is not null) w.WriteString("component", component);
        w.WriteEndObject();
    }

    /// <summary>
    /// Color32 bytes widen to floats on the way in, so 255 is written as 255 and Read casts it back
    /// to the same byte.
    /// </summary>
    private static void Floats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
