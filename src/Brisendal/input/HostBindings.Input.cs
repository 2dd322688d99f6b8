/*
 * Makes the Joy joystick usable from scripts: its callbacks, settings and two of its methods.
 * InputClasses yields the class table, whose single entry JoyBinding builds.
 */
using Engine;
using LuaBinding.Binding;

namespace Brisendal;

public static partial class HostBindings
{
    private static IEnumerable<LuaClassBinding> InputClasses() =>
    [
        JoyBinding(),
    ];

    /// <summary>
    /// Each CallbackType wraps a script callback in the matching delegate, passing the arguments on
    /// in order. The delegate properties depend on these four types: OnClick serves onClick and
    /// onTouchLua, simpleEvent onUpLua, OnDragType onDragLua, and JoyMove onMove. A new delegate
    /// type on Joy needs its own entry here before scripts can supply a function for it.
    /// </summary>
    private static LuaClassBinding JoyBinding() => new LuaClass<Joy>("Joy").Base<Behaviour>()
        .Method("onClickBg", (Joy j, GameObject go) => j.onClickBg(go))
        .Method("onUp", (Joy j) => j.onUp())
        .CallbackType<Joy.OnClick>("OnClick", cb => pos => cb.Invoke(pos))
        .CallbackType<Joy.simpleEvent>("simpleEvent", cb => () => cb.Invoke())
        .CallbackType<Joy.OnDragType>("OnDragType", cb => (start, now, changed) => cb.Invoke(start, now, changed))
        .CallbackType<Joy.JoyMove>("JoyMove", cb => value => cb.Invoke(value))
        .Property("bg", (Joy j) => j.bg, (j, v) => j.bg = v)
        .Property("circle", (Joy j) => j.circle, (j, v) => j.circle = v)
        .Property("dymic", (Joy j) => j.dymic, (j, v) => j.dymic = v)
        .Property("setFix", (Joy j) => j.setFix, (j, v) => j.setFix = v)
        .Property("onClick", (Joy j) => j.onClick, (j, v) => j.onClick = v)
        .Property("onDragLua", (Joy j) => j.onDragLua, (j, v) => j.onDragLua = v)
        .Property("onUpLua", (Joy j) => j.onUpLua, (j, v) => j.onUpLua = v)
        .Property("onTouchLua", (Joy j) => j.onTouchLua, (j, v) => j.onTouchLua = v)
        .Property("joyAreaStart", (Joy j) => j.joyAreaStart, (j, v) => j.joyAreaStart = v)
        .Property("joyAreaEnd", (Joy j) => j.joyAreaEnd, (j, v) => j.joyAreaEnd = v)
        .Property("startPos", (Joy j) => j.startPos, (j, v) => j.startPos = v)
        .Property("onMove", (Joy j) => j.onMove, (j, v) => j.onMove = v);
}
