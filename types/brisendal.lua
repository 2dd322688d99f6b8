---@meta
-- The host's script API for the Lua language server. Generated from the binding tables by
-- scripts/write-api; do not edit it by hand.

Brisendal = {}

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field Lerp function
---@field New function
Color = {}

---@class FixedUpdateBeat
---@field Add function
---@field Count function
---@field Fire function
---@field Remove function
---@field fns table
---@field n number
---@field name string
---@field selves table
FixedUpdateBeat = {}

---@type function
IsNull = nil

---@class LateUpdateBeat
---@field Add function
---@field Count function
---@field Fire function
---@field Remove function
---@field fns table
---@field n number
---@field name string
---@field selves table
LateUpdateBeat = {}

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field Angle function
---@field AngleAxis function
---@field Dot function
---@field Euler function
---@field Inverse function
---@field Lerp function
---@field New function
---@field Normalize function
Quaternion = {}

---@type function
StartCoroutine = nil

---@type function
StopCoroutine = nil

---@class UpdateBeat
---@field Add function
---@field Count function
---@field Fire function
---@field Remove function
---@field fns table
---@field n number
---@field name string
---@field selves table
UpdateBeat = {}

---@class Vector2
---@field x number
---@field y number
---@field Clone function
---@field Distance function
---@field Dot function
---@field Lerp function
---@field Magnitude function
---@field New function
---@field Normalize function
---@field Set function
---@field SqrMagnitude function
Vector2 = {}

---@class Vector3
---@field x number
---@field y number
---@field z number
---@field Angle function
---@field Clone function
---@field Cross function
---@field Distance function
---@field Dot function
---@field Lerp function
---@field LerpUnclamped function
---@field Magnitude function
---@field New function
---@field Normalize function
---@field Normalized function
---@field Scale function
---@field Set function
---@field SqrMagnitude function
Vector3 = {}

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@field Dot function
---@field Lerp function
---@field Magnitude function
---@field New function
---@field Normalize function
Vector4 = {}

---@type function
WaitForEndOfFrame = nil

---@type function
WaitForFixedUpdate = nil

---@type function
WaitForSeconds = nil

---@type function
Yield = nil

---@class lpeg
---@field B function
---@field C function
---@field Carg function
---@field Cb function
---@field Cc function
---@field Cf function
---@field Cg function
---@field Cmt function
---@field Cp function
---@field Cs function
---@field Ct function
---@field P function
---@field R function
---@field S function
---@field V function
---@field locale function
---@field match function
---@field pcode function
---@field ptree function
---@field setmaxstack function
---@field type function
---@field version function
lpeg = {}

---Base of every engine object: scene objects, components and assets. Scripts see it as "Object". A destroyed object stays a valid reference whose `EngineObject.IsDestroyed` is true; engine calls on it throw `MissingReferenceException`. Its truth value (`if (obj)`) is false once destroyed.
---@class Object
---@field name string The object's name; for components, the name of their game object.
---@field hideFlags HideFlags
Object = {}

---@return integer
function Object:GetInstanceID() end

---Destroys the object at the end of the current frame (or after `t` seconds of scaled time). Destroying a game object destroys its children and components; a null or already destroyed object is ignored.
---@param obj Object
---@overload fun(obj: Object, t: number)
function Object.Destroy(obj) end

---Destroys the object at once, running `OnDisable` and `OnDestroy` before returning.
---@param obj Object
function Object.DestroyImmediate(obj) end

---Keeps a root game object (or a component's root object) across scene loads.
---@param target Object
function Object.DontDestroyOnLoad(target) end

---@param original Object
---@return Object
---@overload fun(original: Object, parent: Transform): Object
---@overload fun(original: Object, parent: Transform, instantiateInWorldSpace: boolean): Object
---@overload fun(original: Object, position: Vector3, rotation: Quaternion): Object
function Object.Instantiate(original) end

---A named object of the scene with a `Transform` and components. A new game object is active and placed at the root of the current engine runtime's scene.
---@class GameObject : Object
---@field transform Transform read-only.
---@field gameObject GameObject read-only.
---@field tag string
---@field layer integer The layer, 0..31; 0 is "Default".
---@field activeSelf boolean read-only.
---@field activeInHierarchy boolean read-only. Active itself and every parent active.
GameObject = {}

---@return GameObject
---@overload fun(name: string): GameObject
function GameObject.New() end

---Activates or deactivates the object. Becoming active in the hierarchy runs `Awake` (first time) and `OnEnable` of the behaviours below; becoming inactive runs `OnDisable` and stops their routines.
---@param value boolean
function GameObject:SetActive(value) end

---@param tagName string
---@return boolean
function GameObject:CompareTag(tagName) end

---go:AddComponent("ClassName"): the bound class of that script name, added to the object.
---@param ... any
---@return any
function GameObject:AddComponent(...) end

---The first component whose type name (short or full) is `typeName`.
---@param typeName string
---@return Component
function GameObject:GetComponent(typeName) end

---Calls the method named `methodName` (public or not, with no parameter or one that accepts `value`) on every component of this object.
---@param methodName string
---@overload fun(self: GameObject, methodName: string, value: any)
function GameObject:SendMessage(methodName) end

---Like `GameObject.SendMessage` on this object and every active descendant.
---@param methodName string
---@param value any
function GameObject:BroadcastMessage(methodName, value) end

---An active object by name, searched depth first from the scene roots; a name with "/" is a path from a root ("/" at the start pins it to a root). Null when none.
---@param name string
---@return GameObject
function GameObject.Find(name) end

---The first active object with the tag, or null.
---@param tag string
---@return GameObject
function GameObject.FindWithTag(tag) end

---@param tag string
---@return GameObject[]
function GameObject.FindGameObjectsWithTag(tag) end

---Something attached to a game object. Components are created only through `GameObject.AddComponent` (a public parameterless constructor is needed); lifecycle calls go to `Behaviour`s.
---@class Component : Object
---@field gameObject GameObject read-only. The object this component is attached to.
---@field transform Transform read-only.
---@field tag string
Component = {}

---@param tagName string
---@return boolean
function Component:CompareTag(tagName) end

---@param typeName string
---@return Component
function Component:GetComponent(typeName) end

---@param methodName string
---@overload fun(self: Component, methodName: string, value: any)
function Component:SendMessage(methodName) end

---A component that can be enabled and receives the lifecycle calls of the frame step. Override the calls you need; the base versions do nothing. `Awake` runs once when the object is first active (at once for `GameObject.AddComponent` on an active object), `OnEnable` / `OnDisable` whenever the behaviour becomes active-and-enabled or stops being so, `Start` once before its first `Update`, `OnDestroy` once when destroyed (only if `Awake` ran).
---@class Behaviour : Component
---@field enabled boolean Whether the behaviour takes part in the frame; switching it runs `OnEnable` / `OnDisable`.
---@field isActiveAndEnabled boolean read-only. Enabled and on an object that is active in the hierarchy.
Behaviour = {}

function Behaviour:StopAllCoroutines() end

---Position, rotation and scale of a game object and its place in the hierarchy. Every game object has exactly one; `foreach` over a transform visits its direct children in sibling order.
---@class Transform : Component
---@field position Vector3
---@field localPosition Vector3
---@field rotation Quaternion
---@field localRotation Quaternion
---@field eulerAngles Vector3
---@field localEulerAngles Vector3
---@field localScale Vector3
---@field parent Transform The parent transform; setting it keeps the world position (like `SetParent(value, true)`).
---@field lossyScale Vector3 read-only. The world scale, exact for unrotated or uniformly scaled parents (as in common engines).
---@field right Vector3 read-only.
---@field up Vector3 read-only.
---@field forward Vector3 read-only.
---@field root Transform read-only.
---@field childCount integer read-only.
Transform = {}

---@param newParent Transform
---@overload fun(self: Transform, newParent: Transform, worldPositionStays: boolean)
function Transform:SetParent(newParent) end

---@param index integer
---@return Transform
function Transform:GetChild(index) end

---A descendant by name or by a slash-separated path of names ("a/b/c"), inactive ones included; null if none.
---@param path string
---@return Transform
function Transform:Find(path) end

---@param parentCandidate Transform
---@return boolean
function Transform:IsChildOf(parentCandidate) end

---@return integer
function Transform:GetSiblingIndex() end

---@param index integer
function Transform:SetSiblingIndex(index) end

function Transform:SetAsFirstSibling() end

function Transform:SetAsLastSibling() end

---Moves every child to the scene root, keeping their world placement.
function Transform:DetachChildren() end

---@param translation Vector3
---@overload fun(self: Transform, translation: Vector3, relativeTo: Space)
---@overload fun(self: Transform, x: number, y: number, z: number)
function Transform:Translate(translation) end

---@param eulers Vector3
---@overload fun(self: Transform, xAngle: number, yAngle: number, zAngle: number)
---@overload fun(self: Transform, axis: Vector3, angle: number)
function Transform:Rotate(eulers) end

---@param worldPosition Vector3
---@overload fun(self: Transform, target: Transform)
function Transform:LookAt(worldPosition) end

---@param point Vector3
---@return Vector3
function Transform:TransformPoint(point) end

---@param point Vector3
---@return Vector3
function Transform:InverseTransformPoint(point) end

---Rotates a direction into world space (scale ignored).
---@param direction Vector3
---@return Vector3
function Transform:TransformDirection(direction) end

---@param direction Vector3
---@return Vector3
function Transform:InverseTransformDirection(direction) end

---The frame times of the current engine runtime (see `FrameClock`).
---@class Time
---@field deltaTime number read-only.
---@field unscaledDeltaTime number read-only.
---@field smoothDeltaTime number read-only.
---@field time number read-only.
---@field unscaledTime number read-only.
---@field fixedTime number read-only.
---@field realtimeSinceStartup number read-only.
---@field frameCount integer read-only.
---@field timeScale number
---@field fixedDeltaTime number
Time = {}

---Keys, mouse and touches of the current frame for the current engine runtime (see `InputState`). Positions are screen pixels with the origin at the bottom left. Escape is also the phone's back key.
---@class Input
---@field mousePosition Vector3 read-only.
---@field mouseScrollDelta Vector2 read-only.
---@field touchCount integer read-only.
---@field touchSupported boolean read-only.
---@field anyKey boolean read-only.
---@field anyKeyDown boolean read-only.
---@field inputString string read-only. Characters typed this frame ("\b" for backspace, "\n" for Enter).
---@field multiTouchEnabled boolean
Input = {}

---@param key KeyCode
---@return boolean
---@overload fun(name: string): boolean
function Input.GetKey(key) end

---@param key KeyCode
---@return boolean
---@overload fun(name: string): boolean
function Input.GetKeyDown(key) end

---@param key KeyCode
---@return boolean
---@overload fun(name: string): boolean
function Input.GetKeyUp(key) end

---@param button integer
---@return boolean
function Input.GetMouseButton(button) end

---@param button integer
---@return boolean
function Input.GetMouseButtonDown(button) end

---@param button integer
---@return boolean
function Input.GetMouseButtonUp(button) end

---@param axisName string
---@return number
function Input.GetAxis(axisName) end

----1, 0 or 1 from the arrow keys and WASD for "Horizontal" and "Vertical"; 0 for other axes.
---@param axisName string
---@return number
function Input.GetAxisRaw(axisName) end

---@param index integer
---@return Vector2
function Input.GetTouchPosition(index) end

---@param index integer
---@return TouchPhase
function Input.GetTouchPhase(index) end

---@param index integer
---@return integer
function Input.GetTouchFingerId(index) end

---The screen of the current engine runtime (see `ScreenState`).
---@class Screen
---@field width integer read-only.
---@field height integer read-only.
---@field dpi number read-only.
---@field fullScreen boolean
---@field sleepTimeout integer Seconds before the screen sleeps; `SleepTimeout.NeverSleep` keeps it on.
Screen = {}

---@param width integer
---@param height integer
---@param fullscreen boolean
function Screen.SetResolution(width, height, fullscreen) end

---Application facts and events of the current engine runtime (see `ApplicationState`).
---@class Application
---@field platform RuntimePlatform read-only.
---@field isEditor boolean read-only.
---@field isMobilePlatform boolean read-only.
---@field isPlaying boolean read-only.
---@field isFocused boolean read-only.
---@field dataPath string read-only.
---@field persistentDataPath string read-only.
---@field streamingAssetsPath string read-only.
---@field temporaryCachePath string read-only.
---@field internetReachability NetworkReachability read-only.
---@field productName string read-only.
---@field version string read-only.
---@field targetFrameRate integer Frames per second the loop aims for; -1 means the default (60).
---@field runInBackground boolean
Application = {}

---@overload fun(exitCode: integer)
function Application.Quit() end

---Records the address for the host to open.
---@param url string
function Application.OpenURL(url) end

---The settings store of the current engine runtime (see `PlayerPrefsStore`).
---@class PlayerPrefs
PlayerPrefs = {}

---@param key string
---@param value integer
function PlayerPrefs.SetInt(key, value) end

---@param key string
---@return integer
---@overload fun(key: string, defaultValue: integer): integer
function PlayerPrefs.GetInt(key) end

---@param key string
---@param value number
function PlayerPrefs.SetFloat(key, value) end

---@param key string
---@return number
---@overload fun(key: string, defaultValue: number): number
function PlayerPrefs.GetFloat(key) end

---@param key string
---@param value string
function PlayerPrefs.SetString(key, value) end

---@param key string
---@return string
---@overload fun(key: string, defaultValue: string): string
function PlayerPrefs.GetString(key) end

---@param key string
---@return boolean
function PlayerPrefs.HasKey(key) end

---@param key string
function PlayerPrefs.DeleteKey(key) end

function PlayerPrefs.DeleteAll() end

---Writes the settings file now.
function PlayerPrefs.Save() end

---The engine log. Each message is written to the console (information to standard output as it is, warnings and errors to standard error with a level prefix) and raised through `Application.logMessageReceived` on the thread that logs. Safe to call from any thread.
---@class Debug
Debug = {}

---An information line of the game's own code (a script's `print` or `Debug.Log`), as opposed to the host's own information lines: the console shows it unless only errors are asked for.
---@param message string
function Debug.Log(message) end

---@param message string
function Debug.LogWarning(message) end

---@param message string
function Debug.LogError(message) end

---Keys and mouse buttons, with the conventional values (letters are their lower-case character codes).
---@enum KeyCode
KeyCode = {
    None = 0,
    Backspace = 8,
    Tab = 9,
    Clear = 12,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Exclaim = 33,
    DoubleQuote = 34,
    Hash = 35,
    Dollar = 36,
    Percent = 37,
    Ampersand = 38,
    Quote = 39,
    LeftParen = 40,
    RightParen = 41,
    Asterisk = 42,
    Plus = 43,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Colon = 58,
    Semicolon = 59,
    Less = 60,
    Equals = 61,
    Greater = 62,
    Question = 63,
    At = 64,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Caret = 94,
    Underscore = 95,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    KeypadEquals = 272,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    F13 = 294,
    F14 = 295,
    F15 = 296,
    Numlock = 300,
    CapsLock = 301,
    ScrollLock = 302,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
    Mouse3 = 326,
    Mouse4 = 327,
    Mouse5 = 328,
    Mouse6 = 329,
}

---Which axes a transform operation uses: the world's or the object's own.
---@enum Space
Space = {
    World = 0,
    Self = 1,
}

