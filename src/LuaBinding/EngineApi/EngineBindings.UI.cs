/*
 * Builds the table entries that let Lua scripts use the UI toolkit. UIClasses returns one binding
 * per class or enum, each a chain of small lambdas that forward a script's read, write or call to
 * the engine object; the static Table in this same partial class spreads the result in after the
 * core classes. Widget events such as onClick are read-only members that hand out the event
 * object, so adding and removing listeners happens on that object. UIEventClass describes those
 * event objects, one closed type per payload, and routes their listeners through ScriptListeners;
 * UILayoutClasses uses it too, for the int event.
 */
using Engine;
using Engine.UI;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>
/// The UI toolkit as scripts see it: rect transforms, canvases, graphics, widgets with their events, and the
/// event system. Widget events take script functions: <c>button.onClick:AddListener(fn)</c>,
/// <c>:RemoveListener(fn)</c>, <c>:RemoveAllListeners()</c> (which, as on the host, leaves the listeners a
/// template configured).
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Order matters where Base is used: an entry's base has to stand before it, here or in a group
    /// spread earlier into Table. Graphic therefore precedes Image, RawImage and Text, and
    /// Selectable precedes Button, Slider, Toggle and InputField. Giving one name twice adds an
    /// overload: IsPointerOverGameObject is bound with no argument and with a pointer id. In the
    /// UIEventClass entries the last lambda adapts a LuaCallback to the exact delegate the event
    /// takes, so cb =&gt; v =&gt; cb.Invoke(v) yields an Action&lt;float&gt; for UIEventFloat. An
    /// event with a further payload type needs its own entry of that kind.
    /// </summary>
    private static LuaClassBinding[] UIClasses() =>
    [
        new LuaClass<RectTransform>("RectTransform").Base<Transform>()
            .Property("anchorMin", (RectTransform r) => r.anchorMin, (r, v) => r.anchorMin = v)
            .Property("anchorMax", (RectTransform r) => r.anchorMax, (r, v) => r.anchorMax = v)
            .Property("pivot", (RectTransform r) => r.pivot, (r, v) => r.pivot = v)
            .Property("sizeDelta", (RectTransform r) => r.sizeDelta, (r, v) => r.sizeDelta = v)
            .Property("anchoredPosition", (RectTransform r) => r.anchoredPosition, (r, v) => r.anchoredPosition = v)
            .Property("anchoredPosition3D", (RectTransform r) => r.anchoredPosition3D, (r, v) => r.anchoredPosition3D = v)
            .Property("offsetMin", (RectTransform r) => r.offsetMin, (r, v) => r.offsetMin = v)
            .Property("offsetMax", (RectTransform r) => r.offsetMax, (r, v) => r.offsetMax = v)
            .Method("SetSizeWithCurrentAnchors", (RectTransform r, RectTransform.Axis axis, float size) => r.SetSizeWithCurrentAnchors(axis, size)),

        // Scripts pass a camera third (nil for screen-space canvases); these canvases need none, so it is ignored.
        LuaClass<LuaStatic>.Static(typeof(RectTransformUtility), "RectTransformUtility")
            .RawFunction("ScreenPointToLocalPointInRectangle", (state, L) =>
            {
                // Arguments are read straight from the Lua stack, whose positions start at 1. This
                // is a plain function called with a dot, so the rect itself is argument 1 and
                // there is no receiver before it. A value that does not convert to a RectTransform
                // comes back as null and is reported as a bad argument 1, before the engine is
                // called with it.
                var rect = LuaMarshal.To<RectTransform>(state, L, 1) ?? throw LuaMarshal.Expected("RectTransform", L, 1);
                // The point is argument 2. Position 3 is not read at all, so a script may pass a
                // camera, pass nil or leave the argument out, and the result is the same. The
                // engine gives its answer in two parts, the returned bool and the out value. That
                // is why this is a raw function: the typed Function form used for the neighbouring
                // entries maps a call to a single returned value.
                var inside = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, LuaMarshal.To<Vector2>(state, L, 2), out var local);
                // Results reach the script in the order they are pushed, so the bool must go
                // first. A script then reads them as: local inside, point =
                // RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint).
                // Swapping the two pushes would put the vector in the first variable, where an "if
                // inside" test would always pass, since a vector is neither nil nor false.
                LuaMarshal.Push(state, L, inside);
                // Lua has no out parameters, so the local point becomes a second result. It is
                // pushed whatever the bool says: a script has to test the first result and cannot
                // rely on the second being nil when the first is false.
                LuaMarshal.Push(state, L, local);
                // The returned number tells Lua how many values on top of the stack are results,
                // so it must match the two pushes above. With 1, Lua would take just the topmost
                // value, and the script would get the point where it expects the bool.
                return 2;
            })
            .Function("RectangleContainsScreenPoint", (RectTransform rect, Vector2 point) => RectTransformUtility.RectangleContainsScreenPoint(rect, point))
            .Function("RectangleContainsScreenPoint", (RectTransform rect, Vector2 point, Camera? camera) => RectTransformUtility.RectangleContainsScreenPoint(rect, point)),

        new LuaClass<Canvas>("Canvas").Base<Behaviour>()
            .Property("renderMode", (Canvas c) => c.renderMode, (c, v) => c.renderMode = v)
            .Property("sortingOrder", (Canvas c) => c.sortingOrder, (c, v) => c.sortingOrder = v)
            .Property("scaleFactor", (Canvas c) => c.scaleFactor, (c, v) => c.scaleFactor = v)
            .Property("referencePixelsPerUnit", (Canvas c) => c.referencePixelsPerUnit, (c, v) => c.referencePixelsPerUnit = v)
            .ReadOnly("isRootCanvas", (Canvas c) => c.isRootCanvas)
            .ReadOnly("rootCanvas", (Canvas c) => c.rootCanvas)
            .Function("ForceUpdateCanvases", () => Canvas.ForceUpdateCanvases()),

        new LuaClass<CanvasScaler>("CanvasScaler").Base<Behaviour>()
            .Property("uiScaleMode", (CanvasScaler s) => s.uiScaleMode, (s, v) => s.uiScaleMode = v)
            .Property("scaleFactor", (CanvasScaler s) => s.scaleFactor, (s, v) => s.scaleFactor = v)
            .Property("referenceResolution", (CanvasScaler s) => s.referenceResolution, (s, v) => s.referenceResolution = v)
            .Property("matchWidthOrHeight", (CanvasScaler s) => s.matchWidthOrHeight, (s, v) => s.matchWidthOrHeight = v)
            .Property("referencePixelsPerUnit", (CanvasScaler s) => s.referencePixelsPerUnit, (s, v) => s.referencePixelsPerUnit = v),

        new LuaClass<GraphicRaycaster>("GraphicRaycaster").Base<Behaviour>(),

        new LuaClass<Graphic>("Graphic").Base<Behaviour>()
            .Property("color", (Graphic g) => g.color, (g, v) => g.color = v)
            .Property("raycastTarget", (Graphic g) => g.raycastTarget, (g, v) => g.raycastTarget = v)
            .ReadOnly("rectTransform", (Graphic g) => g.rectTransform)
            .ReadOnly("canvas", (Graphic g) => g.canvas)
            .Method("SetNativeSize", (Graphic g) => g.SetNativeSize())
            .Method("CrossFadeAlpha", (Graphic g, float alpha, float duration, bool ignoreTimeScale) => g.CrossFadeAlpha(alpha, duration, ignoreTimeScale))
            .Method("CrossFadeColor", (Graphic g, Color color, float duration, bool ignoreTimeScale, bool useAlpha) => g.CrossFadeColor(color, duration, ignoreTimeScale, useAlpha)),

        new LuaClass<Image>("Image").Base<Graphic>()
            .Property("sprite", (Image i) => i.sprite, (i, v) => i.sprite = v)
            .Property("type", (Image i) => i.type, (i, v) => i.type = v)
            .Property("fillMethod", (Image i) => i.fillMethod, (i, v) => i.fillMethod = v)
            .Property("fillAmount", (Image i) => i.fillAmount, (i, v) => i.fillAmount = v)
            .Property("fillOrigin", (Image i) => i.fillOrigin, (i, v) => i.fillOrigin = v)
            .Property("fillClockwise", (Image i) => i.fillClockwise, (i, v) => i.fillClockwise = v)
            .Property("fillCenter", (Image i) => i.fillCenter, (i, v) => i.fillCenter = v)
            .Property("preserveAspect", (Image i) => i.preserveAspect, (i, v) => i.preserveAspect = v)
            .ReadOnly("pixelsPerUnit", (Image i) => i.pixelsPerUnit),

        new LuaClass<RawImage>("RawImage").Base<Graphic>()
            .Property("texture", (RawImage i) => i.texture, (i, v) => i.texture = v),

        new LuaClass<Text>("Text").Base<Graphic>()
            .Property("text", (Text t) => t.text, (t, v) => t.text = v)
            .Property("fontSize", (Text t) => t.fontSize, (t, v) => t.fontSize = v)
            .Property("fontStyle", (Text t) => t.fontStyle, (t, v) => t.fontStyle = v)
            .Property("alignment", (Text t) => t.alignment, (t, v) => t.alignment = v)
            .Property("lineSpacing", (Text t) => t.lineSpacing, (t, v) => t.lineSpacing = v)
            .Property("horizontalOverflow", (Text t) => t.horizontalOverflow, (t, v) => t.horizontalOverflow = v)
            .Property("verticalOverflow", (Text t) => t.verticalOverflow, (t, v) => t.verticalOverflow = v)
            .ReadOnly("preferredWidth", (Text t) => t.preferredWidth)
            .ReadOnly("preferredHeight", (Text t) => t.preferredHeight),

        new LuaClass<Selectable>("Selectable").Base<Behaviour>()
            .Property("interactable", (Selectable s) => s.interactable, (s, v) => s.interactable = v)
            .Property("transition", (Selectable s) => s.transition, (s, v) => s.transition = v)
            .Property("targetGraphic", (Selectable s) => s.targetGraphic, (s, v) => s.targetGraphic = v)
            .ReadOnly("rectTransform", (Selectable s) => s.rectTransform)
            .Method("IsInteractable", (Selectable s) => s.IsInteractable())
            .Method("Select", (Selectable s) => s.Select()),

        new LuaClass<Button>("Button").Base<Selectable>()
            .ReadOnly("onClick", (Button b) => b.onClick),

        new LuaClass<Slider>("Slider").Base<Selectable>()
            .Property("value", (Slider s) => s.value, (s, v) => s.value = v)
            .Property("minValue", (Slider s) => s.minValue, (s, v) => s.minValue = v)
            .Property("maxValue", (Slider s) => s.maxValue, (s, v) => s.maxValue = v)
            .Property("wholeNumbers", (Slider s) => s.wholeNumbers, (s, v) => s.wholeNumbers = v)
            .Property("normalizedValue", (Slider s) => s.normalizedValue, (s, v) => s.normalizedValue = v)
            .Property("direction", (Slider s) => s.direction, (s, v) => s.direction = v)
            .Property("fillRect", (Slider s) => s.fillRect, (s, v) => s.fillRect = v)
            .Property("handleRect", (Slider s) => s.handleRect, (s, v) => s.handleRect = v)
            .ReadOnly("onValueChanged", (Slider s) => s.onValueChanged)
            .Method("SetValueWithoutNotify", (Slider s, float value) => s.SetValueWithoutNotify(value)),

        new LuaClass<Toggle>("Toggle").Base<Selectable>()
            .Property("isOn", (Toggle t) => t.isOn, (t, v) => t.isOn = v)
            .Property("group", (Toggle t) => t.group, (t, v) => t.group = v)
            .Property("graphic", (Toggle t) => t.graphic, (t, v) => t.graphic = v)
            .ReadOnly("onValueChanged", (Toggle t) => t.onValueChanged)
            .Method("SetIsOnWithoutNotify", (Toggle t, bool value) => t.SetIsOnWithoutNotify(value)),

        new LuaClass<ToggleGroup>("ToggleGroup").Base<Behaviour>()
            .Property("allowSwitchOff", (ToggleGroup g) => g.allowSwitchOff, (g, v) => g.allowSwitchOff = v)
            .Method("AnyTogglesOn", (ToggleGroup g) => g.AnyTogglesOn())
            .Method("SetAllTogglesOff", (ToggleGroup g) => g.SetAllTogglesOff()),

        new LuaClass<InputField>("InputField").Base<Selectable>()
            .Property("text", (InputField f) => f.text, (f, v) => f.text = v)
            .Property("characterLimit", (InputField f) => f.characterLimit, (f, v) => f.characterLimit = v)
            .Property("contentType", (InputField f) => f.contentType, (f, v) => f.contentType = v)
            .Property("lineType", (InputField f) => f.lineType, (f, v) => f.lineType = v)
            .Property("readOnly", (InputField f) => f.readOnly, (f, v) => f.readOnly = v)
            .Property("textComponent", (InputField f) => f.textComponent, (f, v) => f.textComponent = v)
            .Property("placeholder", (InputField f) => f.placeholder, (f, v) => f.placeholder = v)
            .Property("caretPosition", (InputField f) => f.caretPosition, (f, v) => f.caretPosition = v)
            .ReadOnly("isFocused", (InputField f) => f.isFocused)
            .ReadOnly("onValueChanged", (InputField f) => f.onValueChanged)
            .ReadOnly("onEndEdit", (InputField f) => f.onEndEdit)
            .Method("SetTextWithoutNotify", (InputField f, string value) => f.SetTextWithoutNotify(value))
            .Method("ActivateInputField", (InputField f) => f.ActivateInputField())
            .Method("DeactivateInputField", (InputField f) => f.DeactivateInputField()),

        new LuaClass<ScrollRect>("ScrollRect").Base<Behaviour>()
            .Property("content", (ScrollRect s) => s.content, (s, v) => s.content = v)
            .Property("viewport", (ScrollRect s) => s.viewport, (s, v) => s.viewport = v)
            .Property("horizontal", (ScrollRect s) => s.horizontal, (s, v) => s.horizontal = v)
            .Property("vertical", (ScrollRect s) => s.vertical, (s, v) => s.vertical = v)
            .Property("movementType", (ScrollRect s) => s.movementType, (s, v) => s.movementType = v)
            .Property("elasticity", (ScrollRect s) => s.elasticity, (s, v) => s.elasticity = v)
            .Property("inertia", (ScrollRect s) => s.inertia, (s, v) => s.inertia = v)
            .Property("decelerationRate", (ScrollRect s) => s.decelerationRate, (s, v) => s.decelerationRate = v)
            .Property("scrollSensitivity", (ScrollRect s) => s.scrollSensitivity, (s, v) => s.scrollSensitivity = v)
            .Property("velocity", (ScrollRect s) => s.velocity, (s, v) => s.velocity = v)
            .Property("normalizedPosition", (ScrollRect s) => s.normalizedPosition, (s, v) => s.normalizedPosition = v)
            .Property("horizontalNormalizedPosition", (ScrollRect s) => s.horizontalNormalizedPosition, (s, v) => s.horizontalNormalizedPosition = v)
            .Property("verticalNormalizedPosition", (ScrollRect s) => s.verticalNormalizedPosition, (s, v) => s.verticalNormalizedPosition = v)
            .Property("horizontalScrollbar", (ScrollRect s) => s.horizontalScrollbar, (s, v) => s.horizontalScrollbar = v)
            .Property("verticalScrollbar", (ScrollRect s) => s.verticalScrollbar, (s, v) => s.verticalScrollbar = v)
            .ReadOnly("onValueChanged", (ScrollRect s) => s.onValueChanged)
            .Method("StopMovement", (ScrollRect s) => s.StopMovement()),

        new LuaClass<RectMask2D>("RectMask2D").Base<Behaviour>()
            .ReadOnly("rectTransform", (RectMask2D m) => m.rectTransform),

        new LuaClass<EventSystem>("EventSystem").Base<Behaviour>()
            .StaticReadOnly("current", () => EventSystem.current)
            .ReadOnly("currentSelectedGameObject", (EventSystem e) => e.currentSelectedGameObject)
            .Property("firstSelectedGameObject", (EventSystem e) => e.firstSelectedGameObject, (e, v) => e.firstSelectedGameObject = v)
            .Property("pixelDragThreshold", (EventSystem e) => e.pixelDragThreshold, (e, v) => e.pixelDragThreshold = v)
            .Method("SetSelectedGameObject", (EventSystem e, GameObject? go) => e.SetSelectedGameObject(go))
            .Method("IsPointerOverGameObject", (EventSystem e) => e.IsPointerOverGameObject())
            .Method("IsPointerOverGameObject", (EventSystem e, int pointerId) => e.IsPointerOverGameObject(pointerId)),

        UIEventClass<UIEvent, Action>("UIEvent", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => () => cb.Invoke())
            .Method("Invoke", (UIEvent e) => e.Invoke()),
        UIEventClass<UIEvent<float>, Action<float>>("UIEventFloat", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => v => cb.Invoke(v))
            .Method("Invoke", (UIEvent<float> e, float v) => e.Invoke(v)),
        UIEventClass<UIEvent<bool>, Action<bool>>("UIEventBool", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => v => cb.Invoke(v))
            .Method("Invoke", (UIEvent<bool> e, bool v) => e.Invoke(v)),
        UIEventClass<UIEvent<string>, Action<string>>("UIEventString", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => v => cb.Invoke(v))
            .Method("Invoke", (UIEvent<string> e, string v) => e.Invoke(v)),
        UIEventClass<UIEvent<Vector2>, Action<Vector2>>("UIEventVector2", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => v => cb.Invoke(v))
            .Method("Invoke", (UIEvent<Vector2> e, Vector2 v) => e.Invoke(v)),

        new LuaEnum<TextAnchor>("TextAnchor"),
        new LuaEnum<FontStyle>("FontStyle"),
        new LuaEnum<HorizontalWrapMode>("HorizontalWrapMode"),
        new LuaEnum<VerticalWrapMode>("VerticalWrapMode"),
        new LuaEnum<RectTransform.Axis>("RectTransform.Axis"),
        new LuaEnum<RectTransform.Edge>("RectTransform.Edge"),
        new LuaEnum<Canvas.RenderMode>("RenderMode"),
        new LuaEnum<CanvasScaler.ScaleMode>("CanvasScaler.ScaleMode"),
        new LuaEnum<Image.Type>("Image.Type"),
        new LuaEnum<Image.FillMethod>("Image.FillMethod"),
        new LuaEnum<Image.OriginHorizontal>("Image.OriginHorizontal"),
        new LuaEnum<Image.OriginVertical>("Image.OriginVertical"),
        new LuaEnum<Selectable.Transition>("Selectable.Transition"),
        new LuaEnum<Slider.Direction>("Slider.Direction"),
        new LuaEnum<InputField.ContentType>("InputField.ContentType"),
        new LuaEnum<InputField.LineType>("InputField.LineType"),
        new LuaEnum<ScrollRect.MovementType>("ScrollRect.MovementType"),
    ];

    /// <summary>
    /// A widget event: listeners are script functions (or callbacks made with <c>Event.Listener(fn, self)</c>);
    /// removing all forgets the script listeners too.
    /// </summary>
    private static LuaClass<TEvent> UIEventClass<TEvent, D>(string scriptName, Action<TEvent, D> add, Action<TEvent, D> remove,
        Action<TEvent> removeAll, Func<LuaCallback, D> wrap) where TEvent : UIEventBase where D : Delegate =>
        new LuaClass<TEvent>(scriptName)
            .CallbackType("Listener", wrap)
            .RawMethod("AddListener", ScriptListeners.Add(add))
            .RawMethod("RemoveListener", ScriptListeners.Remove(remove))
            .Method("RemoveAllListeners", (TEvent e) =>
            {
                // The removeAll delegate clears the event on the engine side; each UIEventClass
                // entry passes its own RemoveAllListeners call here. Listeners a template
                // configured are outside its reach, so GetPersistentEventCount can still be above
                // zero afterwards. The type parameters tie the delegates together: add, remove and
                // wrap all use the same D, so what wrap makes from a script function is what the
                // event accepts.
                removeAll(e);
                // AddListener and RemoveListener both work through ScriptListeners, which has to
                // match a script function to the delegate that was really added. Clearing the
                // engine event alone would leave that record describing listeners the event no
                // longer has, so both are cleared in the same call. Just the event passed in is
                // forgotten; listeners on other widgets keep theirs. Any new way of clearing an
                // event from script needs this second step as well.
                ScriptListeners.Forget(e);
            })
            .Method("GetPersistentEventCount", (TEvent e) => e.GetPersistentEventCount())
            .ReadOnly("runtimeListenerCount", (TEvent e) => e.runtimeListenerCount);
}
