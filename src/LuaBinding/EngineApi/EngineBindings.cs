/*
 * Gathers every engine binding into one static table and installs it in a Lua state. Table lists
 * the core classes first and then spreads in the arrays returned by the area methods of this
 * partial class. Register is the entry point: it binds the table, runs a short Lua chunk that
 * wraps the Debug functions, adds the global IsNull and redirects the state's logger to the
 * engine. The chunk needs the bound Debug class, so it cannot run before the table is bound.
 * AddComponent works later, at script call time, by looking up a class by name among the state's
 * bindings.
 */
using Engine;
using LuaBinding.Binding;
using LuaBinding.Interop;
using Debug = Engine.Debug;
using Object = Engine.EngineObject;

namespace LuaBinding.EngineApi;

/// <summary>
/// The engine classes as scripts see them, all global: Object, GameObject, Component, Behaviour, Transform,
/// Time, Input, Screen, Application, PlayerPrefs, Debug and the enums they use; the other areas (UI, rendering,
/// audio, assets, skeletons, web, physics) come from their own files into <see cref="Table"/>, after the core so
/// that their bases are bound first. <see cref="Register"/> also adds <c>IsNull(x)</c> (true for nil and for
/// destroyed engine objects) and sends the layer's log lines (Lua's <c>print</c> among them) to the engine's log.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Built once, when the class is first initialised, and the same binding objects are passed to
    /// each state given to Register. An entry must come after its base: Object, Component,
    /// Behaviour and Transform stand in that order, and the area groups follow. Only Base needs
    /// this; a parameter may name a class bound further down, as Instantiate does with Transform.
    /// GameObject has a gameObject member returning itself, so scripts can write x.gameObject for
    /// an object or a component alike. Touches are offered as separate calls for position, phase
    /// and finger id, each taking the touch index.
    /// </summary>
    public static readonly LuaClassBinding[] Table =
    [
        new LuaClass<Object>("Object")
            .Property("name", (Object o) => o.name, (o, v) => o.name = v)
            .Property("hideFlags", (Object o) => o.hideFlags, (o, v) => o.hideFlags = v)
            .Method("GetInstanceID", (Object o) => o.GetInstanceID())
            .Function("Destroy", (Object o) => Object.Destroy(o))
            .Function("Destroy", (Object o, float delay) => Object.Destroy(o, delay))
            .Function("DestroyImmediate", (Object o) => Object.DestroyImmediate(o))
            .Function("DontDestroyOnLoad", (Object o) => Object.DontDestroyOnLoad(o))
            .Function("Instantiate", (Object o) => Object.Instantiate(o))
            .Function("Instantiate", (Object o, Transform parent) => Object.Instantiate(o, parent))
            .Function("Instantiate", (Object o, Transform parent, bool worldStays) => Object.Instantiate(o, parent, worldStays))
            .Function("Instantiate", (Object o, Vector3 position, Quaternion rotation) => Object.Instantiate(o, position, rotation)),

        new LuaClass<GameObject>("GameObject").Base<Object>()
            .Constructor(() => new GameObject())
            .Constructor((string name) => new GameObject(name))
            .ReadOnly("transform", (GameObject g) => g.transform)
            .ReadOnly("gameObject", (GameObject g) => g)
            .Property("tag", (GameObject g) => g.tag, (g, v) => g.tag = v)
            .Property("layer", (GameObject g) => g.layer, (g, v) => g.layer = v)
            .ReadOnly("activeSelf", (GameObject g) => g.activeSelf)
            .ReadOnly("activeInHierarchy", (GameObject g) => g.activeInHierarchy)
            .Method("SetActive", (GameObject g, bool active) => g.SetActive(active))
            .Method("CompareTag", (GameObject g, string tag) => g.CompareTag(tag))
            .RawMethod("AddComponent", AddComponent)
            .Method("GetComponent", (GameObject g, string type) => g.GetComponent(type))
            .Method("SendMessage", (GameObject g, string method) => g.SendMessage(method))
            .Method("SendMessage", (GameObject g, string method, object value) => g.SendMessage(method, value))
            .Method("BroadcastMessage", (GameObject g, string method, object value) => g.BroadcastMessage(method, value))
            .Function("Find", (string name) => GameObject.Find(name))
            .Function("FindWithTag", (string tag) => GameObject.FindWithTag(tag))
            .Function("FindGameObjectsWithTag", (string tag) => GameObject.FindGameObjectsWithTag(tag)),

        new LuaClass<Component>("Component").Base<Object>()
            .ReadOnly("gameObject", (Component c) => c.gameObject)
            .ReadOnly("transform", (Component c) => c.transform)
            .Property("tag", (Component c) => c.tag, (c, v) => c.tag = v)
            .Method("CompareTag", (Component c, string tag) => c.CompareTag(tag))
            .Method("GetComponent", (Component c, string type) => c.GetComponent(type))
            .Method("SendMessage", (Component c, string method) => c.SendMessage(method))
            .Method("SendMessage", (Component c, string method, object value) => c.SendMessage(method, value)),

        new LuaClass<Behaviour>("Behaviour").Base<Component>()
            .Property("enabled", (Behaviour b) => b.enabled, (b, v) => b.enabled = v)
            .ReadOnly("isActiveAndEnabled", (Behaviour b) => b.isActiveAndEnabled)
            .Method("StopAllCoroutines", (Behaviour b) => b.StopAllCoroutines()),

        new LuaClass<Transform>("Transform").Base<Component>()
            .Property("position", (Transform t) => t.position, (t, v) => t.position = v)
            .Property("localPosition", (Transform t) => t.localPosition, (t, v) => t.localPosition = v)
            .Property("rotation", (Transform t) => t.rotation, (t, v) => t.rotation = v)
            .Property("localRotation", (Transform t) => t.localRotation, (t, v) => t.localRotation = v)
            .Property("eulerAngles", (Transform t) => t.eulerAngles, (t, v) => t.eulerAngles = v)
            .Property("localEulerAngles", (Transform t) => t.localEulerAngles, (t, v) => t.localEulerAngles = v)
            .Property("localScale", (Transform t) => t.localScale, (t, v) => t.localScale = v)
            .Property("parent", (Transform t) => t.parent, (t, v) => t.parent = v)
            .ReadOnly("lossyScale", (Transform t) => t.lossyScale)
            .ReadOnly("right", (Transform t) => t.right)
            .ReadOnly("up", (Transform t) => t.up)
            .ReadOnly("forward", (Transform t) => t.forward)
            .ReadOnly("root", (Transform t) => t.root)
            .ReadOnly("childCount", (Transform t) => t.childCount)
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
            .Method("SetParent", (Transform t, Transform? parent, bool worldStays) => t.SetParent(parent, worldStays))
            .Method("GetChild", (Transform t, int index) => t.GetChild(index))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("IsChildOf", (Transform t, Transform parent) => t.IsChildOf(parent))
            .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Method("SetSiblingIndex", (Transform t, int index) => t.SetSiblingIndex(index))
            .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Method("DetachChildren", (Transform t) => t.DetachChildren())
            .Method("Translate", (Transform t, Vector3 v) => t.Translate(v))
            .Method("Translate", (Transform t, Vector3 v, Space space) => t.Translate(v, space))
            .Method("Translate", (Transform t, float x, float y, float z) => t.Translate(x, y, z))
            .Method("Rotate", (Transform t, Vector3 eulers) => t.Rotate(eulers))
            .Method("Rotate", (Transform t, float x, float y, float z) => t.Rotate(x, y, z))
            .Method("Rotate", (Transform t, Vector3 axis, float angle) => t.Rotate(axis, angle))
            .Method("LookAt", (Transform t, Vector3 target) => t.LookAt(target))
            .Method("LookAt", (Transform t, Transform target) => t.LookAt(target))
            .Method("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
            .Method("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
            .Method("TransformDirection", (Transform t, Vector3 d) => t.TransformDirection(d))
            .Method("InverseTransformDirection", (Transform t, Vector3 d) => t.InverseTransformDirection(d))
            .TransformLeaves(),

        LuaClass<LuaStatic>.Static(typeof(Time), "Time")
            .StaticReadOnly("deltaTime", () => Time.deltaTime)
            .StaticReadOnly("unscaledDeltaTime", () => Time.unscaledDeltaTime)
            .StaticReadOnly("smoothDeltaTime", () => Time.smoothDeltaTime)
            .StaticReadOnly("time", () => Time.time)
            .StaticReadOnly("unscaledTime", () => Time.unscaledTime)
            .StaticReadOnly("fixedTime", () => Time.fixedTime)
            .StaticReadOnly("realtimeSinceStartup", () => Time.realtimeSinceStartup)
            .StaticReadOnly("frameCount", () => Time.frameCount)
            .StaticProperty("timeScale", () => Time.timeScale, v => Time.timeScale = v)
            .StaticProperty("fixedDeltaTime", () => Time.fixedDeltaTime, v => Time.fixedDeltaTime = v)
            .TimeLeaves(),

        LuaClass<LuaStatic>.Static(typeof(Input), "Input")
            .Function("GetKey", (KeyCode key) => Input.GetKey(key))
            .Function("GetKey", (string key) => Input.GetKey(key))
            .Function("GetKeyDown", (KeyCode key) => Input.GetKeyDown(key))
            .Function("GetKeyDown", (string key) => Input.GetKeyDown(key))
            .Function("GetKeyUp", (KeyCode key) => Input.GetKeyUp(key))
            .Function("GetKeyUp", (string key) => Input.GetKeyUp(key))
            .Function("GetMouseButton", (int button) => Input.GetMouseButton(button))
            .Function("GetMouseButtonDown", (int button) => Input.GetMouseButtonDown(button))
            .Function("GetMouseButtonUp", (int button) => Input.GetMouseButtonUp(button))
            .Function("GetAxis", (string axis) => Input.GetAxis(axis))
            .Function("GetAxisRaw", (string axis) => Input.GetAxisRaw(axis))
            .Function("GetTouchPosition", (int index) => Input.GetTouch(index).position)
            .Function("GetTouchPhase", (int index) => Input.GetTouch(index).phase)
            .Function("GetTouchFingerId", (int index) => Input.GetTouch(index).fingerId)
            .StaticReadOnly("mousePosition", () => Input.mousePosition)
            .StaticReadOnly("mouseScrollDelta", () => Input.mouseScrollDelta)
            .StaticReadOnly("touchCount", () => Input.touchCount)
            .StaticReadOnly("touchSupported", () => Input.touchSupported)
            .StaticReadOnly("anyKey", () => Input.anyKey)
            .StaticReadOnly("anyKeyDown", () => Input.anyKeyDown)
            .StaticReadOnly("inputString", () => Input.inputString)
            .StaticProperty("multiTouchEnabled", () => Input.multiTouchEnabled, v => Input.multiTouchEnabled = v)
            .InputLeaves(),

        LuaClass<LuaStatic>.Static(typeof(Screen), "Screen")
            .StaticReadOnly("width", () => Screen.width)
            .StaticReadOnly("height", () => Screen.height)
            .StaticReadOnly("dpi", () => Screen.dpi)
            .StaticProperty("fullScreen", () => Screen.fullScreen, v => Screen.fullScreen = v)
            .StaticProperty("sleepTimeout", () => Screen.sleepTimeout, v => Screen.sleepTimeout = v)
            .Function("SetResolution", (int width, int height, bool fullScreen) => Screen.SetResolution(width, height, fullScreen)),

        LuaClass<LuaStatic>.Static(typeof(Application), "Application")
            .StaticReadOnly("platform", () => Application.platform)
            .StaticReadOnly("isEditor", () => Application.isEditor)
            .StaticReadOnly("isMobilePlatform", () => Application.isMobilePlatform)
            .StaticReadOnly("isPlaying", () => Application.isPlaying)
            .StaticReadOnly("isFocused", () => Application.isFocused)
            .StaticReadOnly("dataPath", () => Application.dataPath)
            .StaticReadOnly("persistentDataPath", () => Application.persistentDataPath)
            .StaticReadOnly("streamingAssetsPath", () => Application.streamingAssetsPath)
            .StaticReadOnly("temporaryCachePath", () => Application.temporaryCachePath)
            .StaticReadOnly("internetReachability", () => Application.internetReachability)
            .StaticReadOnly("productName", () => Application.productName)
            .StaticReadOnly("version", () => Application.version)
            .StaticProperty("targetFrameRate", () => Application.targetFrameRate, v => Application.targetFrameRate = v)
            .StaticProperty("runInBackground", () => Application.runInBackground, v => Application.runInBackground = v)
            .Function("Quit", () => Application.Quit())
            .Function("Quit", (int exitCode) => Application.Quit(exitCode))
            .Function("OpenURL", (string url) => Application.OpenURL(url)),

        LuaClass<LuaStatic>.Static(typeof(PlayerPrefs), "PlayerPrefs")
            .Function("SetInt", (string key, int value) => PlayerPrefs.SetInt(key, value))
            .Function("GetInt", (string key) => PlayerPrefs.GetInt(key))
            .Function("GetInt", (string key, int fallback) => PlayerPrefs.GetInt(key, fallback))
            .Function("SetFloat", (string key, float value) => PlayerPrefs.SetFloat(key, value))
            .Function("GetFloat", (string key) => PlayerPrefs.GetFloat(key))
            .Function("GetFloat", (string key, float fallback) => PlayerPrefs.GetFloat(key, fallback))
            .Function("SetString", (string key, string value) => PlayerPrefs.SetString(key, value))
            .Function("GetString", (string key) => PlayerPrefs.GetString(key))
            .Function("GetString", (string key, string fallback) => PlayerPrefs.GetString(key, fallback))
            .Function("HasKey", (string key) => PlayerPrefs.HasKey(key))
            .Function("DeleteKey", (string key) => PlayerPrefs.DeleteKey(key))
            .Function("DeleteAll", () => PlayerPrefs.DeleteAll())
            .Function("Save", () => PlayerPrefs.Save()),

        LuaClass<LuaStatic>.Static(typeof(Debug), "Debug")
            .Function("Log", (string message) => Debug.LogFromGame(message))
            .Function("LogWarning", (string message) => Debug.LogWarning(message))
            .Function("LogError", (string message) => Debug.LogError(message)),

        new LuaEnum<KeyCode>("KeyCode"),
        new LuaEnum<Space>("Space"),
        new LuaEnum<TouchPhase>("TouchPhase"),
        new LuaEnum<RuntimePlatform>("RuntimePlatform"),
        new LuaEnum<NetworkReachability>("NetworkReachability"),
        new LuaEnum<LogType>("LogType"),
        new LuaEnum<HideFlags>("HideFlags"),
        .. UIClasses(), .. UILayoutClasses(), .. RenderingClasses(), .. AudioClasses(), .. AssetClasses(), .. SkeletonClasses(),
        .. WebClasses(), .. PhysicsClasses(),
    ];

    // Debug.Log and friends take any value, as its text form (tostring, so __tostring is honoured).
    private static ReadOnlySpan<byte> DebugTextForm => """
        for _, name in ipairs({ "Log", "LogWarning", "LogError" }) do
          local log = Debug[name]
          Debug[name] = function(message) log(tostring(message)) end
        end
        """u8;

    /// <summary>
    /// Prepares one Lua state, so it has to be called for each state that runs scripts, and before
    /// any script that uses an engine class or IsNull. The steps follow their dependencies: classes
    /// first, then the Lua chunk that changes one of them, then the extra global and the logger. An
    /// exception in an early step leaves the later ones undone, so a state whose registration
    /// failed is only partly set up.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Has to be the first step. The chunk run next indexes the global Debug table, which
        // exists only once the bindings are in place. AddComponent also relies on this step, since
        // it can find only classes the state knows.
        LuaBinder.Register(state, Table);
        // The bound log functions take a string, so this chunk replaces each with a Lua function
        // that applies tostring first. Debug.Log(nil) then logs "nil", and a table with a
        // __tostring metamethod logs the text that metamethod returns. The loop keeps the bound
        // function in a local, fresh for each name, so the wrapper calls that one and not itself.
        // The second argument names the chunk. A log function added to Debug later must be added
        // to the chunk's name list to accept any value.
        state.DoBytes(DebugTextForm, "binding engine log");
        // Scripts need this because a destroyed engine object is still a userdata in Lua, and
        // comparing a userdata with nil is always false. Checking "go == nil" would therefore miss
        // an object whose engine side is gone, while IsNull(go) looks behind the userdata. The
        // lambda uses the state it is handed, not the one captured from Register.
        state.RegisterFunction("IsNull", (s, L) =>
        {
            // Calling with no argument at all gives None, which Lua's C interface keeps apart from
            // an explicit nil. Both have to be handled below for IsNull() and IsNull(nil) to
            // agree.
            var type = LuaStack.TypeOf(L, 1);
            // The object lookup runs for userdata alone, because the type test comes first and &&
            // stops there. The last pattern covers two cases: no managed object is found for the
            // userdata, or the object is an engine object marked destroyed. So a destroyed
            // GameObject gives true, a living one gives false, and a WebForm, which has no
            // destroyed state to test here, gives false as long as it is found. Numbers, strings,
            // tables and booleans give false, including 0 and false itself: this is a test for
            // absence, not for truth.
            var isNull = type is LuaType.Nil or LuaType.None
                || (type == LuaType.Userdata && s.Objects.Get(L, 1) is null or Object { IsDestroyed: true });
            // Lua's C interface has no bool type and takes an int, where 0 is false and anything
            // else is true. The script receives a real Lua boolean.
            LuaNative.lua_pushboolean(L, isNull ? 1 : 0);
            // One value was pushed, so one result is reported; returning 0 would make the call
            // yield nothing, which a condition in Lua reads as false.
            return 1;
        });
        // Assigned last, so messages logged during the steps above do not pass through this
        // handler. It calls the engine's Debug class directly and not the Lua wrappers, since the
        // text is already a string. It captures nothing from Register, so it does not itself keep
        // the state alive.
        state.Logger = (level, text) =>
        {
            // The level decides which engine call is used, so script errors and warnings keep
            // their severity in the engine's log instead of all appearing as plain messages.
            switch (level)
            {
                // The same engine method that Debug.LogError reaches from a script, so both routes
                // to an error look alike in the log.
                case LuaLogLevel.Error: Debug.LogError(text); break;
                case LuaLogLevel.Warning: Debug.LogWarning(text); break;
                // Every level other than the two above ends here, so a level added to the enum
                // later is still logged, as an ordinary message. LogFromGame is also what a
                // script's Debug.Log calls, which puts print and Debug.Log on the same path.
                default: Debug.LogFromGame(text); break;
            }
        };
    }

    /// <summary>go:AddComponent("ClassName"): the bound class of that script name, added to the object.</summary>
    private static int AddComponent(LuaState state, nint L)
    {
        // A colon call passes the receiver as argument 1, so the game object is read from there
        // and the class name follows at position 2.
        var go = LuaMarshal.Self<GameObject>(state, L);
        // A missing or unsuitable name becomes an error about argument 2, so the lookup below
        // always has a string to work with.
        var name = LuaMarshal.ToStringArg(L, 2) ?? throw LuaMarshal.Expected("string", L, 2);
        // The name is the one given to the binding, not necessarily the C# type name:
        // "Dropdown.OptionData" is a script name, for example. This lookup is why AddComponent is
        // a raw method while GetComponent is not: GetComponent hands its string to the engine, but
        // here the string must first be turned into a Type. A name with no binding is an error and
        // not nil, so a misspelling shows at the call itself.
        var binding = state.Classes.FindByScriptName(name)
            ?? throw new LuaException($"AddComponent: no bound class is named '{name}'");
        // Being bound is not enough, since the table also holds enums and classes that are not
        // components. "Button" passes, because its type derives from Component; "GameObject" is
        // found by the lookup but stops here, with a message that tells this case apart from an
        // unknown name. The check runs before the object is touched, so a refused name leaves it
        // unchanged.
        if (!typeof(Component).IsAssignableFrom(binding.Type))
            throw new LuaException($"AddComponent: {name} is not a component");
        // The new component is handed back so the script can go on with it at once, as in
        // go:AddComponent("Button").interactable = false.
        LuaMarshal.PushObject(state, L, go.AddComponent(binding.Type));
        // Matches the single push above; the component is the call's one result.
        return 1;
    }
}