---What a finger did this frame.
---@enum TouchPhase
TouchPhase = {
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

---The platform the game runs on, with the conventional values. Phone platforms are simulated in tests.
---@enum RuntimePlatform
RuntimePlatform = {
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

---How the device reaches the network, with the conventional values.
---@enum NetworkReachability
NetworkReachability = {
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

---Level of a log message, with the conventional values.
---@enum LogType
LogType = {
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

---Editor and save flags of an object, with their conventional values.
---@enum HideFlags
HideFlags = {
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

---The transform of a UI object: a rectangle placed relative to its parent's rectangle by anchors (fractions of the parent's rectangle), a pivot (fraction of its own), an anchored position (pivot relative to the anchor point) and a size delta (its size minus the anchors' span).
---The anchored position is kept as the truth and written through to the local position, so a parent that changes size carries its children along. A local position written from outside (through the transform, as scripts do) is noticed at the next read and turned back into an anchored position.
---@class RectTransform : Transform
---@field anchorMin Vector2
---@field anchorMax Vector2
---@field pivot Vector2
---@field sizeDelta Vector2
---@field anchoredPosition Vector2
---@field anchoredPosition3D Vector3
---@field offsetMin Vector2 Lower-left corner relative to the lower-left anchor.
---@field offsetMax Vector2 Upper-right corner relative to the upper-right anchor.
RectTransform = {}

---Sets the size along one axis, keeping the anchors.
---@param axis RectTransform.Axis
---@param size number
function RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---Conversions between screen points and rect transforms of screen-space canvases.
---@class RectTransformUtility
RectTransformUtility = {}

---The screen point in the rect transform's own space (pivot at the origin).
---@param ... any
---@return any
function RectTransformUtility.ScreenPointToLocalPointInRectangle(...) end

---@param rect RectTransform
---@param screenPoint Vector2
---@return boolean
---@overload fun(rect: RectTransform, point: Vector2, camera: Camera): boolean
function RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint) end

---The root of a screen-space UI: its rectangle covers the screen (divided by the scale factor, so the layout works in reference units) and its world space is screen pixels with the origin at the bottom left. Canvases draw after the cameras, in sorting order and then in hierarchy order; a canvas inside another canvas draws as part of its root.
---@class Canvas : Behaviour
---@field renderMode RenderMode
---@field sortingOrder integer
---@field scaleFactor number The scale of UI units to screen pixels; set from the canvas scaler every frame.
---@field referencePixelsPerUnit number
---@field isRootCanvas boolean read-only.
---@field rootCanvas Canvas read-only.
Canvas = {}

---Sizes every root canvas to the screen and brings every rect transform's position up to date.
function Canvas.ForceUpdateCanvases() end

---Sets the scale of a screen-space canvas: a constant factor, or one derived from the screen size against a reference resolution, matching the width, the height or a blend of both.
---@class CanvasScaler : Behaviour
---@field uiScaleMode CanvasScaler.ScaleMode
---@field scaleFactor number
---@field referenceResolution Vector2
---@field matchWidthOrHeight number
---@field referencePixelsPerUnit number
CanvasScaler = {}

---Finds the graphics of its canvas under a screen point. Only graphics with `raycastTarget` on, inside their rect masks and on active, enabled objects count. A nested canvas needs its own raycaster for its graphics.
---@class GraphicRaycaster : Behaviour
GraphicRaycaster = {}

---Base of everything a canvas draws: a colour, a rectangle (its rect transform) and whether it takes part in pointer raycasts. Widgets tint it through its `CanvasRenderer` and leave `Graphic.color` to the game.
---@class Graphic : Behaviour
---@field color Color
---@field raycastTarget boolean
---@field rectTransform RectTransform read-only.
---@field canvas Canvas read-only. The nearest enabled canvas at or above this object, or null outside any canvas.
Graphic = {}

---Resizes to the natural size of the content, where the graphic has one.
function Graphic:SetNativeSize() end

---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end

---Changes the renderer's tint (at once: this toolkit does not animate transitions).
---@param targetColor Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
function Graphic:CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha) end

---A rectangle drawn with a sprite, or with plain colour when it has none: stretched (simple), nine-sliced (corners keep their size) or filled (only a fraction shown, cut horizontally, vertically or radially). A sprite of 100 pixels per unit shows one sprite pixel per UI unit (the canvas's reference pixels per unit).
---@class Image : Graphic
---@field sprite Sprite
---@field type Image.Type
---@field fillMethod Image.FillMethod
---@field fillAmount number Fraction shown when filled, 0 to 1.
---@field fillOrigin integer
---@field fillClockwise boolean
---@field fillCenter boolean
---@field preserveAspect boolean
---@field pixelsPerUnit number read-only. Sprite pixels per UI unit: the sprite's pixels per unit against the canvas's reference.
Image = {}

---A rectangle showing part of a texture, chosen by a UV rectangle, tinted by the colour.
---@class RawImage : Graphic
---@field texture Texture
RawImage = {}

---Text drawn inside its rectangle: font size, style, alignment, line spacing, and whether long lines wrap and extra lines are cut off or run past the rectangle. Any character can be set; the window backend draws it from its font chain.
---@class Text : Graphic
---@field text string
---@field fontSize integer
---@field fontStyle FontStyle
---@field alignment TextAnchor
---@field lineSpacing number
---@field horizontalOverflow HorizontalWrapMode
---@field verticalOverflow VerticalWrapMode
---@field preferredWidth number read-only. Width the text needs on one line per paragraph.
---@field preferredHeight number read-only. Height the text needs at the current width (wrapping when the text wraps).
Text = {}

---Base of the interactive widgets: it tracks whether the pointer is inside and pressed, takes the selection when pressed, and tints its target graphic for the state (normal, highlighted, pressed, selected, disabled).
---@class Selectable : Behaviour
---@field interactable boolean
---@field transition Selectable.Transition
---@field targetGraphic Graphic
---@field rectTransform RectTransform read-only.
Selectable = {}

---Interactable here and not switched off by a parent group.
---@return boolean
function Selectable:IsInteractable() end

---Makes this widget the event system's selected object.
function Selectable:Select() end

---A selectable that raises `Button.onClick` when pressed and released on it.
---@class Button : Selectable
---@field onClick UIEvent read-only.
Button = {}

---A value between `Slider.minValue` and `Slider.maxValue` shown by a fill rectangle and a handle, set by pressing or dragging along the slider. The fill's anchors span from the start to the value; the handle's anchors sit at the value. Pressing on the handle keeps the grab offset, pressing elsewhere jumps.
---@class Slider : Selectable
---@field value number
---@field minValue number
---@field maxValue number
---@field wholeNumbers boolean Values are rounded to whole numbers.
---@field normalizedValue number The value as a fraction of the range, 0 to 1.
---@field direction Slider.Direction
---@field fillRect RectTransform
---@field handleRect RectTransform
---@field onValueChanged UIEventFloat read-only.
Slider = {}

---@param input number
function Slider:SetValueWithoutNotify(input) end

---An on/off switch: a click flips `Toggle.isOn`, the checkmark graphic shows when on, and `Toggle.onValueChanged` reports each change. In a group, turning one on turns the others off.
---@class Toggle : Selectable
---@field isOn boolean
---@field group ToggleGroup
---@field graphic Graphic
---@field onValueChanged UIEventBool read-only.
Toggle = {}

---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---Keeps at most one of its toggles on (exactly one unless switching all off is allowed).
---@class ToggleGroup : Behaviour
---@field allowSwitchOff boolean
ToggleGroup = {}

---@return boolean
function ToggleGroup:AnyTogglesOn() end

function ToggleGroup:SetAllTogglesOff() end

---A one-line (or multi-line) text entry. Selecting it (by pressing on it) starts editing; while editing it takes the frame's typed text from the engine's input: characters insert at the caret, backspace removes the one before it, Enter (on a single line) ends the edit, Escape ends it restoring the text of the start. Ending the edit, also by selecting something else, raises `InputField.onEndEdit` with the text.
---@class InputField : Selectable
---@field text string
---@field characterLimit integer
---@field contentType InputField.ContentType
---@field lineType InputField.LineType
---@field readOnly boolean
---@field textComponent Text The text graphic that shows the field's text.
---@field placeholder Graphic Shown while the text is empty.
---@field caretPosition integer
---@field isFocused boolean read-only.
---@field onValueChanged UIEventString read-only.
---@field onEndEdit UIEventString read-only.
InputField = {}

---@param value string
function InputField:SetTextWithoutNotify(value) end

---Starts editing, with the caret at the end of the text.
function InputField:ActivateInputField() end

---Ends editing and raises `InputField.onEndEdit` with the text.
function InputField:DeactivateInputField() end

---A scrollable view: dragging moves the `ScrollRect.content` rectangle inside the `ScrollRect.viewport` (the own rectangle when none is set). Elastic movement lets the content be pulled past its edges with growing resistance and springs it back after the drag; inertia keeps it gliding after a release, slowing down by `ScrollRect.decelerationRate` per second until it rests. The drag handlers are virtual so a paging view can build on them.
---@class ScrollRect : Behaviour
---@field content RectTransform
---@field viewport RectTransform
---@field horizontal boolean
---@field vertical boolean
---@field movementType ScrollRect.MovementType
---@field elasticity number
---@field inertia boolean
---@field decelerationRate number
---@field scrollSensitivity number
---@field velocity Vector2
---@field normalizedPosition Vector2
---@field horizontalNormalizedPosition number 0 shows the content's left edge, 1 its right edge.
---@field verticalNormalizedPosition number 0 shows the content's bottom edge, 1 its top edge.
---@field horizontalScrollbar Scrollbar Shows the horizontal position and view size, and scrolls when dragged.
---@field verticalScrollbar Scrollbar Shows the vertical position and view size, and scrolls when dragged.
---@field onValueChanged UIEventVector2 read-only.
ScrollRect = {}

function ScrollRect:StopMovement() end

---Clips the graphics at and below its object to its rectangle, for drawing and for raycasts alike. Nested masks clip to the intersection.
---@class RectMask2D : Behaviour
---@field rectTransform RectTransform read-only.
RectMask2D = {}

---Turns the frame's mouse and touch input into pointer events on UI objects, and keeps the selected object. The frame step runs `EventSystem.Process` of the current event system once per frame, after `Start` and before `Update`.
---@class EventSystem : Behaviour
---@field current EventSystem read-only. The event system that processes input: the one set here while it is active and enabled, otherwise the first active one of the scene.
---@field currentSelectedGameObject GameObject read-only.
---@field firstSelectedGameObject GameObject
---@field pixelDragThreshold integer
EventSystem = {}

---Makes the object the selected one: the old one gets deselect, the new one select.
---@param go GameObject
function EventSystem:SetSelectedGameObject(go) end

---Whether the pointer (the mouse by default, or a finger id) is over a UI object.
---@return boolean
---@overload fun(self: EventSystem, pointerId: integer): boolean
function EventSystem:IsPointerOverGameObject() end

---An event without arguments, such as a button's click.
---@class UIEvent
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEvent = {}

---@alias UIEvent.Listener fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEvent.Listener
function UIEvent.Listener(fn, self) end

---@param ... any
---@return any
function UIEvent:AddListener(...) end

---@param ... any
---@return any
function UIEvent:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEvent:RemoveAllListeners() end

---@return integer
function UIEvent:GetPersistentEventCount() end

function UIEvent:Invoke() end

---An event with one argument, such as a slider's new value.
---@class UIEventFloat
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEventFloat = {}

---@alias UIEventFloat.Listener fun(obj: number)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEventFloat.Listener
function UIEventFloat.Listener(fn, self) end

---@param ... any
---@return any
function UIEventFloat:AddListener(...) end

---@param ... any
---@return any
function UIEventFloat:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEventFloat:RemoveAllListeners() end

---@return integer
function UIEventFloat:GetPersistentEventCount() end

---@param value number
function UIEventFloat:Invoke(value) end

---An event with one argument, such as a slider's new value.
---@class UIEventBool
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEventBool = {}

---@alias UIEventBool.Listener fun(obj: boolean)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEventBool.Listener
function UIEventBool.Listener(fn, self) end

---@param ... any
---@return any
function UIEventBool:AddListener(...) end

---@param ... any
---@return any
function UIEventBool:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEventBool:RemoveAllListeners() end

---@return integer
function UIEventBool:GetPersistentEventCount() end

---@param value boolean
function UIEventBool:Invoke(value) end

---An event with one argument, such as a slider's new value.
---@class UIEventString
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEventString = {}

---@alias UIEventString.Listener fun(obj: string)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEventString.Listener
function UIEventString.Listener(fn, self) end

---@param ... any
---@return any
function UIEventString:AddListener(...) end

---@param ... any
---@return any
function UIEventString:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEventString:RemoveAllListeners() end

---@return integer
function UIEventString:GetPersistentEventCount() end

---@param value string
function UIEventString:Invoke(value) end

---An event with one argument, such as a slider's new value.
---@class UIEventVector2
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEventVector2 = {}

---@alias UIEventVector2.Listener fun(obj: Vector2)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEventVector2.Listener
function UIEventVector2.Listener(fn, self) end

---@param ... any
---@return any
function UIEventVector2:AddListener(...) end

---@param ... any
---@return any
function UIEventVector2:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEventVector2:RemoveAllListeners() end

---@return integer
function UIEventVector2:GetPersistentEventCount() end

---@param value Vector2
function UIEventVector2:Invoke(value) end

---Where text sits in its box: vertical position (upper, middle, lower) then horizontal.
---@enum TextAnchor
TextAnchor = {
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

---@enum FontStyle
FontStyle = {
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

---@enum HorizontalWrapMode
HorizontalWrapMode = {
    Wrap = 0,
    Overflow = 1,
}

---@enum VerticalWrapMode
VerticalWrapMode = {
    Truncate = 0,
    Overflow = 1,
}

---@enum RectTransform.Axis
RectTransform.Axis = {
    Horizontal = 0,
    Vertical = 1,
}

---@enum RectTransform.Edge
RectTransform.Edge = {
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

---@enum RenderMode
RenderMode = {
    ScreenSpaceOverlay = 0,
}

---@enum CanvasScaler.ScaleMode
CanvasScaler.ScaleMode = {
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

---@enum Image.Type
Image.Type = {
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

---@enum Image.FillMethod
Image.FillMethod = {
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

---Fill origins of the horizontal and vertical methods (radial methods count their edges 0 to 3).
---@enum Image.OriginHorizontal
Image.OriginHorizontal = {
    Left = 0,
    Right = 1,
}

---@enum Image.OriginVertical
Image.OriginVertical = {
    Bottom = 0,
    Top = 1,
}

---@enum Selectable.Transition
Selectable.Transition = {
    None = 0,
    ColorTint = 1,
}

---@enum Slider.Direction
Slider.Direction = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---@enum InputField.ContentType
InputField.ContentType = {
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Password = 3,
}

---@enum InputField.LineType
InputField.LineType = {
    SingleLine = 0,
    MultiLineSubmit = 1,
    MultiLineNewline = 2,
}

---@enum ScrollRect.MovementType
ScrollRect.MovementType = {
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

---Space kept free inside a rectangle's edges, in UI units.
---@class RectOffset
---@field left integer
---@field right integer
---@field top integer
---@field bottom integer
RectOffset = {}

---@return RectOffset
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): RectOffset
function RectOffset.New() end

---Overrides the sizes a layout group sees for this object, or takes it out of the layout.
---@class LayoutElement : Behaviour
---@field ignoreLayout boolean
---@field minWidth number
---@field minHeight number
---@field preferredWidth number
---@field preferredHeight number
---@field flexibleWidth number
---@field flexibleHeight number
---@field layoutPriority integer
LayoutElement = {}

---Places the object's active children (those not ignoring layout) inside its rectangle less the padding; it is a layout element itself, so groups nest and size fitters can size it. Children are placed from the group's top-left corner; their anchors are moved there.
---@class LayoutGroup : Behaviour
---@field padding RectOffset
---@field childAlignment TextAnchor
---@field preferredWidth number read-only.
---@field preferredHeight number read-only.
LayoutGroup = {}

---Lays children out in a row or a column with `HorizontalOrVerticalLayoutGroup.spacing` between them. With "control child size" on an axis the group sets the children's sizes from their layout sizes: between minimum and preferred while space is short, then sharing what is left by their flexible sizes (force-expand counts every child as at least 1 flexible). Off, children keep their sizes and are only placed.
---@class HorizontalOrVerticalLayoutGroup : LayoutGroup
---@field spacing number
---@field childForceExpandWidth boolean
---@field childForceExpandHeight boolean
---@field childControlWidth boolean
---@field childControlHeight boolean
---@field reverseArrangement boolean
HorizontalOrVerticalLayoutGroup = {}

---Lays the children out left to right.
---@class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
HorizontalLayoutGroup = {}

---Lays the children out top to bottom.
---@class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
VerticalLayoutGroup = {}

---Lays children out in cells of `GridLayoutGroup.cellSize`, filling rows (or columns) from `GridLayoutGroup.startCorner`; the number of columns comes from the constraint or, when flexible, from how many fit the width.
---@class GridLayoutGroup : LayoutGroup
---@field cellSize Vector2
---@field spacing Vector2
---@field startCorner GridLayoutGroup.Corner
---@field startAxis GridLayoutGroup.Axis
---@field constraint GridLayoutGroup.Constraint
---@field constraintCount integer
GridLayoutGroup = {}

---Sizes its own rectangle to the minimum or preferred size of its content (its layout group, text or image).
---@class ContentSizeFitter : Behaviour
---@field horizontalFit ContentSizeFitter.FitMode
---@field verticalFit ContentSizeFitter.FitMode
ContentSizeFitter = {}

---Runs the layout of a canvas once per frame before it is drawn or hit: layout groups compute their sizes from their children (deepest first), then fitters and groups set rectangles (outermost first), widths before heights, since wrapped text is as tall as it is narrow. Only enabled layout groups and size fitters are visited; they enrol themselves with the runtime's rebuilder.
---@class LayoutRebuilder
LayoutRebuilder = {}

---Lays out everything below `root`.
---@param root RectTransform
function LayoutRebuilder.ForceRebuildLayoutImmediate(root) end

---Fades, disables or lets pointers through a whole subtree: the graphics below draw at the product of the alphas of the groups above them, widgets below are interactable only if every group above is, and graphics below are hit by pointers only if every group above blocks raycasts. A group that ignores parent groups starts the chain afresh.
---@class CanvasGroup : Behaviour
---@field alpha number
---@field interactable boolean
---@field blocksRaycasts boolean
---@field ignoreParentGroups boolean
CanvasGroup = {}

---A handle that slides along a track (the handle's parent): `Scrollbar.value` 0..1 is where it sits, `Scrollbar.size` 0..1 how much of the track it covers. Dragging the handle moves it; pressing the track beside it centres it under the pointer. A scroll rect sets both from its content and follows the value.
---@class Scrollbar : Selectable
---@field value number
---@field size number How much of the track the handle covers, 0..1.
---@field numberOfSteps integer With 2 or more, the value snaps to that many evenly spaced places.
---@field direction Scrollbar.Direction
---@field handleRect RectTransform
---@field onValueChanged UIEventFloat read-only.
Scrollbar = {}

---@param input number
function Scrollbar:SetValueWithoutNotify(input) end

---@class Dropdown.OptionData
---@field text string
---@field image Sprite
Dropdown.OptionData = {}

---@param text string
---@return Dropdown.OptionData
function Dropdown.OptionData.New(text) end

---A button showing the chosen option; clicking it opens a list built from `Dropdown.template` (an inactive child holding a `Toggle` item with `Dropdown.itemText` inside), one item per option, the chosen one ticked. The list opens over the whole canvas on a transparent "Blocker": picking an item sets `Dropdown.value`, raises `Dropdown.onValueChanged` and closes the list; a click anywhere else closes it without choosing.
---@class Dropdown : Selectable
---@field value integer The chosen option's index; set from outside it is clamped to the options and raises the event.
---@field template RectTransform
---@field captionText Text
---@field itemText Text
---@field IsExpanded boolean read-only.
---@field optionCount integer read-only.
---@field onValueChanged UIEventInt read-only.
Dropdown = {}

---@param index integer
---@return string
function Dropdown:GetOptionText(index) end

---@param texts string[]
function Dropdown:AddOptions(texts) end

function Dropdown:ClearOptions() end

---Shows the chosen option's text and image on the caption.
function Dropdown:RefreshShownValue() end

---Opens the list; logs what is missing when the template cannot make one.
function Dropdown:Show() end

function Dropdown:Hide() end

---@param input integer
function Dropdown:SetValueWithoutNotify(input) end

---An event with one argument, such as a slider's new value.
---@class UIEventInt
---@field runtimeListenerCount integer read-only. Number of listeners added at run time (not those of the template).
UIEventInt = {}

---@alias UIEventInt.Listener fun(obj: integer)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return UIEventInt.Listener
function UIEventInt.Listener(fn, self) end

---@param ... any
---@return any
function UIEventInt:AddListener(...) end

---@param ... any
---@return any
function UIEventInt:RemoveListener(...) end

---Forgets the script listeners of `target` once the event dropped them all.
function UIEventInt:RemoveAllListeners() end

---@return integer
function UIEventInt:GetPersistentEventCount() end

---@param value integer
function UIEventInt:Invoke(value) end

---Draws the graphic once more behind itself, moved by `Shadow.effectDistance`, in `Shadow.effectColor`.
---@class Shadow : Behaviour
---@field effectColor Color
---@field effectDistance Vector2
---@field useGraphicAlpha boolean
Shadow = {}

---Draws the graphic four more times behind itself, moved diagonally each way, so it gets an outline.
---@class Outline : Shadow
Outline = {}

---Masks the graphics below it to the shape of the graphic on its own object: where that graphic paints (its texture's transparent pixels included out) children show, elsewhere not; pointers reach children only inside its rectangle. Unlike `RectMask2D` the shape need not be a rectangle; the window draws it into the stencil buffer. Masks nest: children show where every mask above them paints.
---@class Mask : Behaviour
---@field showMaskGraphic boolean
---@field rectTransform RectTransform read-only.
Mask = {}

---@enum GridLayoutGroup.Corner
GridLayoutGroup.Corner = {
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

---@enum GridLayoutGroup.Axis
GridLayoutGroup.Axis = {
    Horizontal = 0,
    Vertical = 1,
}

---@enum GridLayoutGroup.Constraint
GridLayoutGroup.Constraint = {
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

---@enum ContentSizeFitter.FitMode
ContentSizeFitter.FitMode = {
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

---@enum Scrollbar.Direction
Scrollbar.Direction = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---Base of every texture: its size and how it is sampled.
---@class Texture : Object
---@field width integer read-only.
---@field height integer read-only.
---@field filterMode FilterMode
---@field wrapMode TextureWrapMode
---@field anisoLevel integer
Texture = {}

---A 2D texture held on the CPU; the window backend uploads it when `Texture.updateCount` changes. Pixel (0, 0) is the lower-left corner and rows are stored bottom row first.
---@class Texture2D : Texture
---@field format TextureFormat read-only.
---@field isReadable boolean read-only.
Texture2D = {}

---@param width integer
---@param height integer
---@return Texture2D
---@overload fun(width: integer, height: integer, textureFormat: TextureFormat, mipChain: boolean): Texture2D
function Texture2D.New(width, height) end

---@param x integer
---@param y integer
---@return Color
function Texture2D:GetPixel(x, y) end

---@param x integer
---@param y integer
---@param color Color
function Texture2D:SetPixel(x, y, color) end

---@return Color[]
function Texture2D:GetPixels() end

---@param colors Color[]
function Texture2D:SetPixels(colors) end

---Publishes pixel changes to the GPU copy.
---@overload fun(self: Texture2D, updateMipmaps: boolean, makeNoLongerReadable: boolean)
function Texture2D:Apply() end

---Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) when the bytes are no image.
---@param data string
---@return boolean
function Texture2D:LoadImage(data) end

---@return string
function Texture2D:EncodeToPNG() end

---@param newWidth integer
---@param newHeight integer
---@return boolean
function Texture2D:Reinitialize(newWidth, newHeight) end

---Halves the memory: opaque textures become RGB565, others RGBA4444 (4 bits per channel). Textures already stored in two bytes per pixel stay as they are.
---@param highQuality boolean
function Texture2D:Compress(highQuality) end

---A rectangle of a texture drawn as a quad, placed around its pivot, at a number of pixels per world unit.
---@class Sprite : Object
---@field texture Texture2D read-only.
---@field pivot Vector2 read-only. The pivot in pixels from the rectangle's lower-left corner.
---@field pixelsPerUnit number read-only.
---@field border Vector4 read-only. Left, bottom, right, top borders in pixels (for sliced drawing).
---@field width number read-only. The sprite's rectangle in the texture, in pixels.
---@field height number read-only. The sprite's rectangle in the texture, in pixels.
Sprite = {}

---A sprite over `rect` (pixels) of `texture` with its pivot given in normalised rectangle coordinates ((0.5, 0.5) is the centre).
---@param t Texture2D
---@return Sprite
---@overload fun(t: Texture2D, x: number, y: number, width: number, height: number): Sprite
---@overload fun(t: Texture2D, x: number, y: number, width: number, height: number, pivot: Vector2): Sprite
---@overload fun(t: Texture2D, x: number, y: number, width: number, height: number, pivot: Vector2, pixelsPerUnit: number): Sprite
function Sprite.Create(t) end

---A shader by name. The engine has no shader compiler: every shader draws textured, vertex-coloured triangles with alpha blending, so any name is accepted and the window backend may pick a technique by name.
---@class Shader : Object
---@field isSupported boolean read-only.
Shader = {}

---The shader of that name (one object per name); null for an empty name.
---@param name string
---@return Shader
function Shader.Find(name) end

---A shader with its property values: colours, textures, numbers and vectors by property name.
---@class Material : Object
---@field shader Shader
---@field color Color
---@field mainTexture Texture
---@field mainTextureOffset Vector2
---@field mainTextureScale Vector2
---@field renderQueue integer
Material = {}

---@param shader Shader
---@return Material
---@overload fun(source: Material): Material
---@overload fun(shaderSource: string): Material
function Material.New(shader) end

---Colours default to white: a material nobody coloured draws textures as they are.
---@param property string
---@return Color
function Material:GetColor(property) end

---@param property string
---@param value Color
function Material:SetColor(property, value) end

---@param property string
---@return number
function Material:GetFloat(property) end

---@param property string
---@param value number
function Material:SetFloat(property, value) end

---@param property string
---@return integer
function Material:GetInt(property) end

---@param property string
---@param value integer
function Material:SetInt(property, value) end

---@param property string
---@return Vector4
function Material:GetVector(property) end

---@param property string
---@param value Vector4
function Material:SetVector(property, value) end

---@param property string
---@return Texture
function Material:GetTexture(property) end

---@param property string
---@param value Texture
function Material:SetTexture(property, value) end

---@param property string
---@return boolean
function Material:HasProperty(property) end

---@param keyword string
function Material:EnableKeyword(keyword) end

---@param keyword string
function Material:DisableKeyword(keyword) end

---@param keyword string
---@return boolean
function Material:IsKeywordEnabled(keyword) end

---Replaces every property value with those of `source` (the shader stays).
---@param source Material
function Material:CopyPropertiesFromMaterial(source) end

---Base of everything cameras draw in the world. Cameras sort renderers by sorting layer, sorting order, then distance (farther first). `Renderer.material` gives the renderer its own copy of the shared material.
---@class Renderer : Component
---@field enabled boolean
---@field sortingOrder integer
---@field sortingLayerID integer
---@field sortingLayerName string
---@field sharedMaterial Material
---@field material Material This renderer's own copy of its first material, made on first use; changing it changes nothing else.
---@field sharedMaterials Material[]
---@field materials Material[]
---@field isVisible boolean read-only.
Renderer = {}

---Draws a sprite as a quad in the object's plane, tinted by `SpriteRenderer.color`.
---@class SpriteRenderer : Renderer
---@field sprite Sprite
---@field color Color
---@field flipX boolean
---@field flipY boolean
---@field drawMode SpriteDrawMode
---@field size Vector2 The drawn size in local units; the sprite's own size unless set for sliced or tiled drawing.
SpriteRenderer = {}

---A polyline of quads facing the camera's view axis (drawn flat in the XY plane), its width and colour running from the start values to the end values along its length.
---@class LineRenderer : Renderer
---@field startWidth number
---@field endWidth number
---@field widthMultiplier number
---@field startColor Color
---@field endColor Color
---@field useWorldSpace boolean Positions are world coordinates; otherwise they are relative to the object's transform.
---@field loop boolean
---@field positionCount integer
LineRenderer = {}

---@param index integer
---@param position Vector3
function LineRenderer:SetPosition(index, position) end

---@param index integer
---@return Vector3
function LineRenderer:GetPosition(index) end

---Replaces the positions (and the position count) with the given points.
---@param positions Vector3[]
function LineRenderer:SetPositions(positions) end

---Draws the mesh of the object's `MeshFilter`, one material per sub-mesh.
---@class MeshRenderer : Renderer
MeshRenderer = {}

---Holds the mesh a `MeshRenderer` on the same object draws.
---@class MeshFilter : Component
---@field sharedMesh Mesh
---@field mesh Mesh This filter's own copy of the mesh, made on first use so a shared mesh asset stays untouched.
MeshFilter = {}

---Triangle geometry: vertices with texture coordinates, colours and normals, and one index list per sub-mesh. Setting the vertices keeps the other vertex arrays only when their length still matches.
---@class Mesh : Object
---@field vertices Vector3[]
---@field uv Vector2[]
---@field colors Color[]
---@field normals Vector3[]
---@field triangles integer[] All sub-meshes' indices joined; setting it makes a single sub-mesh.
---@field subMeshCount integer
---@field vertexCount integer read-only.
Mesh = {}

---@return Mesh
function Mesh.New() end

---@param submesh integer
---@return integer[]
function Mesh:GetTriangles(submesh) end

---@param indices integer[]
---@param submesh integer
function Mesh:SetTriangles(indices, submesh) end

function Mesh:Clear() end

function Mesh:RecalculateBounds() end

---Face normals averaged per vertex.
function Mesh:RecalculateNormals() end

function Mesh:MarkDynamic() end

---Text drawn in the world. A line is `TextMesh.fontSize` × `TextMesh.characterSize` / 10 local units high (a font size of 0 means 13); the backend lays the glyphs out with its fonts.
---@class TextMesh : Renderer
---@field text string
---@field fontSize integer
---@field characterSize number
---@field anchor TextAnchor
---@field alignment TextAlignment
---@field lineSpacing number
---@field color Color
---@field richText boolean
TextMesh = {}

---Looks along its transform's forward axis (+z). Orthographic by default: `Camera.orthographicSize` is half the view height in world units. Screen points are window pixels with the origin at the lower left; their z is the distance from the camera along its view direction.
---@class Camera : Behaviour
---@field main Camera read-only. The enabled camera tagged "MainCamera" (the first one), or null.
---@field allCamerasCount integer read-only.
---@field orthographic boolean
---@field orthographicSize number
---@field fieldOfView number Vertical field of view in degrees, for perspective cameras.
---@field nearClipPlane number
---@field farClipPlane number
---@field depth number Cameras draw in increasing depth order.
---@field clearFlags CameraClearFlags
---@field backgroundColor Color
---@field cullingMask integer Which object layers this camera draws (bit per layer).
---@field pixelWidth integer read-only.
---@field pixelHeight integer read-only.
---@field aspect number read-only.
Camera = {}

---@param position Vector3
---@return Vector3
function Camera:WorldToScreenPoint(position) end

---@param position Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(position) end

---@param position Vector3
---@return Vector3
function Camera:WorldToViewportPoint(position) end

---@param position Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(position) end

---@param position Vector3
---@return Vector3
function Camera:ScreenToViewportPoint(position) end

---@param position Vector3
---@return Vector3
function Camera:ViewportToScreenPoint(position) end

---@enum FilterMode
FilterMode = {
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

---@enum TextureWrapMode
TextureWrapMode = {
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}

---Pixel layouts. RGB565 and RGBA4444 store two bytes per pixel (what `Texture2D.Compress` turns a texture into); every other format is kept as four bytes per pixel in memory.
---@enum TextureFormat
TextureFormat = {
    Alpha8 = 1,
    ARGB4444 = 2,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    DXT1 = 10,
    DXT5 = 12,
    RGBA4444 = 13,
    BGRA32 = 14,
}

---@enum SpriteDrawMode
SpriteDrawMode = {
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}

---@enum TextAlignment
TextAlignment = {
    Left = 0,
    Center = 1,
    Right = 2,
}

---@enum CameraClearFlags
CameraClearFlags = {
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

---Decoded sound: interleaved float samples in [-1, 1], with its channel count and sample rate.
---@class AudioClip : Object
---@field length number read-only. Length in seconds.
---@field samples integer read-only. Length in sample frames (one sample per channel).
---@field channels integer read-only.
---@field frequency integer read-only.
---@field loadState AudioDataLoadState read-only.
AudioClip = {}

---A silent clip of `lengthSamples` frames to be filled with `AudioClip.SetData`.
---@param name string
---@param lengthSamples integer
---@param channels integer
---@param frequency integer
---@return AudioClip
function AudioClip.Create(name, lengthSamples, channels, frequency) end

---Plays a clip (and one-shot effects) through the engine's mixer. Spatial blend 0 is plain stereo; toward 1 the sound fades with the distance to the `AudioListener` (full up to `AudioSource.minDistance`, silent beyond `AudioSource.maxDistance`) and pans toward the side it comes from.
---@class AudioSource : Behaviour
---@field clip AudioClip
---@field playOnAwake boolean
---@field mute boolean
---@field volume number
---@field pitch number
---@field loop boolean
---@field panStereo number Stereo position of a non-spatial sound, -1 (left) to 1 (right).
---@field spatialBlend number
---@field minDistance number
---@field maxDistance number
---@field time number Playback position of the main clip in seconds.
---@field isPlaying boolean read-only. Whether the main clip (not the one-shots) is playing or paused mid-way.
AudioSource = {}

---Plays `AudioSource.clip` from its start, replacing what the source was playing.
function AudioSource:Play() end

function AudioSource:Stop() end

function AudioSource:Pause() end

function AudioSource:UnPause() end

---Plays a clip once over whatever plays, at the source's volume times `volumeScale`.
---@param oneShot AudioClip
---@overload fun(self: AudioSource, oneShot: AudioClip, volumeScale: number)
function AudioSource:PlayOneShot(oneShot) end

---Plays a clip once at a world position, from a temporary object removed when it ends.
---@param clip AudioClip
---@param position Vector3
---@overload fun(clip: AudioClip, position: Vector3, volume: number)
function AudioSource.PlayClipAtPoint(clip, position) end

---The ears of the scene (usually on the main camera): spatial sources are heard relative to it.
---@class AudioListener : Behaviour
---@field volume number
---@field pause boolean
AudioListener = {}

---@enum AudioDataLoadState
AudioDataLoadState = {
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

---A text or binary file asset (.txt .bytes .json .lua and the like).
---@class TextAsset : Object
---@field text string read-only. The file as UTF-8 text (a leading byte-order mark is dropped).
---@field bytes string read-only. The file's bytes; a copy, so callers cannot change the asset.
TextAsset = {}

---@param text string
---@return TextAsset
function TextAsset.New(text) end

---Base of work that completes in a later frame (web requests, bundle and asset loads). A routine that yields it resumes (after `Update`) in the first frame where it is done. Derived classes either call `AsyncOperation.Complete` on the main thread (for example from `AsyncOperation.OnFrame`, which runs once per frame while not done) or `AsyncOperation.CompleteOnNextFrame` from any thread.
---@class AsyncOperation
---@field isDone boolean read-only.
---@field progress number read-only. Progress from 0 to 1; 1 once done.
---@field priority integer
---@field completed AsyncOperation.Completed
AsyncOperation = {}

---@alias AsyncOperation.Completed fun(obj: AsyncOperation)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return AsyncOperation.Completed
function AsyncOperation.Completed(fn, self) end

---A resource load that completes in a later frame; `ResourceRequest.asset` is null when not found.
---@class ResourceRequest : AsyncOperation
---@field asset Object read-only.
ResourceRequest = {}

---An asset load from a bundle that completes in a later frame; `AssetBundleRequest.asset` is null when not found.
---@class AssetBundleRequest : AsyncOperation
---@field asset Object read-only.
---@field allAssets Object[] read-only.
AssetBundleRequest = {}

---A bundle load that completes in a later frame; `AssetBundleCreateRequest.assetBundle` is null when it failed.
---@class AssetBundleCreateRequest : AsyncOperation
---@field assetBundle AssetBundle read-only.
AssetBundleCreateRequest = {}

---Built-in resources: the files under `<data path>/Resources/`, then under the runtime's `EngineOptions.FallbackResourcesPath`, loaded by their path below that folder without extension ("ui/icons/a" finds "ui/icons/a.png"). Case is ignored. Each file is decoded once; later loads return the same objects until `Resources.UnloadUnusedAssets`.
---@class Resources
Resources = {}

---The resource of that path and type, or null (a damaged file also logs an error).
---@param ... any
---@return any
function Resources.Load(...) end

---@param path string
---@return ResourceRequest
function Resources.LoadAsync(path) end

---Forgets the decoded resources, so the next load reads the files again; the objects stay usable.
---@return AsyncOperation
function Resources.UnloadUnusedAssets() end

---@param asset Object
function Resources.UnloadAsset(asset) end

---A loaded asset bundle (see `BundleArchive` for the file format). Assets are decoded on first load and the same object is returned afterwards. Only one bundle of a given name can be loaded at a time in an engine runtime: loading it again, from any file, yields nothing until it is unloaded.
---@class AssetBundle : Object
AssetBundle = {}

---Loads a bundle file; null (and an error logged) when it is missing, damaged or already loaded.
---@param path string
---@return AssetBundle
function AssetBundle.LoadFromFile(path) end

---Loads a bundle from its bytes; null (and an error logged) when they are damaged or it is already loaded.
---@param binary string
---@return AssetBundle
function AssetBundle.LoadFromMemory(binary) end

---Loads a bundle file in a later frame; the request then holds the bundle or null.
---@param path string
---@return AssetBundleCreateRequest
function AssetBundle.LoadFromFileAsync(path) end

---@param binary string
---@return AssetBundleCreateRequest
function AssetBundle.LoadFromMemoryAsync(binary) end

---@param unloadAllObjects boolean
function AssetBundle.UnloadAllAssetBundles(unloadAllObjects) end

---Whether the bundle holds an asset of that path (or file name), ignoring case.
---@param name string
---@return boolean
function AssetBundle:Contains(name) end

---The asset paths, lower-cased.
---@return string[]
function AssetBundle:GetAllAssetNames() end

---The asset of that path or file name and type, or null (a damaged asset also logs an error).
---@param ... any
---@return any
function AssetBundle:LoadAsset(...) end

---@param name string
---@return AssetBundleRequest
function AssetBundle:LoadAssetAsync(name) end

---Unloads the bundle. With `unloadAllLoadedObjects` the assets taken from it are destroyed too; otherwise they stay usable. The bundle itself can no longer be used afterwards.
---@param unloadAllLoadedObjects boolean
function AssetBundle:Unload(unloadAllLoadedObjects) end

---The asset "AssetBundleManifest" of the manifest bundle: for every bundle, in the order the manifest lists them, its direct dependencies, its hash and its variant. Stored as a JSON object whose member order is the manifest order:
---@class AssetBundleManifest : Object
AssetBundleManifest = {}

---Every bundle in manifest order.
---@return string[]
function AssetBundleManifest:GetAllAssetBundles() end

---The bundles that have a variant, in manifest order.
---@return string[]
function AssetBundleManifest:GetAllAssetBundlesWithVariant() end

---The complete transitive dependency list of a bundle, in manifest order (a dependency the manifest does not list itself comes last, in the order it was found). The bundle itself is never in it, even in a cycle.
---@param assetBundleName string
---@return string[]
function AssetBundleManifest:GetAllDependencies(assetBundleName) end

---@param assetBundleName string
---@return string[]
function AssetBundleManifest:GetDirectDependencies(assetBundleName) end

---The bundle's hash as the manifest records it, or the empty text for a bundle it does not list.
---@param assetBundleName string
---@return string
function AssetBundleManifest:GetAssetBundleHash(assetBundleName) end

---Skeleton data as an asset (`.asset`): JSON naming the skeleton file and its text atlas, with a scale from skeleton units to world units (0.01 puts 100 skeleton units in one world unit, as sprites do): Paths not starting with "Assets/" are relative to the asset's folder; atlas page images are looked up next to the atlas. The skeleton is read on first use and kept until `SkeletonDataAsset.Clear`.
---@class SkeletonDataAsset : Object
---@field scale number
---@field defaultMix number
SkeletonDataAsset = {}

---A named event that animations key, with its default values.
---@class SkeletonEventData
---@field Name string read-only.
---@field AudioPath string read-only.
SkeletonEventData = {}

---One firing of an event at a key time; the values default to the event's own.
---@class SkeletonEvent
---@field Data SkeletonEventData read-only.
---@field Time number read-only.
---@field Int integer read-only.
---@field Float number read-only.
---@field String string read-only.
---@field Volume number read-only.
---@field Balance number read-only.
SkeletonEvent = {}

---A bone's local pose, the applied pose (the local pose after constraints changed it) and the world transform computed from the applied pose: the 2×2 matrix (A B / C D) and the translation (WorldX, WorldY) in skeleton space. Animations write the local pose; constraints write the applied pose or the world transform.
---@class Bone
---@field Name string read-only.
---@field X number
---@field Y number
---@field Rotation number
---@field ScaleX number
---@field ScaleY number
---@field WorldX number read-only.
---@field WorldY number read-only.
---@field WorldRotationX number read-only. The angle of the bone's x axis in the world, in degrees.
Bone = {}

---Something a slot can show.
---@class Attachment
---@field Name string read-only.
Attachment = {}

---A single point with a direction, for scripts to place things at (a muzzle, a hand).
---@class PointAttachment : Attachment
PointAttachment = {}

---@param bone Bone
---@return Vector2
function PointAttachment:ComputeWorldPosition(bone) end

---The point's direction in skeleton space, in degrees.
---@param bone Bone
---@return number
function PointAttachment:ComputeWorldRotation(bone) end

---A slot's current colours, attachment and the deformed vertices of that attachment.
---@class Slot
---@field Name string read-only.
---@field Bone Bone read-only.
---@field Attachment Attachment read-only.
---@field R number
---@field G number
---@field B number
---@field A number
Slot = {}

---@class IkConstraint
---@field Mix number
---@field BendDirection integer
---@field Softness number
---@field Target Bone read-only.
IkConstraint = {}

---How a timeline's value meets the pose already there: `MixBlend.Setup` mixes from the setup pose (and puts the setup value back before the first key), `MixBlend.First` mixes from the current pose but puts the setup value back before the first key, `MixBlend.Replace` mixes from the current pose and leaves it before the first key, `MixBlend.Add` adds the keyed change from setup to the current pose.
---@enum MixBlend
MixBlend = {
    Setup = 0,
    First = 1,
    Replace = 2,
    Add = 3,
}

---How long the animation state crossfades from one animation to the next: per pair, else the default.
---@class AnimationStateData
---@field DefaultMix number Seconds of crossfade between animations without their own mix time.
AnimationStateData = {}

---@param fromName string
---@param toName string
---@param duration number
function AnimationStateData:SetMix(fromName, toName, duration) end

---One posable instance of `SkeletonData`: bones, slots, the current skin and draw order.
---@class Skeleton
---@field x number
---@field y number
---@field scaleX number
---@field scaleY number
Skeleton = {}

---Switches to the named skin; throws `ArgumentException` naming a skin the data lacks.
---@param skinName string
function Skeleton:SetSkin(skinName) end

---Shows an attachment (null hides the slot); throws `ArgumentException` for unknown names.
---@param slotName string
---@param attachmentName string
function Skeleton:SetAttachment(slotName, attachmentName) end

function Skeleton:SetToSetupPose() end

---@param boneName string
---@return Bone
function Skeleton:FindBone(boneName) end

---@param slotName string
---@return Slot
function Skeleton:FindSlot(slotName) end

---@param name string
---@return IkConstraint
function Skeleton:FindIkConstraint(name) end

---Recomputes every bone's world transform, parents first (bones are stored parent-first), then runs the constraints in order; after each, the bones below the ones it moved follow again.
function Skeleton:UpdateWorldTransform() end

function Skeleton:SetSlotsToSetupPose() end

---One animation playing (or queued) on a track of an `AnimationState`.
---@class TrackEntry
---@field TrackIndex integer read-only.
---@field AnimationName string read-only.
---@field IsComplete boolean read-only. Whether one play-through (one loop, for looping entries) has finished.
---@field AnimationTime number read-only. The time within the animation that is applied now.
---@field Next TrackEntry read-only. The entry queued to follow this one.
---@field Loop boolean
---@field Delay number For a queued entry: the previous entry's track time at which this one starts.
---@field TrackTime number Seconds this entry has played, scaled by its and the state's time scale.
---@field TimeScale number
---@field Alpha number How strongly this entry poses the skeleton over the tracks below it (0..1).
---@field MixDuration number Seconds of crossfade from the entry this one replaced.
---@field MixTime number read-only. Seconds of crossfade done so far.
---@field MixBlend MixBlend `MixBlend.Add` adds this animation's change from setup to the tracks below.
---@field Start AnimationState.TrackEntryDelegate
---@field Interrupt AnimationState.TrackEntryDelegate
---@field End AnimationState.TrackEntryDelegate
---@field Complete AnimationState.TrackEntryDelegate
---@field Event AnimationState.TrackEntryEventDelegate
TrackEntry = {}

---Plays animations on numbered tracks over a skeleton; higher tracks apply over lower ones by their alpha (or add to them). Each track has a current entry, a queue of entries that follow it, and while a crossfade runs the entry it fades from: properties both animations key blend from the old pose to the new, properties only the old one keys return to the setup pose (on track 0) or to the tracks below. Events are raised after the state is consistent, so a handler may set or add animations (a completion handler starting the next animation is the common case).
---@class AnimationState
---@field Data AnimationStateData read-only.
---@field TimeScale number
---@field Start AnimationState.TrackEntryDelegate
---@field Interrupt AnimationState.TrackEntryDelegate
---@field End AnimationState.TrackEntryDelegate
---@field Complete AnimationState.TrackEntryDelegate
---@field Event AnimationState.TrackEntryEventDelegate
AnimationState = {}

---@alias AnimationState.TrackEntryDelegate fun(trackEntry: TrackEntry)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return AnimationState.TrackEntryDelegate
function AnimationState.TrackEntryDelegate(fn, self) end

---@alias AnimationState.TrackEntryEventDelegate fun(trackEntry: TrackEntry, e: SkeletonEvent)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return AnimationState.TrackEntryEventDelegate
function AnimationState.TrackEntryEventDelegate(fn, self) end

---@param trackIndex integer
---@return TrackEntry
function AnimationState:GetCurrent(trackIndex) end

---Plays the named animation on a track now, replacing what plays there (crossfading from it for the mix duration the data gives the pair) and dropping its queue.
---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@return TrackEntry
function AnimationState:SetAnimation(trackIndex, animationName, loop) end

---Queues the named animation after the last entry of the track. With a delay of 0 or less it starts when the previous entry completes (its first loop, for a looping one) less the mix time, plus the delay; on an empty track it starts now.
---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return TrackEntry
function AnimationState:AddAnimation(trackIndex, animationName, loop, delay) end

---@param trackIndex integer
function AnimationState:ClearTrack(trackIndex) end

function AnimationState:ClearTracks() end

---A skeleton drawn in the world: it poses the skeleton of `SkeletonAnimation.skeletonDataAsset` every frame with its animation state and hands the mesh to the `MeshRenderer` and `MeshFilter` of its object (added when missing), so sorting layer and order are the renderer's.
---@class SkeletonAnimation : Behaviour
---@field skeletonDataAsset SkeletonDataAsset
---@field initialSkinName string
---@field timeScale number
---@field loop boolean Whether the animation set by `SkeletonAnimation.AnimationName` loops; changing it also changes the playing entry.
---@field AnimationName string The animation on track 0. Setting it plays that animation (looping as `SkeletonAnimation.loop` says); before `SkeletonAnimation.Initialize` it is the animation to start with. An empty name clears the track.
---@field skeleton Skeleton read-only.
---@field Skeleton Skeleton read-only.
---@field state AnimationState read-only.
---@field AnimationState AnimationState read-only.
---@field valid boolean read-only. Whether the component holds a skeleton (after a successful `SkeletonAnimation.Initialize`).
SkeletonAnimation = {}

---Builds the skeleton and animation state from the data asset, in its initial skin and starting `SkeletonAnimation.AnimationName`. Does nothing when already initialised, unless `overwrite`.
---@param overwrite boolean
function SkeletonAnimation:Initialize(overwrite) end

---Drops the skeleton and state; the object draws nothing until initialised again.
function SkeletonAnimation:ClearState() end

---A skeleton drawn by the UI toolkit as a graphic of its canvas: skeleton units times the data asset's scale times 100 give canvas pixels, placed around the rect transform's pivot. It plays `SkeletonGraphic.startingAnimation` once initialised, and advances in `Update` by the scaled frame time.
---@class SkeletonGraphic : Graphic
---@field skeletonDataAsset SkeletonDataAsset
---@field startingAnimation string
---@field startingLoop boolean
---@field initialSkinName string
---@field timeScale number
---@field freeze boolean
---@field material Material
---@field Skeleton Skeleton read-only.
---@field AnimationState AnimationState read-only.
---@field IsValid boolean read-only.
SkeletonGraphic = {}

---Builds the skeleton and state from the data asset and starts `SkeletonGraphic.startingAnimation`. Does nothing when already initialised, unless `overwrite`.
---@param overwrite boolean
function SkeletonGraphic:Initialize(overwrite) end

---Drops the skeleton, state and mesh; the graphic draws nothing until initialised again.
function SkeletonGraphic:Clear() end

---The body of a form POST: text fields and binary file parts, in the order they were added. A form with a file part goes as "multipart/form-data"; one with text fields only goes URL-encoded, as HTML forms do.
---@class WebForm
WebForm = {}

---@return WebForm
function WebForm.New() end

---@param fieldName string
---@param value string
function WebForm:AddField(fieldName, value) end

---Adds a file part; without a file name it is sent as "file.dat", without a type as "application/octet-stream".
---@param fieldName string
---@param contents string
---@overload fun(self: WebForm, fieldName: string, contents: string, fileName: string)
---@overload fun(self: WebForm, fieldName: string, contents: string, fileName: string, mimeType: string)
function WebForm:AddBinaryData(fieldName, contents) end

---What a web request received: the bytes, the same as UTF-8 text (a byte-order mark dropped) and as a decoded texture. Empty until the request is done; on an HTTP error status it still holds the error page.
---@class DownloadHandler
---@field data string read-only.
---@field text string read-only.
---@field texture Texture2D read-only. The bytes as a PNG or JPEG image; null when they are no image or a larger one than `Texture2D.MaxImageSize`. A web request decodes image bodies on its transfer thread, so this only wraps the pixels. Main thread only.
DownloadHandler = {}

---One web transfer: a GET, a form POST, a local file ("file://" + path) or a file inside the phone package ("jar:file://" + package + "!/assets/" + path, read from `EngineOptions.PhonePackagePath`). `WebRequest.SendWebRequest` starts it on a pool thread; the outcome is handed to the main thread in a later frame's routine pass, where `WebRequest.isDone`, `WebRequest.error`, `WebRequest.responseCode` and `WebRequest.downloadHandler` change together. An HTTP status of 400 or more is an error (the body is kept).
---@class WebRequest
---@field url string read-only.
---@field method string read-only.
---@field timeout integer Seconds the transfer may take before it ends with a time-out error; 0 (the default) waits without limit.
---@field isDone boolean read-only.
---@field error string read-only. What went wrong, naming the address; null on success.
---@field responseCode integer read-only. The HTTP status (200 for a file that was read); 0 while not done or when no answer came.
---@field downloadHandler DownloadHandler read-only.
WebRequest = {}

---@param url string
---@return WebRequest
function WebRequest.Get(url) end

---@param url string
---@param form WebForm
---@return WebRequest
function WebRequest.Post(url, form) end

---Starts the transfer (once); the operation is done in a later frame, on the main thread.
---@return WebRequestAsyncOperation
function WebRequest:SendWebRequest() end

---Stops an unfinished transfer; it ends in a later frame with the error "Request aborted".
function WebRequest:Abort() end

---Aborts an unfinished transfer and drops the received bytes.
function WebRequest:Dispose() end

---The operation of a sent `WebRequest`: a routine that yields it resumes once the request is done.
---@class WebRequestAsyncOperation : AsyncOperation
---@field webRequest WebRequest read-only.
WebRequestAsyncOperation = {}

---A 3D shape for overlap events. Two overlapping colliders report a collision (`OnCollisionEnter`, `Stay`, `Exit` with a `Collision`) or, when either is a trigger, a trigger event (`OnTriggerEnter`, `Stay`, `Exit` with the other collider). At least one of the two needs a `Rigidbody` on its object or a parent. There is no simulated motion.
---@class Collider : Behaviour
---@field isTrigger boolean
---@field attachedRigidbody Rigidbody read-only. The rigid body the collider belongs to: on its object or the nearest parent.
Collider = {}

---A box in the object's space (turned and scaled with it).
---@class BoxCollider : Collider
---@field center Vector3
---@field size Vector3
BoxCollider = {}

---A sphere around a point in the object's space; its radius grows with the largest scale axis.
---@class SphereCollider : Collider
---@field center Vector3
---@field radius number
SphereCollider = {}

---A 2D shape (in the x-y plane) for overlap events: `OnCollisionEnter2D` / `Stay2D` / `Exit2D` with a `Collision2D`, or, when either collider is a trigger, `OnTriggerEnter2D` / `Stay2D` / `Exit2D` with the other collider. At least one of the two needs a `Rigidbody2D` on its object or a parent.
---@class Collider2D : Behaviour
---@field isTrigger boolean
---@field offset Vector2
---@field attachedRigidbody Rigidbody2D read-only.
Collider2D = {}

---A rectangle in the object's space, turned with its rotation about z and scaled with it.
---@class BoxCollider2D : Collider2D
---@field size Vector2
BoxCollider2D = {}

---A circle around a point in the object's space; its radius grows with the larger of the x and y scales.
---@class CircleCollider2D : Collider2D
---@field radius number
CircleCollider2D = {}

---Marks an object (with its child colliders) as a body that takes part in collision and trigger events. The overlap physics does not move bodies; the fields are kept for game code that reads them.
---@class Rigidbody : Component
---@field mass number
---@field isKinematic boolean
---@field useGravity boolean
---@field velocity Vector3
Rigidbody = {}

---The 2D counterpart of `Rigidbody`: a body whose colliders take part in 2D events.
---@class Rigidbody2D : Component
---@field mass number
---@field isKinematic boolean
---@field gravityScale number
---@field velocity Vector2
---@field simulated boolean
Rigidbody2D = {}

---What an object learns about the other party of a 3D collision.
---@class Collision
---@field collider Collider read-only. The other object's collider.
---@field gameObject GameObject read-only. The object of the other collider.
---@field transform Transform read-only.
---@field rigidbody Rigidbody read-only. The other collider's rigid body, if it has one.
---@field relativeVelocity Vector3 read-only.
Collision = {}

---What an object learns about the other party of a 2D collision.
---@class Collision2D
---@field collider Collider2D read-only. The other object's collider (the one that hit this object).
---@field otherCollider Collider2D read-only. This object's own collider in the collision.
---@field gameObject GameObject read-only.
---@field transform Transform read-only.
---@field rigidbody Rigidbody2D read-only.
---@field otherRigidbody Rigidbody2D read-only.
---@field relativeVelocity Vector2 read-only.
Collision2D = {}

---Base of every manager and view: cached access to the facade and the managers. A cache whose component has been destroyed is filled again from the registry on the next access.
---@class Base : Behaviour
Base = {}

---A component that receives the notifications it registered for.
---@class View : Base
View = {}

---@param message any
function View:OnMessage(message) end

---Base of all managers; does nothing on its own.
---@class Manager : Base
Manager = {}

---Folder and URL rules, digests, conversions and the host-to-script call convention.
---@class Brisendal.Util
---@field DataPath string read-only. The writable resource folder (extraction, updates, scripts, bundles); always ends in "/".
---@field NetAvailable boolean read-only.
---@field IsWifi boolean read-only.
Brisendal.Util = {}

---@return Brisendal.Util
function Brisendal.Util.New() end

---@param o any
---@return integer
function Brisendal.Util.Int(o) end

---The value as a single-precision number rounded to 2 decimals, halves to even.
---@param o any
---@return number
function Brisendal.Util.Float(o) end

---@param o any
---@return integer
function Brisendal.Util.Long(o) end

---A random whole number from `min` up to, not including, `max`.
---@param min integer
---@param max integer
---@return integer
---@overload fun(min: number, max: number): number
function Brisendal.Util.Random(min, max) end

---The part after the last "_", or the whole text when there is none.
---@param uid string
---@return string
function Brisendal.Util.Uid(uid) end

---Milliseconds since 1970-01-01 00:00:00 UTC, truncated.
---@return integer
function Brisendal.Util.GetTime() end

---@param go GameObject
---@param subnode string
---@return GameObject
function Brisendal.Util.Child(go, subnode) end

---@param go GameObject
---@param subnode string
---@return GameObject
function Brisendal.Util.Peer(go, subnode) end

---MD5 of the UTF-8 text as 32 lower-case hexadecimal digits.
---@param source string
---@return string
function Brisendal.Util.md5(source) end

---MD5 of a file's content as 32 lower-case hexadecimal digits.
---@param file string
---@return string
function Brisendal.Util.md5file(file) end

---@param go Transform
function Brisendal.Util.ClearChild(go) end

---Frees memory of the host runtime, the engine and the script state.
function Brisendal.Util.ClearMemory() end

---A "file:" URL of the resource folder.
---@return string
function Brisendal.Util.GetRelativePath() end

---@param path string
---@return string
function Brisendal.Util.GetFileText(path) end

---The packaged read-only resource folder as a web request can open it; always ends in "/".
---@return string
function Brisendal.Util.AppContentPath() end

---@param str string
function Brisendal.Util.Log(str) end

---@param str string
function Brisendal.Util.LogWarning(str) end

---@param str string
function Brisendal.Util.LogError(str) end

---0 outside the editor. In the editor: -1 when the development resource folder is missing, empty or has no "files.txt"; -2 when the binding layer's script folder is missing or empty.
---@return integer
function Brisendal.Util.CheckRuntimeFile() end

---Calls the script function `func` of the global table `module` with the plain argument list (no implicit self); null when there is no script manager or no such function.
---@param module string
---@param func string
---@return any[]
---@overload fun(module: string, func: string, a: any): any[]
---@overload fun(module: string, func: string, a: any, b: any): any[]
---@overload fun(module: string, func: string, a: any, b: any, c: any): any[]
function Brisendal.Util.CallMethod(module, func) end

---@return boolean
function Brisendal.Util.CheckEnvironment() end

---The configuration record every subsystem reads. Constants are fixed at build time; the variables are overridden during boot (startup file or debug panel) and may be read and written by scripts.
---@class Brisendal.AppConst
---@field DebugMode boolean constant true.
---@field ExampleMode boolean constant true.
---@field TimerInterval integer constant 1.
---@field GameFrameRate integer constant 60.
---@field showFPS boolean
---@field UpdateMode boolean
---@field LuaByteMode boolean
---@field LuaBundleMode boolean
---@field MustBundleMode boolean
---@field AppName string read-only.
---@field LuaTempDir string read-only.
---@field AppPrefix string read-only.
---@field ExtName string read-only.
---@field AssetDir string read-only.
---@field ServerHost string
---@field gameId string
---@field FileListUrl string
---@field DownFileUrl string
---@field UserId string
---@field SocketPort integer
---@field SocketAddress string
---@field FrameworkRoot string read-only. Root of the development script folders.
Brisendal.AppConst = {}

---@return Brisendal.AppConst
function Brisendal.AppConst.New() end

---Registry look-ups for scripts and host code (no cache), and two script-callback helpers.
---@class Brisendal.LuaHelper
Brisendal.LuaHelper = {}

---The application's type with that full name, or null.
---@param classname string
---@return any
function Brisendal.LuaHelper.GetType(classname) end

---@return Brisendal.PanelManager
function Brisendal.LuaHelper.GetPanelManager() end

---The registered asset manager, or a new unregistered one when there is none.
---@return Brisendal.ResourceManager
function Brisendal.LuaHelper.GetResManager() end

---@return Brisendal.GameManager
function Brisendal.LuaHelper.GetGameManager() end

---@return Brisendal.LuaManager
function Brisendal.LuaHelper.GetLuaManager() end

---@return Brisendal.NetworkManager
function Brisendal.LuaHelper.GetNetManager() end

---@return Brisendal.SoundManager
function Brisendal.LuaHelper.GetSoundManager() end

---@return Brisendal.HttpManager
function Brisendal.LuaHelper.GetHttpManager() end

---@return Brisendal.ThreadManager
function Brisendal.LuaHelper.GetThreadManager() end

---@return Brisendal.LuaCallJavaObjManager
function Brisendal.LuaHelper.GetLuaCallManager() end

---Calls the script function, if any, with the buffer, then logs the buffer's length.
---@param data Brisendal.ByteBuffer
---@param func function
function Brisendal.LuaHelper.OnCallLuaFunc(data, func) end

---Logs the text, then calls the script function, if any, with it.
---@param data string
---@param func function
function Brisendal.LuaHelper.OnJsonCallFunc(data, func) end

---The top manager: starts the scripts once the resources are ready, and counts the frame rate.
---@class Brisendal.GameManager : Manager
Brisendal.GameManager = {}

---Keeps the host object across scene loads and starts the scripts.
function Brisendal.GameManager:Init() end

function Brisendal.GameManager:OnResourceInited() end

---@param tick integer
---@return integer
function Brisendal.GameManager.TickToMilliSec(tick) end

---Forwards its object's life-cycle events to the script table named like the object, found anew at every event, and routes button clicks to script functions.
---@class Brisendal.LuaBehaviour : View
---@field updateFuc Brisendal.LuaBehaviour.LuaFucBack
---@field startFuc Brisendal.LuaBehaviour.LuaFucBack
---@field awakeFuc Brisendal.LuaBehaviour.LuaFucBack
---@field onClickFuc Brisendal.LuaBehaviour.LuaFucBack
Brisendal.LuaBehaviour = {}

---@alias Brisendal.LuaBehaviour.LuaFucBack fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.LuaBehaviour.LuaFucBack
function Brisendal.LuaBehaviour.LuaFucBack(fn, self) end

---Makes a click on the object's button call `luafunc` with the object.
---@param go GameObject
---@param luafunc function
function Brisendal.LuaBehaviour:AddClick(go, luafunc) end

---Disposes the object's handler. Its listener stays on the button, so a later click reaches the released handle, which the binding reports as an error without running script code.
---@param go GameObject
function Brisendal.LuaBehaviour:RemoveClick(go) end

function Brisendal.LuaBehaviour:ClearClick() end

---Owns the one script state of the process. The state and the host API exist from the component's creation step on; `LuaManager.InitStart` points the loader at the scripts and runs "Main.lua" and `Main`.
---@class Brisendal.LuaManager : Manager
---@field lua any read-only.
Brisendal.LuaManager = {}

---Search paths, script bundle, the binding layer's own scripts, then "Main.lua" and `Main`.
function Brisendal.LuaManager:InitStart() end

---Stops every waiting script; their wait functions run as routines on this component.
function Brisendal.LuaManager:StopAllCo() end

---Runs the script file through the loader; failures go to the caller.
---@param filename string
---@return any[]
function Brisendal.LuaManager:DoFile(filename) end

---Calls a global or dotted ("Module.Function") script function; null when there is none.
---@param funcName string
---@return any[]
---@overload fun(self: Brisendal.LuaManager, name: string, a: any): any[]
---@overload fun(self: Brisendal.LuaManager, name: string, a: any, b: any): any[]
---@overload fun(self: Brisendal.LuaManager, name: string, a: any, b: any, c: any): any[]
function Brisendal.LuaManager:CallFunction(funcName) end

function Brisendal.LuaManager:LuaGC() end

function Brisendal.LuaManager:Close() end

---Reports the phone's back key (the escape key) to a script callback.
---@class Brisendal.KorvaleAndroidBackButton : Behaviour
---@field backEvent Brisendal.KorvaleAndroidBackButton.BackEvent
Brisendal.KorvaleAndroidBackButton = {}

---@alias Brisendal.KorvaleAndroidBackButton.BackEvent fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleAndroidBackButton.BackEvent
function Brisendal.KorvaleAndroidBackButton.BackEvent(fn, self) end

---Lets scripts call named functions of the platform's native layer with one text parameter and get at most one text reply per call. Requests and replies read "id-+-text"; a reply comes back through the engine's message-to-object facility as `LuaCallJavaObjManager.onCallBackMessage` on the host object "GameManager", so it always runs on the main thread. A phone build hands every call to the static "CallFuction" of the SDK class "com.quenmarde.sdk.otherCall.OtherCall"; the desktop hands it to `LuaCallJavaObjManager.Native`, a registry of handlers of our own behind the same contract (games add theirs with `NativeHandlerRegistry.Register`).
---@class Brisendal.LuaCallJavaObjManager : Manager
---@field callBackDict table<integer, function> Callbacks waiting for a reply, by id (process-wide, like the ids).
---@field callBackDict table<integer, function> Callbacks waiting for a reply, by id (process-wide, like the ids).
Brisendal.LuaCallJavaObjManager = {}

---@param className string
---@param staticFucName string
---@param param string
---@param callback function
function Brisendal.LuaCallJavaObjManager:CallJava(className, staticFucName, param, callback) end

function Brisendal.LuaCallJavaObjManager:clearAllFuction() end

---The iOS path: the id is issued and the callback kept, but this build has no iOS native layer.
---@param className string
---@param staticFucName string
---@param param string
---@param callback function
function Brisendal.LuaCallJavaObjManager:CallObjc(className, staticFucName, param, callback) end

---A native reply "id-+-text": runs the callback waiting for that id once, with the text.
---@param data string
function Brisendal.LuaCallJavaObjManager:onCallBackMessage(data) end

---Loads the game's assets out of the asset bundles in the resource folder: the manifest, bundles with their dependencies (kept until a script unloads them), and typed asset loads, synchronous or through a queue of asynchronous requests that share one bundle load per bundle. Main thread only; the asynchronous paths are routines, which interleave only at their waits, so the tables need no lock.
---@class Brisendal.ResourceManager : Manager
---@field bundles table<string, AssetBundle> Every bundle loaded so far by file name with extension; a value may be empty (rejected bytes).
Brisendal.ResourceManager = {}

---(Re)reads the manifest and starts a fresh bundle table; earlier bundles are forgotten, not unloaded.
function Brisendal.ResourceManager:Initialize() end

---@param name string
---@return Texture2D
function Brisendal.ResourceManager:LoadTexture2DFromAB(name) end

---@param name string
---@return Texture
function Brisendal.ResourceManager:LoadTextureFromAB(name) end

---@param name string
---@return Sprite
function Brisendal.ResourceManager:LoadSpriteFromAB(name) end

---@param name string
---@return GameObject
function Brisendal.ResourceManager:LoadGameObject2DFromAB(name) end

---Loads several assets of any kind from one bundle and hands those found, in order, to the function.
---@param abName string
---@param assetNames string[]
---@param func function
function Brisendal.ResourceManager:LoadPrefab(abName, assetNames, func) end

function Brisendal.ResourceManager:clearAllLoadedName() end

---Unloads the bundles stored under these exact keys, keeping the objects already taken from them.
---@param abnames string[]
function Brisendal.ResourceManager:unLoadAssetBundle(abnames) end

---The bundle and, before it, its dependencies, read into memory; the cached one when loaded already.
---@param abname string
---@return AssetBundle
function Brisendal.ResourceManager:LoadAssetBundle(abname) end

---@param name string
---@param func function
function Brisendal.ResourceManager:LoadTexture2DFromABAsync(name, func) end

---@param name string
---@param func function
function Brisendal.ResourceManager:LoadTextureFromABAsync(name, func) end

---@param name string
---@param func function
function Brisendal.ResourceManager:LoadSpriteFromABAsync(name, func) end

---@param name string
---@param func function
function Brisendal.ResourceManager:LoadGameObject2DFromABAsync(name, func) end

---Named asset lookup: an asset file name ("bundle/path/below/it.ext") becomes a loaded asset of one kind. While must-bundle is off the built-in resources are tried first and the bundles second; while it is on only the bundles are used (object templates asked for with `canResources` excepted). Sprites from bundles, textures and object templates by name, and sprites made from textures, are kept in one process-wide cache. Main thread only; the cache is not locked.
---@class Brisendal.KorvaleUtils
---@field gameItemsCache table<any, any> Cached assets by file name (and sprites made from textures by the texture); never evicted.
Brisendal.KorvaleUtils = {}

---The sprite covering the whole texture (centre pivot, 100 pixels per unit), made once per texture.
---@param texture Texture2D
---@return Sprite
function Brisendal.KorvaleUtils.getSpriteByTexture(texture) end

---A sprite by file name: the cache, then the built-in sprite (not cached), then the bundles (cached).
---@param name string
---@return Sprite
function Brisendal.KorvaleUtils.getSpriteByName(name) end

---A 2D texture by file name, loaded afresh: the built-in one unless must-bundle, then the bundles.
---@param name string
---@return Texture2D
function Brisendal.KorvaleUtils.getTexture2DByName(name) end

---A sprite handed to `callBack`: the built-in one at once, else from the bundle in a later frame.
---@param name string
---@param f function
function Brisendal.KorvaleUtils.getSpriteByNameAsync(name, f) end

---A 2D texture handed to `callBack`: the built-in one at once, else from the bundle later.
---@param name string
---@param f function
function Brisendal.KorvaleUtils.getTexture2DByNameAsync(name, f) end

---A texture by file name: the cache, then the built-in texture, then the bundles; a hit is cached.
---@param name string
---@return Texture
function Brisendal.KorvaleUtils.getTextureByName(name) end

---An object template by file name: the cache, then the built-in template (when must-bundle is off or `canResources` is set), then the bundles; a hit in either source is cached.
---@param name string
---@param canResources boolean
---@return GameObject
function Brisendal.KorvaleUtils.getPrefabByName(name, canResources) end

---Skeleton data handed to `callBack`: the built-in data at once, else from the bundle later.
---@param name string
---@param f function
function Brisendal.KorvaleUtils.getSkeletonDataByName(name, f) end

---An audio clip from exactly one source: the bundles under must-bundle, else the built-in resources.
---@param name string
---@return AudioClip
function Brisendal.KorvaleUtils.getAudioClipByName(name) end

---A material from exactly one source: the bundles under must-bundle, else the built-in resources.
---@param name string
---@return Material
function Brisendal.KorvaleUtils.getMaterialByName(name) end

---Empties the cache; the assets and bundles themselves stay loaded.
function Brisendal.KorvaleUtils.clearCache() end

---@return Brisendal.KorvaleUtils
function Brisendal.KorvaleUtils.New() end

---Creates UI panels from object templates in asset bundles: the panel goes under the object tagged "GuiCamera", gets a script-forwarding component, and is handed to a script function.
---@class Brisendal.PanelManager : Manager
Brisendal.PanelManager = {}

---Makes the panel `name` + "Panel" from the template of that name in the bundle `name` and hands it to `func`. Nothing happens when the template is missing or the parent already has a child named `name`.
---@param name string
---@param func function
function Brisendal.PanelManager:CreatePanel(name, func) end

---The component face: engine moments go to the callbacks scripts store in the fields. Each field is read at its moment, so a callback assigned after `Awake` or `Start` has passed never runs.
---@class Brisendal.KorvaleBehaviour : View
---@field updateFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field noFixUpdateFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field startFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field awakeFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field onDestroyFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field onClickFuc Brisendal.KorvaleBehaviour.LuaFucBack
---@field cacheImageLength integer
---@field readFromFile boolean
Brisendal.KorvaleBehaviour = {}

---@alias Brisendal.KorvaleBehaviour.LuaFucBack fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleBehaviour.LuaFucBack
function Brisendal.KorvaleBehaviour.LuaFucBack(fn, self) end

---A new line material (also kept in `KorvaleBehaviour.mat`), hidden and never saved or unloaded.
---@return Material
function Brisendal.KorvaleBehaviour.CreateLineMaterial() end

---Enters the handle in `KorvaleBehaviour.buttons`, then makes a click on the object's button call it with the object. The entry is made before the button is looked up, so a later `KorvaleBehaviour.RemoveClick` still releases the handle of an object that turned out to have no button.
---@param go GameObject
---@param luafunc function
function Brisendal.KorvaleBehaviour.AddClick(go, luafunc) end

---Adds a new component to the object that calls `luafunc` on pause (true) and resume (false).
---@param go GameObject
---@param luafunc function
function Brisendal.KorvaleBehaviour.AddApplicationPause(go, luafunc) end

---Adds a new component to the object that calls `luafuc` on gaining (true) and losing (false) focus.
---@param go GameObject
---@param luafuc function
function Brisendal.KorvaleBehaviour.AddApplicationFocus(go, luafuc) end

---Releases the object's click function. Its listener stays on the button; a later click reports the released function.
---@param go GameObject
function Brisendal.KorvaleBehaviour.RemoveClick(go) end

---Releases every click function of the process; the listeners stay on their buttons.
function Brisendal.KorvaleBehaviour:ClearClick() end

---Calls `luafunc` with the text when an edit of the object's input field ends; nothing without one.
---@param obj GameObject
---@param luafunc function
function Brisendal.KorvaleBehaviour.OnInputFieldEditEnd(obj, luafunc) end

---The first descendant named exactly `name`, depth first and pre-order: a match deep in an earlier sibling's subtree wins over a later sibling. The parent itself is never compared.
---@param parentObj GameObject
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.QuickGetChild(parentObj, name) end

---Makes `function` the one run-time click listener of the object's button (added when missing); listeners configured in the object's template stay.
---@param gameObj GameObject
---@param function_ function
function Brisendal.KorvaleBehaviour.AddButtonEvent(gameObj, function_) end

---Calls `function` with each new value of the object's slider; nothing without a slider.
---@param gameObj GameObject
---@param function_ function
function Brisendal.KorvaleBehaviour.AddSliderEvent(gameObj, function_) end

---Clears the scene: destroys every active object, at any depth, except those with a kept name and those hidden in the hierarchy only; of "Canvas" only the children (all but "GuiCamera") go.
function Brisendal.KorvaleBehaviour.RemoveAllGameObject() end

---Destroys every direct child (at the end of the frame, so the children stay countable meanwhile).
---@param obj GameObject
function Brisendal.KorvaleBehaviour.RemoveAllChildInGameObject(obj) end

function Brisendal.KorvaleBehaviour.startObjectCache() end

function Brisendal.KorvaleBehaviour.stopObjectCache() end

function Brisendal.KorvaleBehaviour.clearCache() end

---@param obj1 any
function Brisendal.KorvaleBehaviour.RemoveFromBackUp(obj1) end

---Scrolls the object's scroll view to the bottom of a content taller than the view.
---@param obj GameObject
function Brisendal.KorvaleBehaviour.ScrollRectMoveToBottom(obj) end

---Puts the image named `name` on the object's sprite renderer and UI image. A name starting with "http" is downloaded (or taken from the caches) and shown in a later frame.
---@param gameObject GameObject
---@param name string
function Brisendal.KorvaleBehaviour.SetSpriteImage(gameObject, name) end

---As `KorvaleBehaviour.SetSpriteImage`, with the asset loads asynchronous: the image appears when it arrives.
---@param gameObject GameObject
---@param name string
function Brisendal.KorvaleBehaviour.SetSpriteImageAsync(gameObject, name) end

---The file address of the cache file of that digest, when reading the cache is on and the file is whole.
---@param md5Str string
---@return string
function Brisendal.KorvaleBehaviour.getTextureFromFile(md5Str) end

---A new object drawn by a sprite renderer showing the image `name`.
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.CreateSprite(name) end

---A new UI image object showing the image `name`.
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.CreateImage(name) end

---Shifts the sorting orders of the renderers of the object and its active descendants so that the lowest becomes `order`; the distances between them stay.
---@param obj GameObject
---@param order integer
function Brisendal.KorvaleBehaviour.SetSpriteOrder(obj, order) end

---The object at the slash-separated path below `obj`, or null (logged).
---@param obj GameObject
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.FindChild(obj, name) end

---A new instance of the template at the scene root, or null (logged) when no source holds it.
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.CreatePerfab(name) end

---Hands a new instance of the template to `callBack`: before returning when the built-in template serves (must-bundle off), else when the bundle load arrives. Nothing is cached; the handle stays the caller's.
---@param name string
---@param callBack function
function Brisendal.KorvaleBehaviour.CreatePerfabAsync(name, callBack) end

---A new instance of the template, looked up in the built-in resources even when must-bundle is on.
---@param name string
---@return GameObject
function Brisendal.KorvaleBehaviour.CreatePerfabOnlyResources(name) end

---A small 3D text label as a child of the object, centred, font size 30, scaled (0.2, 0.2, 0).
---@param obj GameObject
---@param text string
---@return GameObject
function Brisendal.KorvaleBehaviour.CreateTextMeshOnParentGameObject(obj, text) end

---Loads skeleton data onto the object's UI skeleton (which is cleared at once) or scene skeleton and starts `startAnimation`; the data comes at once from the built-in resources, else later from the bundles. Nothing changes further when the data cannot be found.
---@param obj GameObject
---@param skeletonDataPath string
---@param startAnimation string
---@param loop boolean
---@param timeScale number
function Brisendal.KorvaleBehaviour.SetGameObjectSpineSkeleton(obj, skeletonDataPath, startAnimation, loop, timeScale) end

---Plays `animationName` on track 0 of the object's UI skeleton, else its scene skeleton.
---@param obj GameObject
---@param animationName string
---@param loop boolean
function Brisendal.KorvaleBehaviour.SetSpineSkeletonAnimation(obj, animationName, loop) end

---Plays `animationName1` once, then `animationName2`; nothing changes while the first one is already playing.
---@param obj GameObject
---@param animationName1 string
---@param animationName2 string
---@param loop boolean
function Brisendal.KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(obj, animationName1, animationName2, loop) end

---Switches the skeleton of the object's UI or scene skeleton component to the skin of that name.
---@param obj GameObject
---@param skinName string
function Brisendal.KorvaleBehaviour.SetSpineSkeletonSkin(obj, skinName) end

---A new object with a two-point line of width `weight` in `color`; the caller owns it.
---@param x1 number
---@param y1 number
---@param z1 number
---@param x2 number
---@param y2 number
---@param z2 number
---@param weight number
---@param color Color
---@return GameObject
function Brisendal.KorvaleBehaviour.newLineObject(x1, y1, z1, x2, y2, z2, weight, color) end

---The WebSocket component of `obj`; when it has none, a new one for `serverAddress`. An existing component keeps its own address.
---@param obj GameObject
---@param serverAddress string
---@return Brisendal.KorvaleWebSocket
function Brisendal.KorvaleBehaviour.AddWebSocketConnect(obj, serverAddress) end

---A copy of the object at that world position and rotation, without a parent.
---@param gameObject GameObject
---@param position Vector3
---@param rotation Quaternion
---@return GameObject
function Brisendal.KorvaleBehaviour.CloneObject(gameObject, position, rotation) end

---Sizes the object's image to its sprite, then scales that size.
---@param gameObject GameObject
---@param scaleX number
---@param scaleY number
function Brisendal.KorvaleBehaviour.SetImageScale(gameObject, scaleX, scaleY) end

---A UI object gets that size; any other object is scaled so that its renderer's world bounds come out `width` by `height`.
---@param gameObject GameObject
---@param width number
---@param height number
function Brisendal.KorvaleBehaviour.SetObjectWidthAndHeight(gameObject, width, height) end

---Distance in screen pixels, over x and y only, between two world points seen by the object's camera.
---@param obj GameObject
---@param x1 number
---@param y1 number
---@param z1 number
---@param x2 number
---@param y2 number
---@param z2 number
---@return number
function Brisendal.KorvaleBehaviour.getScreenLengthByWorldData(obj, x1, y1, z1, x2, y2, z2) end

---@param pos1 Vector3
---@param pos2 Vector3
---@return number
function Brisendal.KorvaleBehaviour.twoVectorLength(pos1, pos2) end

---Puts `nowObj` where `sourceObj` is (parent, world position, optionally scale, and UI size) and destroys the source at the end of the frame.
---@param sourceObj GameObject
---@param nowObj GameObject
---@param withScale boolean
function Brisendal.KorvaleBehaviour.GameObjectReplace(sourceObj, nowObj, withScale) end

---Turns every direct child drawn by a sprite renderer into a UI image of that sprite, sized `width` by `height`; the renderer goes at the end of the frame.
---@param obj GameObject
---@param width integer
---@param height integer
function Brisendal.KorvaleBehaviour.ChangeSpriteObject2ImageObject(obj, width, height) end

---Turns every direct child's UI image into a sprite renderer of that sprite, flattened to z = 0; the image and its canvas renderer go at once. The layout rectangle stays, and so does its size: width and height are taken for the callers' sake only.
---@param obj GameObject
---@param width integer
---@param height integer
function Brisendal.KorvaleBehaviour.ChangeImageObject2SpriteObject(obj, width, height) end

---Writes the text (UTF-8) to the file below the data folder, replacing it; the folder must exist.
---@param fileName string
---@param content string
---@overload fun(fileName: string, content: string)
function Brisendal.KorvaleBehaviour.CreateFile(fileName, content) end

---Whether a file or a folder exists at the path below the data folder.
---@param fileName string
---@return boolean
function Brisendal.KorvaleBehaviour.CheckFile(fileName) end

---The file below the data folder as UTF-8 text, or "" when there is no such file.
---@param fileName string
---@return string
function Brisendal.KorvaleBehaviour.ReadFile(fileName) end

---A sent web request reading the file below the data folder, or null when there is no such file.
---@param fileName string
---@return WebRequest
function Brisendal.KorvaleBehaviour.ReadFileWWW(fileName) end

---The file below the data folder as bytes, or null when there is no such file.
---@param fileName string
---@return string
function Brisendal.KorvaleBehaviour.ReadAllByte(fileName) end

---Deletes the folder at the absolute path with everything in it, if it exists.
---@param fileName string
function Brisendal.KorvaleBehaviour.DeleteFolder(fileName) end

---Deletes the file, or the folder with everything in it, at the path below the data folder.
---@param fileName string
function Brisendal.KorvaleBehaviour.DeleteFile(fileName) end

---Stops every stepwise routine running on the script manager.
function Brisendal.KorvaleBehaviour.StopAllCo() end

---The game-server address typed into the debug panel; empty when the startup file was used.
---@return string
function Brisendal.KorvaleBehaviour.GetServerAddress() end

---Direction of the line from the first point to the second, in degrees in [0, 360). Scripts rely on the exact numbers of the old formula, which divides by 3.14 rather than π: 45° lines give 45.0228 and vertical ones 90.0457. Equal points give NaN.
---@param x1 number
---@param y1 number
---@param x2 number
---@param y2 number
---@return number
function Brisendal.KorvaleBehaviour.getDegreeByLine(x1, y1, x2, y2) end

---@param obj GameObject
---@param x number
---@param y number
---@param z number
---@overload fun(obj: GameObject, vec: Vector3)
function Brisendal.KorvaleBehaviour.setObjectPos(obj, x, y, z) end

---@param obj GameObject
---@return Vector3
function Brisendal.KorvaleBehaviour.getObjectPos(obj) end

---@param obj GameObject
---@param x number
---@param y number
---@param z number
function Brisendal.KorvaleBehaviour.setObjectLocalPos(obj, x, y, z) end

---@param obj GameObject
---@param x number
---@param y number
---@param z number
function Brisendal.KorvaleBehaviour.setObjectLocalScale(obj, x, y, z) end

---Moves `obj1` under `obj2` keeping its local numbers, not its world placement.
---@param obj1 GameObject
---@param obj2 GameObject
function Brisendal.KorvaleBehaviour.setParent(obj1, obj2) end

---Rebases the sorting orders of the object's tree (active objects only) so the lowest sits at `order` and the others keep their distances above it.
---@param obj GameObject
---@param order integer
function Brisendal.KorvaleBehaviour.setOrder(obj, order) end

---Shifts every sorting order of the object's tree (active objects only) by `order`.
---@param obj GameObject
---@param order integer
function Brisendal.KorvaleBehaviour.setBaseOrder(obj, order) end

---Sets the world rotation from Euler angles in degrees.
---@param obj GameObject
---@param x number
---@param y number
---@param z number
function Brisendal.KorvaleBehaviour.setRotation(obj, x, y, z) end

---The world point in screen pixels; z is the distance from the camera.
---@param cam Camera
---@param x number
---@param y number
---@param z number
---@return Vector3
function Brisendal.KorvaleBehaviour.WorldToScreenPoint(cam, x, y, z) end

---The world point at screen pixels (x, y) and distance z from the camera.
---@param cam Camera
---@param x number
---@param y number
---@param z number
---@return Vector3
function Brisendal.KorvaleBehaviour.ScreenPointToWorldPoint(cam, x, y, z) end

---The MD5 digest of the UTF-8 text as 32 upper-case hexadecimal digits.
---@param input string
---@return string
function Brisendal.KorvaleBehaviour.Md5Sum(input) end

---Whether any UI element lies under the screen point (pixels).
---@param x number
---@param y number
---@return boolean
function Brisendal.KorvaleBehaviour.haveCheckUI(x, y) end

---Packs the objects' textures into one atlas, points their meshes and shared materials at it, and returns it.
---@param objects GameObject[]
---@return Texture2D
function Brisendal.KorvaleBehaviour.CombineAllTexture(objects) end

---Packs the objects' textures into one atlas and merges their meshes, in world coordinates, into new objects of at most a little over `KorvaleBehaviour.CombinedVertexLimit` vertices each. The sources are deactivated and lose their mesh copies; the new objects are returned in creation order and belong to the caller.
---@param objects GameObject[]
---@return GameObject[]
function Brisendal.KorvaleBehaviour.CombineAll(objects) end

---Moves three numbers from start to end values over a duration in wall-clock time (not scaled, not paused) and reports, every frame, the current values and their change since the previous report, to the script function given to `TweenValue.StartTween` and to the `TweenValue.onChange` subscribers. The last report gives the end values exactly.
---@class Brisendal.TweenValue : Behaviour
---@field isOver boolean
---@field onChange Brisendal.TweenValue.ValueChange
Brisendal.TweenValue = {}

---The three current values and their change since the previous report.
---@alias Brisendal.TweenValue.ValueChange fun(value1Now: number, value2Now: number, value3Now: number, valueStep1: number, valueStep2: number, valueStep3: number)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.TweenValue.ValueChange
function Brisendal.TweenValue.ValueChange(fn, self) end

---Starts a tween; its clock starts at its first step. The acceleration stays as it was.
---@param value1 number
---@param value2 number
---@param value3 number
---@param endValue1 number
---@param endValue2 number
---@param endValue3 number
---@param time number
---@param fuc function
function Brisendal.TweenValue:StartTween(value1, value2, value3, endValue1, endValue2, endValue3, time, fuc) end

---Sets a constant acceleration (units per second squared) and the initial speeds that still reach the end values of the last `TweenValue.StartTween` at its duration.
---@param a number
function Brisendal.TweenValue:setA(a) end

---Plane geometry for path-following bodies (a snake's segments, a train of followers): a path of points becomes straight segments, each segment is sampled at a fixed spacing that carries over from one segment to the next, plus a point distance and a rectangle overlap test. Stateless; everything is double precision because the numbers come from and go back to scripts.
---@class Brisendal.Snake
Brisendal.Snake = {}

---@return Brisendal.Snake
function Brisendal.Snake.New() end

---Distance between (x1, y1) and (x2, y2).
---@param x1 number
---@param y1 number
---@param x2 number
---@param y2 number
---@return number
function Brisendal.Snake.twoPointLength(x1, y1, x2, y2) end

---Turns a script's point list (tables with numbers `x` and `y`) into a new list of segment tables: `kind` 1, `length`, `xRange`, `yRange`, and `point1` / `point2`, which are the caller's own point tables, not copies. Which points pair up: see `Snake.PairPoints` (a list of N points from key 1 gives N − 2 segments).
---@param table table
---@return table
function Brisendal.Snake.changePointListToLineList(table) end

---Samples one segment table (as made by `Snake.changePointListToLineList`) every `space` units, continuing a spacing that began `preLength` before its start; returns a new table with `points` (tables with `x` and `y`, from key 1) and `last`, the distance to pass as the next segment's `preLength`. See `Snake.Sample`.
---@param line table
---@param preLength number
---@param space number
---@return table
function Brisendal.Snake.getViewListByLineKind1(line, preLength, space) end

---Whether two axis-aligned rectangles overlap or touch, by comparing the distance of their centres with their half extents on each axis (both sides doubled, so no division). Each min/max pair may come in either order.
---@param xMin number
---@param yMin number
---@param xMax number
---@param yMax number
---@param xMin1 number
---@param yMin1 number
---@param xMax1 number
---@param yMax1 number
---@return boolean
function Brisendal.Snake.rectWithRect(xMin, yMin, xMax, yMax, xMin1, yMin1, xMax1, yMax1) end

---Forwards the pointer, selection, collision and trigger events of its object to the callbacks in its fields. An empty field ignores its event. Pointer positions passed on are the pointer's screen position in pixels.
---@class EventTriggerListener : Behaviour
---@field onClick EventTriggerListener.VoidDelegate
---@field onDown EventTriggerListener.DragDelegate
---@field onEnter EventTriggerListener.VoidDelegate
---@field onExit EventTriggerListener.VoidDelegate
---@field onUp EventTriggerListener.VoidDelegate
---@field onSelect EventTriggerListener.VoidDelegate
---@field onUpdateSelect EventTriggerListener.VoidDelegate
---@field onBeginDrag EventTriggerListener.DragDelegate
---@field onDrag EventTriggerListener.DragDelegate
---@field onEndDrag EventTriggerListener.VoidDelegate
---@field onCollisionEnter EventTriggerListener.CollisionDelegate
---@field onCollisionEnter2D EventTriggerListener.Collision2DDelegate
---@field onCollisionExit EventTriggerListener.CollisionDelegate
---@field onCollisionExit2D EventTriggerListener.Collision2DDelegate
---@field onCollisionStay EventTriggerListener.CollisionDelegate
---@field onCollisionStay2D EventTriggerListener.Collision2DDelegate
---@field onTriggerEnter EventTriggerListener.ColliderDelegate
---@field onTriggerEnter2D EventTriggerListener.Collider2DDelegate
---@field onTriggerExit EventTriggerListener.ColliderDelegate
---@field onTriggerExit2D EventTriggerListener.Collider2DDelegate
EventTriggerListener = {}

---@alias EventTriggerListener.VoidDelegate fun(go: GameObject)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.VoidDelegate
function EventTriggerListener.VoidDelegate(fn, self) end

---@alias EventTriggerListener.DragDelegate fun(go: GameObject, data: Vector2)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.DragDelegate
function EventTriggerListener.DragDelegate(fn, self) end

---@alias EventTriggerListener.ColliderDelegate fun(collider: Collider)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.ColliderDelegate
function EventTriggerListener.ColliderDelegate(fn, self) end

---@alias EventTriggerListener.Collider2DDelegate fun(collider: Collider2D)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.Collider2DDelegate
function EventTriggerListener.Collider2DDelegate(fn, self) end

---@alias EventTriggerListener.CollisionDelegate fun(collision: Collision)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.CollisionDelegate
function EventTriggerListener.CollisionDelegate(fn, self) end

---@alias EventTriggerListener.Collision2DDelegate fun(collision: Collision2D)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return EventTriggerListener.Collision2DDelegate
function EventTriggerListener.Collision2DDelegate(fn, self) end

---The object's listener, added first when it has none.
---@param go GameObject
---@return EventTriggerListener
function EventTriggerListener.Get(go) end

---@param eventData any
function EventTriggerListener:OnPointerClick(eventData) end

---@param eventData any
function EventTriggerListener:OnPointerDown(eventData) end

---@param eventData any
function EventTriggerListener:OnPointerEnter(eventData) end

---@param eventData any
function EventTriggerListener:OnPointerExit(eventData) end

---@param eventData any
function EventTriggerListener:OnPointerUp(eventData) end

---@param eventData any
function EventTriggerListener:OnSelect(eventData) end

---@param eventData any
function EventTriggerListener:OnUpdateSelected(eventData) end

---@param eventData any
function EventTriggerListener:OnBeginDrag(eventData) end

---@param eventData any
function EventTriggerListener:OnEndDrag(eventData) end

---@param eventData any
function EventTriggerListener:OnDrag(eventData) end

---A horizontal paging scroll view: the content's children are laid side by side, one page per view width, and after each drag the content eases until one page sits centred in the view. The end of a drag is not passed on to the scroll view, so it keeps treating the content as held and never glides or springs back against the easing.
---@class Brisendal.PageView : ScrollRect
---@field objects any[]
---@field pageChange Brisendal.PageView.PageChangeCallBack
---@field kind integer
Brisendal.PageView = {}

---@alias Brisendal.PageView.PageChangeCallBack fun(index: integer)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.PageView.PageChangeCallBack
function Brisendal.PageView.PageChangeCallBack(fn, self) end

---Makes the object a child of the widget's own object, keeping its world position.
---@param obj GameObject
function Brisendal.PageView:AddGameObject(obj) end

---Destroys every page (at the end of the frame).
function Brisendal.PageView:RemoveAllChild() end

---Lays the content's children out as pages: page i centred at w × (i + 0.5) from the content's left edge.
function Brisendal.PageView:ReLoadData() end

---@param eventData any
function Brisendal.PageView:OnBeginDrag(eventData) end

---@param eventData any
function Brisendal.PageView:OnDrag(eventData) end

---@param eventData any
function Brisendal.PageView:OnEndDrag(eventData) end

---One easing step: the content moves a tenth of the remaining distance; the easing stops once less than 0.05 would remain.
function Brisendal.PageView:Update() end

---Selects a page (clamped to the pages there are) and starts easing it to the view's centre.
---@param index integer
function Brisendal.PageView:setPage(index) end

---Plays one looping background track and short sound effects, and keeps in the settings store whether the player switched music and effects off (the switches outlive restarts; absent means on). Clips are loaded by name once and kept for the life of the process.
---@class Brisendal.SoundManager : Manager
Brisendal.SoundManager = {}

---The clip of that name, loaded on first use; a name that was not found is looked up again next time.
---@param name string
---@return AudioClip
function Brisendal.SoundManager:LoadAudioClip(name) end

---@param volume number
function Brisendal.SoundManager:SetVolume(volume) end

---@return boolean
function Brisendal.SoundManager:CanPlayBackSound() end

---Stores the music switch; switching it on again starts the last requested track, once.
---@param play boolean
function Brisendal.SoundManager:SetCanPlayBackSound(play) end

---Loops the track while music is on; the name is remembered either way, for switching music on later.
---@param name string
function Brisendal.SoundManager:PlayBacksound(name) end

---Plays the effect once at a world position, while effects are on.
---@param name string
---@param position Vector3
---@overload fun(self: Brisendal.SoundManager, name: string, volumeScale: number)
function Brisendal.SoundManager:PlayEffect(name, position) end

---@return boolean
function Brisendal.SoundManager:CanPlaySoundEffect() end

---Stores the effects switch; what is playing plays on.
---@param play boolean
function Brisendal.SoundManager:SetCanPlayEffect(play) end

---Plays the clip once at a world position, while effects are on.
---@param clip AudioClip
---@param position Vector3
function Brisendal.SoundManager:Play(clip, position) end

---Ticks a list of timer entries at a fixed interval (one second from the first frame). Entries marked deleted are removed after the tick that sees them; stopped entries stay and are skipped.
---@class Brisendal.TimerManager : Manager
---@field Interval number The tick interval last passed to `TimerManager.StartTimer`, in seconds.
Brisendal.TimerManager = {}

---Ticks at once and then every `value` seconds; each call adds one more schedule.
---@param value number
function Brisendal.TimerManager:StartTimer(value) end

---Cancels every schedule of the tick.
function Brisendal.TimerManager:StopTimer() end

---@param info any
function Brisendal.TimerManager:AddTimerEvent(info) end

---@param info any
function Brisendal.TimerManager:RemoveTimerEvent(info) end

---@param info any
function Brisendal.TimerManager:StopTimerEvent(info) end

---Takes back a removal that has not happened yet; a stopped entry stays stopped.
---@param info any
function Brisendal.TimerManager:ResumeTimerEvent(info) end

---Copies every log line of the process into "gamelog.txt" in the resource folder and keeps the latest errors for the screen. Scripts add lines of their own with `LogFileManager.addLog` and `LogFileManager.Log`.
---@class Brisendal.LogFileManager : Manager
Brisendal.LogFileManager = {}

---Queues a line for the file; dropped before the component's first frame.
---@param text string
function Brisendal.LogFileManager.addLog(text) end

---Shows the values, joined by ", ", as one line on screen.
---@param a any
---@overload fun(a: any, b: any)
---@overload fun(a: any, b: any, c: any)
function Brisendal.LogFileManager.Log(a) end

---Front of a rewarded-video ads service for scripts. This build has no ads service: every question is answered with "no" and every show request is refused with an error log, without calling any of the passed callbacks (not even the failure one), so scripts must check `AdsHelper.isSupported` or `AdsHelper.IsReady` first.
---@class AdsHelper : Behaviour
---@field iosGameID string
---@field androidGameID string
---@field enableTestMode boolean
---@field showInfoLogs boolean
---@field showDebugLogs boolean
---@field showWarningLogs boolean
---@field showErrorLogs boolean
---@field isShowing boolean read-only.
---@field isSupported boolean read-only.
---@field isInitialized boolean read-only.
AdsHelper = {}

---A callback of the ad being shown (finished, skipped, failed, continue).
---@alias AdsHelper.adsAccton fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return AdsHelper.adsAccton
function AdsHelper.adsAccton(fn, self) end

---@return boolean
---@overload fun(zoneID: string): boolean
function AdsHelper.IsReady() end

---@overload fun(zoneID: string, handleFinished: AdsHelper.adsAccton, handleSkipped: AdsHelper.adsAccton, handleFailed: AdsHelper.adsAccton)
function AdsHelper.ShowAd() end

---@param zoneID string
---@param handleFinished AdsHelper.adsAccton
---@param handleSkipped AdsHelper.adsAccton
---@param handleFailed AdsHelper.adsAccton
---@param onContinue AdsHelper.adsAccton
function AdsHelper.ShowAdWithContinue(zoneID, handleFinished, handleSkipped, handleFailed, onContinue) end

---The on-screen joystick: a base image (`Joy.bg`) and a knob (`Joy.circle`) whose parent is centred on the base. It tracks one finger (or the left mouse button where there is no touch screen), moves the knob towards it within the base's radius and reports the press, each drag step, a tap and the release.
---In fixed mode the joystick stays where it was placed and drags are measured from the knob's resting point; in dynamic mode it jumps to where the press begins and hides on release. Presses outside the activation rectangle `Joy.joyAreaStart`..`Joy.joyAreaEnd` (screen pixels; (−1, −1) as the end means the whole screen) are ignored, and so are presses on other UI.
---@class Joy : Behaviour
---@field bg GameObject
---@field circle GameObject
---@field dymic boolean
---@field setFix boolean
---@field onClick Joy.OnClick
---@field onDragLua Joy.OnDragType
---@field onUpLua Joy.simpleEvent
---@field onTouchLua Joy.OnClick
---@field joyAreaStart Vector2
---@field joyAreaEnd Vector2
---@field startPos Vector2
---@field onMove Joy.JoyMove
Joy = {}

---@alias Joy.OnClick fun(pos: Vector2)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Joy.OnClick
function Joy.OnClick(fn, self) end

---@alias Joy.simpleEvent fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Joy.simpleEvent
function Joy.simpleEvent(fn, self) end

---@alias Joy.OnDragType fun(start: Vector3, now: Vector3, changed: Vector3)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Joy.OnDragType
function Joy.OnDragType(fn, self) end

---@alias Joy.JoyMove fun(value: Vector3)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Joy.JoyMove
function Joy.JoyMove(fn, self) end

---The click callback of the base and the knob: they take the UI clicks, the joystick ignores them.
---@param go GameObject
function Joy:onClickBg(go) end

---The release display: hidden in dynamic mode, knob back in the middle, then the zero move and the release event.
function Joy:onUp() end

---The binary reader/writer of every game message. Integers and string/array lengths are little-endian, floating point values are big-endian in both directions, and the `...BE` readers take the big-endian fields the server sends. A buffer is either write mode (appends to a growable byte sequence) or read mode (reads an array from a position), fixed when it is made. Scripts see every public member, so the byte layouts are a contract with the game's scripts and its server.
---@class Brisendal.ByteBuffer
Brisendal.ByteBuffer = {}

---A write-mode buffer, initially empty.
---@return Brisendal.ByteBuffer
---@overload fun(data: string): Brisendal.ByteBuffer
function Brisendal.ByteBuffer.New() end

---@param v integer
function Brisendal.ByteBuffer:WriteByte(v) end

---@param v integer
function Brisendal.ByteBuffer:WriteShort(v) end

---@param v integer
function Brisendal.ByteBuffer:WriteInt(v) end

---@param v integer
function Brisendal.ByteBuffer:WriteLong(v) end

---@param v number
function Brisendal.ByteBuffer:WriteFloat(v) end

---@param v number
function Brisendal.ByteBuffer:WriteDouble(v) end

---Appends the UTF-8 byte count as an unsigned 16-bit little-endian length, then the bytes.
---@param v string
function Brisendal.ByteBuffer:WriteString(v) end

---Appends the array length as a signed 32-bit little-endian count, then the bytes.
---@param v string
function Brisendal.ByteBuffer:WriteBytes(v) end

---The script byte-string form of `ByteBuffer.WriteBytes`; the same bytes on the wire.
---@param v string
function Brisendal.ByteBuffer:WriteBuffer(v) end

---@return integer
function Brisendal.ByteBuffer:ReadByte() end

---@return integer
function Brisendal.ByteBuffer:readUInt8() end

---@return integer
function Brisendal.ByteBuffer:ReadShort() end

---@return integer
function Brisendal.ByteBuffer:ReadInt() end

---@return integer
function Brisendal.ByteBuffer:ReadLong() end

---@return number
function Brisendal.ByteBuffer:ReadFloat() end

---@return number
function Brisendal.ByteBuffer:readFloatBE() end

---@return number
function Brisendal.ByteBuffer:ReadDouble() end

---@return integer
function Brisendal.ByteBuffer:readInt16BE() end

---@return integer
function Brisendal.ByteBuffer:readInt32BE() end

---Reads an unsigned 16-bit little-endian byte count, then that many bytes as UTF-8 (fewer when the buffer ends first).
---@return string
---@overload fun(self: Brisendal.ByteBuffer, len: integer): string
function Brisendal.ByteBuffer:ReadString() end

---Reads a signed 32-bit little-endian count, then that many bytes (fewer when the buffer ends first).
---@return string
function Brisendal.ByteBuffer:ReadBytes() end

---The script byte-string form of `ByteBuffer.ReadBytes`.
---@return string
function Brisendal.ByteBuffer:ReadBuffer() end

function Brisendal.ByteBuffer:resetReadPos() end

---Kept for scripts: writes go straight into the byte sequence, so there is nothing to flush.
function Brisendal.ByteBuffer:Flush() end

---A copy of everything written so far; the buffer stays usable.
---@return string
function Brisendal.ByteBuffer:ToBytes() end

---A copy of the whole content: everything written (write mode), or the entire array given at construction whatever the read position (read mode).
---@return string
function Brisendal.ByteBuffer:getAllBytes() end

---Releases the content; every later operation fails.
function Brisendal.ByteBuffer:Close() end

---The event codes of the network layer, as queued by the connections and passed to `Network.OnSocket`. The class name is spelled so because scripts use it.
---@class Brisendal.Protocal
---@field ConnectFail integer constant 100. A connect attempt ended without a connection.
---@field Connect integer constant 101. The connection is up.
---@field Exception integer constant 102. The connection failed.
---@field Disconnect integer constant 103. The peer closed the stream.
---@field Message integer constant 104. The code under which every received message is delivered to scripts.
---@field MessagePreByte integer constant 105. A received message payload (a read-mode `ByteBuffer`) waiting in the queue.
Brisendal.Protocal = {}

---Owns the one game-server connection, chooses its transport, and is the only path by which network events reach scripts: connections append to `NetworkManager.sEvents` on their threads, and the main thread drains it once per frame. It also runs the timer thread that drives the KCP connection, and holds the message schemas of the decoded delivery mode. It is the manager registered as "NetworkManager"; its creation step registers the connection, its first frame starts the timer thread, and every frame pumps the event queue.
---@class Brisendal.NetworkManager : Manager
---@field net_way string
---@field isClose boolean Set by `NetworkManager.Close`, cleared by `NetworkManager.SendConnect`; while set the stream connection stops reading and stops reporting failures.
---@field handlerWay integer
---@field dataDesArray any[]
---@field sEvents any read-only.
---@field MaxKcpMessageLength integer constant 174743. The longest text, in UTF-8 bytes, that `NetworkManager.SendMessageStr` can send over KCP (one KCP message holds the text and `NetworkManager.MessageEnd`); TCP has no such limit.
Brisendal.NetworkManager = {}

---Chooses the transport of the next connection object and drops the current one without closing it: close the old connection first.
---@param way string
function Brisendal.NetworkManager.setNetWay(way) end

---Appends an event to the queue (every code but 105 is logged with the queue length).
---@param _event integer
---@param data any
function Brisendal.NetworkManager.AddEvent(_event, data) end

---Queues a received message payload.
---@param data Brisendal.ByteBuffer
function Brisendal.NetworkManager.onMessage(data) end

---Parses each schema text and replaces the whole schema store with the results, in order.
---@param dataDes string[]
function Brisendal.NetworkManager.setDataDes(dataDes) end

---Clears `NetworkManager.isClose`, discards the queued events of any earlier connection and connects to `AppConst.SocketAddress`:`AppConst.SocketPort`.
function Brisendal.NetworkManager:SendConnect() end

---Connects again without touching `NetworkManager.isClose` or the queue.
function Brisendal.NetworkManager:Reconnect() end

---Sends the buffer as one framed binary message; the buffer is consumed.
---@param buffer Brisendal.ByteBuffer
function Brisendal.NetworkManager:SendMessage(buffer) end

---Sends the UTF-8 bytes of `message` and the terminator "_korvale_", without a length.
---@param message string
function Brisendal.NetworkManager:SendMessageStr(message) end

---Sets `NetworkManager.isClose` and tears the connection down.
function Brisendal.NetworkManager:Close() end

---Calls the script function `Network.``func` with `args` and returns its results; does nothing (and returns none) when there is no such function.
---@param func string
---@return any[]
---@overload fun(self: Brisendal.NetworkManager, func: string, a: any): any[]
---@overload fun(self: Brisendal.NetworkManager, func: string, a: any, b: any): any[]
---@overload fun(self: Brisendal.NetworkManager, func: string, a: any, b: any, c: any): any[]
function Brisendal.NetworkManager:CallMethod(func) end

---@param schema any
---@param buffer Brisendal.ByteBuffer
---@param table table
---@return table
---@overload fun(schema: string, buffer: Brisendal.ByteBuffer, table: table): table
function Brisendal.NetworkManager.DecodeData(schema, buffer, table) end

---@param schema any
---@param buffer Brisendal.ByteBuffer
---@return table<string, any>
---@overload fun(schema: string, buffer: Brisendal.ByteBuffer): table<string, any>
function Brisendal.NetworkManager.DecodeDataDict(schema, buffer) end

---Calls `Network.Start()`.
function Brisendal.NetworkManager:OnInit() end

---Calls `Network.Unload()`.
function Brisendal.NetworkManager:Unload() end

---A script-driven WebSocket client on a scene object, independent of the network manager. It connects on its first frame; what the connection reports on its own threads (opened, error, closed, text messages) is carried over to the main thread and handed to the script callbacks in the next frame. Nothing reconnects by itself: scripts call `KorvaleWebSocket.reConnect`.
---@class Brisendal.KorvaleWebSocket : Behaviour
---@field ServerAdress string
---@field messageReceive Brisendal.KorvaleWebSocket.onMessage
---@field onClose Brisendal.KorvaleWebSocket.onEvent
---@field onError Brisendal.KorvaleWebSocket.onEvent
---@field onOpen Brisendal.KorvaleWebSocket.onEvent
---@field autoReconnect boolean
---@field closeByUser boolean
---@field isReconnecting boolean
---@field lastError string read-only.
Brisendal.KorvaleWebSocket = {}

---A callback without arguments.
---@alias Brisendal.KorvaleWebSocket.onEvent fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleWebSocket.onEvent
function Brisendal.KorvaleWebSocket.onEvent(fn, self) end

---A callback with the text of one message.
---@alias Brisendal.KorvaleWebSocket.onMessage fun(message: string)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleWebSocket.onMessage
function Brisendal.KorvaleWebSocket.onMessage(fn, self) end

---A callback with the text of one message.
---@alias Brisendal.KorvaleWebSocket.MessageCallback fun(message: string)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleWebSocket.MessageCallback
function Brisendal.KorvaleWebSocket.MessageCallback(fn, self) end

---A callback without arguments.
---@alias Brisendal.KorvaleWebSocket.EventCallback fun()

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvaleWebSocket.EventCallback
function Brisendal.KorvaleWebSocket.EventCallback(fn, self) end

---Stores the address used by the next connect (the first frame or a reconnect) and the flag.
---@param serverAddress string
---@param autoReconnect boolean
function Brisendal.KorvaleWebSocket:setServerAddress(serverAddress, autoReconnect) end

---Sends one text message when the connection is open; otherwise the message is dropped.
---@param message string
function Brisendal.KorvaleWebSocket:sendMessage(message) end

---Closes and releases the connection, if any.
function Brisendal.KorvaleWebSocket:close() end

---Reconnects after one second (frame time), unless a reconnect is already waiting.
function Brisendal.KorvaleWebSocket:reConnect() end

---HTTP GET and form POST requests for scripts (registered as "HttpManager"). Each request is served by a routine on the main thread over the engine's web request, checked every half second of frame time until it is done or its time budget is spent; the script callback gets the body, or "" on an error or a time-out (with the error as a second argument, which scripts that take one argument never see). A request given up at its time-out is aborted, so its connection is closed at once.
---@class Brisendal.HttpManager : Manager
Brisendal.HttpManager = {}

---@param url string
---@param luafuc function
---@param timeOut integer
function Brisendal.HttpManager:httpGetData(url, luafuc, timeOut) end

---Posts the table's keys and values, as text, as form fields; a value "file:" + path uploads the file at path as a file part (or, when there is none, logs it and leaves the field out).
---@param url string
---@param table table
---@param callBack function
---@param timeOut integer
function Brisendal.HttpManager:httpPostData(url, table, callBack, timeOut) end

---Probes one address over and over with the engine's echo probe, a pause between probes, and reports the rolling average of the recent results to a script function, for a latency display. A probe that takes 5 s counts as 999 ms. Time is frame time.
---@class Brisendal.KorvalePing : Behaviour
---@field ms string
---@field address string
---@field pingResult function
Brisendal.KorvalePing = {}

---Sets the address; probing starts in the next frame.
---@param address string
function Brisendal.KorvalePing:StartPing(address) end

---One frame of probing, what `Update` does; scripts may call it as `Update`.
function Brisendal.KorvalePing:Update() end

---Probes a set of addresses once, several probes each in parallel, and reports the fastest (by the average of its answered probes) when all have answered or the time limit has passed; then removes itself. Time is frame time.
---@class Brisendal.KorvalePingSearch : Behaviour
---@field pingResult Brisendal.KorvalePingSearch.PingResult
---@field allPingList any[][]
Brisendal.KorvalePingSearch = {}

---The result: the position of the fastest among the addresses that answered (0-based), and its average time; 0 and -1 when none answered.
---@alias Brisendal.KorvalePingSearch.PingResult fun(index: integer, ms: integer)

---Makes the callback from a script function (called with `self` first when given).
---@param fn function
---@param self? any
---@return Brisendal.KorvalePingSearch.PingResult
function Brisendal.KorvalePingSearch.PingResult(fn, self) end

---Starts `pingTimes` probes for each address at once.
---@param address string[]
---@param pingTimes integer
---@param waitTime integer
function Brisendal.KorvalePingSearch:StartPing(address, pingTimes, waitTime) end

---One frame of the search, what `Update` does; scripts may call it as `Update`.
function Brisendal.KorvalePingSearch:Update() end

---One piece of work for the background file worker: its kind and its parameters.
---@class Brisendal.ThreadEvent
---@field Key string
---@field evParams any[]
Brisendal.ThreadEvent = {}

---@return Brisendal.ThreadEvent
function Brisendal.ThreadEvent.New() end

---A notification of the background file worker: "UpdateDownload", "UpdateDownloadError" or "UpdateProgress".
---@class Brisendal.NotiData
---@field evName string
---@field evParam any
Brisendal.NotiData = {}

---@param name string
---@param param any
---@return Brisendal.NotiData
function Brisendal.NotiData.New(name, param) end

---The background file worker. Its thread takes queued worker events, at most `AppConst.ParallelDownloads` per pass with a pause of `AppConst.WorkerPace` milliseconds between passes, and starts file transfers that run in parallel. Results come back as notifications to the listeners, on the worker's or a transfer's thread, and to the command registry's views.
---@class Brisendal.ThreadManager : Manager
---@field currDownFile string read-only.
Brisendal.ThreadManager = {}

---@param ev Brisendal.ThreadEvent
function Brisendal.ThreadManager:AddEvent(ev) end

---A script's listener: script code may only run on the main thread, so its notifications wait in a queue that the next frame delivers. The same script function removes it again.
---@param f function
function Brisendal.ThreadManager:addListener(f) end

---@param f function
function Brisendal.ThreadManager:removeListener(f) end

