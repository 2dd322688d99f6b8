/*
 * Supplies the second group of UI bindings: layout, fitting, scrollbar, dropdown, effects and
 * masking. UILayoutClasses returns them as an array that Table spreads in directly after
 * UIClasses, and that order is needed because Scrollbar and Dropdown name Selectable as their
 * base, which UIClasses binds. Dropdown selection changes are exposed through an event object like
 * the other widgets' events, and the int event class is built here with the UIEventClass helper
 * shared through the partial class.
 */
using Engine;
using Engine.UI;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>Layout groups, fitters, canvas groups, the scrollbar, the dropdown, graphic effects and the shape mask.</summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Bases come first here too: LayoutGroup, then HorizontalOrVerticalLayoutGroup, then the
    /// horizontal and vertical groups, and Shadow before Outline. Dropdown does not hand its option
    /// list to scripts; they use optionCount and GetOptionText instead. The index counts from 0,
    /// unlike Lua's own arrays, and one out of range gives nil rather than an error: with three
    /// options, 0 to 2 return text while -1 and 3 return nil. AddOptions takes an array of strings
    /// and copies it to a new list, because the engine method is called with a List.
    /// </summary>
    private static LuaClassBinding[] UILayoutClasses() =>
    [
        new LuaClass<RectOffset>("RectOffset")
            .Constructor(() => new RectOffset())
            .Constructor((int left, int right, int top, int bottom) => new RectOffset(left, right, top, bottom))
            .Property("left", (RectOffset o) => o.left, (o, v) => o.left = v)
            .Property("right", (RectOffset o) => o.right, (o, v) => o.right = v)
            .Property("top", (RectOffset o) => o.top, (o, v) => o.top = v)
            .Property("bottom", (RectOffset o) => o.bottom, (o, v) => o.bottom = v),

        new LuaClass<LayoutElement>("LayoutElement").Base<Behaviour>()
            .Property("ignoreLayout", (LayoutElement e) => e.ignoreLayout, (e, v) => e.ignoreLayout = v)
            .Property("minWidth", (LayoutElement e) => e.minWidth, (e, v) => e.minWidth = v)
            .Property("minHeight", (LayoutElement e) => e.minHeight, (e, v) => e.minHeight = v)
            .Property("preferredWidth", (LayoutElement e) => e.preferredWidth, (e, v) => e.preferredWidth = v)
            .Property("preferredHeight", (LayoutElement e) => e.preferredHeight, (e, v) => e.preferredHeight = v)
            .Property("flexibleWidth", (LayoutElement e) => e.flexibleWidth, (e, v) => e.flexibleWidth = v)
            .Property("flexibleHeight", (LayoutElement e) => e.flexibleHeight, (e, v) => e.flexibleHeight = v)
            .Property("layoutPriority", (LayoutElement e) => e.layoutPriority, (e, v) => e.layoutPriority = v),

        new LuaClass<LayoutGroup>("LayoutGroup").Base<Behaviour>()
            .Property("padding", (LayoutGroup g) => g.padding, (g, v) => g.padding = v)
            .Property("childAlignment", (LayoutGroup g) => g.childAlignment, (g, v) => g.childAlignment = v)
            .ReadOnly("preferredWidth", (LayoutGroup g) => g.preferredWidth)
            .ReadOnly("preferredHeight", (LayoutGroup g) => g.preferredHeight),

        new LuaClass<HorizontalOrVerticalLayoutGroup>("HorizontalOrVerticalLayoutGroup").Base<LayoutGroup>()
            .Property("spacing", (HorizontalOrVerticalLayoutGroup g) => g.spacing, (g, v) => g.spacing = v)
            .Property("childForceExpandWidth", (HorizontalOrVerticalLayoutGroup g) => g.childForceExpandWidth, (g, v) => g.childForceExpandWidth = v)
            .Property("childForceExpandHeight", (HorizontalOrVerticalLayoutGroup g) => g.childForceExpandHeight, (g, v) => g.childForceExpandHeight = v)
            .Property("childControlWidth", (HorizontalOrVerticalLayoutGroup g) => g.childControlWidth, (g, v) => g.childControlWidth = v)
            .Property("childControlHeight", (HorizontalOrVerticalLayoutGroup g) => g.childControlHeight, (g, v) => g.childControlHeight = v)
            .Property("reverseArrangement", (HorizontalOrVerticalLayoutGroup g) => g.reverseArrangement, (g, v) => g.reverseArrangement = v),
        new LuaClass<HorizontalLayoutGroup>("HorizontalLayoutGroup").Base<HorizontalOrVerticalLayoutGroup>(),
        new LuaClass<VerticalLayoutGroup>("VerticalLayoutGroup").Base<HorizontalOrVerticalLayoutGroup>(),

        new LuaClass<GridLayoutGroup>("GridLayoutGroup").Base<LayoutGroup>()
            .Property("cellSize", (GridLayoutGroup g) => g.cellSize, (g, v) => g.cellSize = v)
            .Property("spacing", (GridLayoutGroup g) => g.spacing, (g, v) => g.spacing = v)
            .Property("startCorner", (GridLayoutGroup g) => g.startCorner, (g, v) => g.startCorner = v)
            .Property("startAxis", (GridLayoutGroup g) => g.startAxis, (g, v) => g.startAxis = v)
            .Property("constraint", (GridLayoutGroup g) => g.constraint, (g, v) => g.constraint = v)
            .Property("constraintCount", (GridLayoutGroup g) => g.constraintCount, (g, v) => g.constraintCount = v),

        new LuaClass<ContentSizeFitter>("ContentSizeFitter").Base<Behaviour>()
            .Property("horizontalFit", (ContentSizeFitter f) => f.horizontalFit, (f, v) => f.horizontalFit = v)
            .Property("verticalFit", (ContentSizeFitter f) => f.verticalFit, (f, v) => f.verticalFit = v),

        new LuaClass<LayoutRebuilder>("LayoutRebuilder")
            .Function("ForceRebuildLayoutImmediate", (RectTransform root) => LayoutRebuilder.ForceRebuildLayoutImmediate(root)),

        new LuaClass<CanvasGroup>("CanvasGroup").Base<Behaviour>()
            .Property("alpha", (CanvasGroup g) => g.alpha, (g, v) => g.alpha = v)
            .Property("interactable", (CanvasGroup g) => g.interactable, (g, v) => g.interactable = v)
            .Property("blocksRaycasts", (CanvasGroup g) => g.blocksRaycasts, (g, v) => g.blocksRaycasts = v)
            .Property("ignoreParentGroups", (CanvasGroup g) => g.ignoreParentGroups, (g, v) => g.ignoreParentGroups = v),

        new LuaClass<Scrollbar>("Scrollbar").Base<Selectable>()
            .Property("value", (Scrollbar s) => s.value, (s, v) => s.value = v)
            .Property("size", (Scrollbar s) => s.size, (s, v) => s.size = v)
            .Property("numberOfSteps", (Scrollbar s) => s.numberOfSteps, (s, v) => s.numberOfSteps = v)
            .Property("direction", (Scrollbar s) => s.direction, (s, v) => s.direction = v)
            .Property("handleRect", (Scrollbar s) => s.handleRect, (s, v) => s.handleRect = v)
            .ReadOnly("onValueChanged", (Scrollbar s) => s.onValueChanged)
            .Method("SetValueWithoutNotify", (Scrollbar s, float value) => s.SetValueWithoutNotify(value)),

        new LuaClass<Dropdown.OptionData>("Dropdown.OptionData")
            .Constructor((string text) => new Dropdown.OptionData(text))
            .Property("text", (Dropdown.OptionData o) => o.text, (o, v) => o.text = v)
            .Property("image", (Dropdown.OptionData o) => o.image, (o, v) => o.image = v),

        new LuaClass<Dropdown>("Dropdown").Base<Selectable>()
            .Property("value", (Dropdown d) => d.value, (d, v) => d.value = v)
            .Property("template", (Dropdown d) => d.template, (d, v) => d.template = v)
            .Property("captionText", (Dropdown d) => d.captionText, (d, v) => d.captionText = v)
            .Property("itemText", (Dropdown d) => d.itemText, (d, v) => d.itemText = v)
            .ReadOnly("IsExpanded", (Dropdown d) => d.IsExpanded)
            .ReadOnly("optionCount", (Dropdown d) => d.options.Count)
            .Method("GetOptionText", (Dropdown d, int index) => index >= 0 && index < d.options.Count ? d.options[index].text : null)
            .Method("AddOptions", (Dropdown d, string[] texts) => d.AddOptions(texts.ToList()))
            .Method("ClearOptions", (Dropdown d) => d.ClearOptions())
            .Method("RefreshShownValue", (Dropdown d) => d.RefreshShownValue())
            .Method("Show", (Dropdown d) => d.Show())
            .Method("Hide", (Dropdown d) => d.Hide())
            .Method("SetValueWithoutNotify", (Dropdown d, int value) => d.SetValueWithoutNotify(value))
            .ReadOnly("onValueChanged", (Dropdown d) => d.onValueChanged),

        UIEventClass<UIEvent<int>, Action<int>>("UIEventInt", (e, f) => e.AddListener(f), (e, f) => e.RemoveListener(f), e => e.RemoveAllListeners(), cb => v => cb.Invoke(v))
            .Method("Invoke", (UIEvent<int> e, int v) => e.Invoke(v)),

        new LuaClass<Shadow>("Shadow").Base<Behaviour>()
            .Property("effectColor", (Shadow s) => s.effectColor, (s, v) => s.effectColor = v)
            .Property("effectDistance", (Shadow s) => s.effectDistance, (s, v) => s.effectDistance = v)
            .Property("useGraphicAlpha", (Shadow s) => s.useGraphicAlpha, (s, v) => s.useGraphicAlpha = v),
        new LuaClass<Outline>("Outline").Base<Shadow>(),

        new LuaClass<Mask>("Mask").Base<Behaviour>()
            .Property("showMaskGraphic", (Mask m) => m.showMaskGraphic, (m, v) => m.showMaskGraphic = v)
            .ReadOnly("rectTransform", (Mask m) => m.rectTransform),

        new LuaEnum<GridLayoutGroup.Corner>("GridLayoutGroup.Corner"),
        new LuaEnum<GridLayoutGroup.Axis>("GridLayoutGroup.Axis"),
        new LuaEnum<GridLayoutGroup.Constraint>("GridLayoutGroup.Constraint"),
        new LuaEnum<ContentSizeFitter.FitMode>("ContentSizeFitter.FitMode"),
        new LuaEnum<Scrollbar.Direction>("Scrollbar.Direction"),
    ];
}
