/*
 * Builds the bindings through which Lua scripts use the scene classes. SceneClasses gathers them,
 * writing the short ones in place and calling a builder method for each longer one. Every chain
 * ties a string name to a typed lambda: Function lambdas call static members, Method lambdas take
 * the target object as first parameter, and Property and StaticProperty pair a getter with a
 * setter. CallbackType gives the lambda that turns a Lua callback into a C# delegate. Scripts
 * depend on the strings, so a C# member can be renamed freely while its string stays the same.
 */
using Engine;
using Engine.Skeleton;
using Engine.UI;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

public static partial class HostBindings
{
    /// <summary>
    /// The collection expression is filled when the method is called, so the builder methods run at
    /// once, in list order, and each call makes new binding objects. A class bound by a builder
    /// reaches the caller only through its entry here. The lambdas check nothing themselves: the
    /// nullable func of CreatePanel and the nullable tables of Snake are handed on as they come,
    /// and the called member has to deal with null. The eight numbers of rectWithRect are two
    /// rectangles, each as xMin, yMin, xMax, yMax; all are doubles, so swapping two of them would
    /// still compile.
    /// </summary>
    private static IEnumerable<LuaClassBinding> SceneClasses() =>
    [
        new LuaClass<PanelManager>("PanelManager", B).Base<Manager>()
            .Method("CreatePanel", (PanelManager p, string name, LuaFunction? func) => p.CreatePanel(name, func)),

        // The helper component's members, in their registration order.
        KorvaleBehaviourBinding(),

        TweenValueBinding(),

        new LuaClass<Snake>("Snake", B)
            .Constructor(() => new Snake())
            .Function("twoPointLength", (double x1, double y1, double x2, double y2) => Snake.twoPointLength(x1, y1, x2, y2))
            .Function("changePointListToLineList", (LuaTable? table) => Snake.changePointListToLineList(table))
            .Function("getViewListByLineKind1", (LuaTable? line, double preLength, double space) =>
                Snake.getViewListByLineKind1(line, preLength, space))
            .Function("rectWithRect", (double xMin, double yMin, double xMax, double yMax,
                double xMin1, double yMin1, double xMax1, double yMax1) =>
                Snake.rectWithRect(xMin, yMin, xMax, yMax, xMin1, yMin1, xMax1, yMax1)),

        EventTriggerListenerBinding(),

        PageViewBinding(),
    ];

    /// <summary>
    /// Nearly everything here is static, so scripts pass the GameObject as an ordinary argument;
    /// ClearClick is the one Method, and only it and the six callback properties work on an
    /// instance. CreateFile and setObjectPos are registered twice. For setObjectPos the argument
    /// count differs, as (go, 1, 2, 3) fits the float form and (go, v) the Vector3 form, but both
    /// CreateFile forms take two arguments and differ only in string or byte[] content. LuaFucBack
    /// callbacks are invoked without arguments. cacheImageLength and readFromFile are static, so a
    /// script that sets one changes it for all users.
    /// </summary>
    private static LuaClassBinding KorvaleBehaviourBinding() => new LuaClass<KorvaleBehaviour>("KorvaleBehaviour", B).Base<View>()
        .Function("CreateLineMaterial", () => KorvaleBehaviour.CreateLineMaterial())
        .Function("AddClick", (GameObject? go, LuaFunction? f) => KorvaleBehaviour.AddClick(go, f))
        .Function("AddApplicationPause", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddApplicationPause(go, f))
        .Function("AddApplicationFocus", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddApplicationFocus(go, f))
        .Function("RemoveClick", (GameObject? go) => KorvaleBehaviour.RemoveClick(go))
        .Method("ClearClick", (KorvaleBehaviour k) => k.ClearClick())
        .Function("OnInputFieldEditEnd", (GameObject go, LuaFunction f) => KorvaleBehaviour.OnInputFieldEditEnd(go, f))
        .Function("QuickGetChild", (GameObject parent, string name) => KorvaleBehaviour.QuickGetChild(parent, name))
        .Function("AddButtonEvent", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddButtonEvent(go, f))
        .Function("AddSliderEvent", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddSliderEvent(go, f))
        .Function("RemoveAllGameObject", () => KorvaleBehaviour.RemoveAllGameObject())
        .Function("RemoveAllChildInGameObject", (GameObject go) => KorvaleBehaviour.RemoveAllChildInGameObject(go))
        .Function("startObjectCache", () => KorvaleBehaviour.startObjectCache())
        .Function("stopObjectCache", () => KorvaleBehaviour.stopObjectCache())
        .Function("clearCache", () => KorvaleBehaviour.clearCache())
        .Function("RemoveFromBackUp", (object? o) => KorvaleBehaviour.RemoveFromBackUp(o))
        .Function("ScrollRectMoveToBottom", (GameObject go) => KorvaleBehaviour.ScrollRectMoveToBottom(go))
        .Function("SetSpriteImage", (GameObject go, string name) => KorvaleBehaviour.SetSpriteImage(go, name))
        .Function("SetSpriteImageAsync", (GameObject go, string name) => KorvaleBehaviour.SetSpriteImageAsync(go, name))
        .Function("getTextureFromFile", (string md5Str) => KorvaleBehaviour.getTextureFromFile(md5Str))
        .Function("CreateSprite", (string name) => KorvaleBehaviour.CreateSprite(name))
        .Function("CreateImage", (string name) => KorvaleBehaviour.CreateImage(name))
        .Function("SetSpriteOrder", (GameObject go, int order) => KorvaleBehaviour.SetSpriteOrder(go, order))
        .Function("FindChild", (GameObject go, string name) => KorvaleBehaviour.FindChild(go, name))
        .Function("CreatePerfab", (string name) => KorvaleBehaviour.CreatePerfab(name))
        .Function("CreatePerfabAsync", (string name, LuaFunction? f) => KorvaleBehaviour.CreatePerfabAsync(name, f))
        .Function("CreatePerfabOnlyResources", (string name) => KorvaleBehaviour.CreatePerfabOnlyResources(name))
        .Function("CreateTextMeshOnParentGameObject", (GameObject go, string text) => KorvaleBehaviour.CreateTextMeshOnParentGameObject(go, text))
        .Function("SetGameObjectSpineSkeleton", (GameObject go, string path, string start, bool loop, float timeScale) =>
            KorvaleBehaviour.SetGameObjectSpineSkeleton(go, path, start, loop, timeScale))
        .Function("SetSpineSkeletonAnimation", (GameObject go, string name, bool loop) => KorvaleBehaviour.SetSpineSkeletonAnimation(go, name, loop))
        .Function("SetSpineSkeletonAnimationWithEndingAnimation", (GameObject go, string first, string then, bool loop) =>
            KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(go, first, then, loop))
        .Function("SetSpineSkeletonSkin", (GameObject go, string skin) => KorvaleBehaviour.SetSpineSkeletonSkin(go, skin))
        .Function("newLineObject", (float x1, float y1, float z1, float x2, float y2, float z2, float weight, Color color) =>
            KorvaleBehaviour.newLineObject(x1, y1, z1, x2, y2, z2, weight, color))
        .Function("AddWebSocketConnect", (GameObject go, string serverAddress) => KorvaleBehaviour.AddWebSocketConnect(go, serverAddress))
        .Function("CloneObject", (GameObject go, Vector3 position, Quaternion rotation) => KorvaleBehaviour.CloneObject(go, position, rotation))
        .Function("SetImageScale", (GameObject go, float x, float y) => KorvaleBehaviour.SetImageScale(go, x, y))
        .Function("SetObjectWidthAndHeight", (GameObject go, float w, float h) => KorvaleBehaviour.SetObjectWidthAndHeight(go, w, h))
        .Function("getScreenLengthByWorldData", (GameObject go, float x1, float y1, float z1, float x2, float y2, float z2) =>
            KorvaleBehaviour.getScreenLengthByWorldData(go, x1, y1, z1, x2, y2, z2))
        .Function("twoVectorLength", (Vector3 a, Vector3 b) => KorvaleBehaviour.twoVectorLength(a, b))
        .Function("GameObjectReplace", (GameObject? source, GameObject? now, bool withScale) => KorvaleBehaviour.GameObjectReplace(source, now, withScale))
        .Function("ChangeSpriteObject2ImageObject", (GameObject go, int w, int h) => KorvaleBehaviour.ChangeSpriteObject2ImageObject(go, w, h))
        .Function("ChangeImageObject2SpriteObject", (GameObject go, int w, int h) => KorvaleBehaviour.ChangeImageObject2SpriteObject(go, w, h))
        .Function("CreateFile", (string fileName, string content) => KorvaleBehaviour.CreateFile(fileName, content))
        .Function("CreateFile", (string fileName, byte[] content) => KorvaleBehaviour.CreateFile(fileName, content))
        .Function("CheckFile", (string fileName) => KorvaleBehaviour.CheckFile(fileName))
        .Function("ReadFile", (string fileName) => KorvaleBehaviour.ReadFile(fileName))
        .Function("ReadFileWWW", (string fileName) => KorvaleBehaviour.ReadFileWWW(fileName))
        .Function("ReadAllByte", (string fileName) => KorvaleBehaviour.ReadAllByte(fileName))
        .Function("DeleteFolder", (string path) => KorvaleBehaviour.DeleteFolder(path))
        .Function("DeleteFile", (string fileName) => KorvaleBehaviour.DeleteFile(fileName))
        .Function("StopAllCo", () => KorvaleBehaviour.StopAllCo())
        .Function("GetServerAddress", () => KorvaleBehaviour.GetServerAddress())
        .Function("getDegreeByLine", (float x1, float y1, float x2, float y2) => KorvaleBehaviour.getDegreeByLine(x1, y1, x2, y2))
        .Function("setObjectPos", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectPos(go, x, y, z))
        .Function("setObjectPos", (GameObject go, Vector3 position) => KorvaleBehaviour.setObjectPos(go, position))
        .Function("getObjectPos", (GameObject go) => KorvaleBehaviour.getObjectPos(go))
        .Function("setObjectLocalPos", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectLocalPos(go, x, y, z))
        .Function("setObjectLocalScale", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectLocalScale(go, x, y, z))
        .Function("setParent", (GameObject go, GameObject parent) => KorvaleBehaviour.setParent(go, parent))
        .Function("setOrder", (GameObject go, int order) => KorvaleBehaviour.setOrder(go, order))
        .Function("setBaseOrder", (GameObject go, int order) => KorvaleBehaviour.setBaseOrder(go, order))
        .Function("setRotation", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setRotation(go, x, y, z))
        .Function("WorldToScreenPoint", (Camera cam, float x, float y, float z) => KorvaleBehaviour.WorldToScreenPoint(cam, x, y, z))
        .Function("ScreenPointToWorldPoint", (Camera cam, float x, float y, float z) => KorvaleBehaviour.ScreenPointToWorldPoint(cam, x, y, z))
        .Function("Md5Sum", (string input) => KorvaleBehaviour.Md5Sum(input))
        .Function("haveCheckUI", (float x, float y) => KorvaleBehaviour.haveCheckUI(x, y))
        .Function("CombineAllTexture", (GameObject[] objects) => KorvaleBehaviour.CombineAllTexture(objects))
        .Function("CombineAll", (GameObject[] objects) => KorvaleBehaviour.CombineAll(objects))
        .CallbackType<KorvaleBehaviour.LuaFucBack>("LuaFucBack", cb => () => cb.Invoke())
        .Property("updateFuc", (KorvaleBehaviour k) => k.updateFuc, (k, v) => k.updateFuc = v)
        .Property("noFixUpdateFuc", (KorvaleBehaviour k) => k.noFixUpdateFuc, (k, v) => k.noFixUpdateFuc = v)
        .Property("startFuc", (KorvaleBehaviour k) => k.startFuc, (k, v) => k.startFuc = v)
        .Property("awakeFuc", (KorvaleBehaviour k) => k.awakeFuc, (k, v) => k.awakeFuc = v)
        .Property("onDestroyFuc", (KorvaleBehaviour k) => k.onDestroyFuc, (k, v) => k.onDestroyFuc = v)
        .Property("onClickFuc", (KorvaleBehaviour k) => k.onClickFuc, (k, v) => k.onClickFuc = v)
        .StaticProperty("cacheImageLength", () => KorvaleBehaviour.cacheImageLength, v => KorvaleBehaviour.cacheImageLength = v)
        .StaticProperty("readFromFile", () => KorvaleBehaviour.readFromFile, v => KorvaleBehaviour.readFromFile = v);

    /// <summary>
    /// StartTween takes the three start values first, then the three end values, the time and a
    /// nullable function. StartTween(0, 0, 0, 1, 2, 3, 0.5, f) therefore pairs 0 with 1, 0 with 2
    /// and 0 with 3, and passes 0.5 as time. The first seven parameters are all floats, so a wrong
    /// order raises no compile error here, and the lambda must keep the order of the C# method.
    /// Both isOver and onChange have setters, so a script can write them as well as read them; the
    /// setters only assign and do not start a tween.
    /// </summary>
    private static LuaClassBinding TweenValueBinding() => new LuaClass<TweenValue>("TweenValue", B).Base<Behaviour>()
        .Method("StartTween", (TweenValue t, float value1, float value2, float value3, float endValue1, float endValue2,
            float endValue3, float time, LuaFunction? fuc) => t.StartTween(value1, value2, value3, endValue1, endValue2, endValue3, time, fuc))
        .Method("setA", (TweenValue t, float a) => t.setA(a))
        .CallbackType<TweenValue.ValueChange>("ValueChange", cb => (v1, v2, v3, s1, s2, s3) =>
        {
            // A callback may carry the Lua object it belongs to, and that object has to come
            // first, where a Lua function declared with a colon expects self. With the values 1 to
            // 6 and no Self the function gets (1, 2, 3, 4, 5, 6); with Self it gets (self, 1, 2,
            // 3, 4, 5, 6). Without the null test, a plain function would receive nil as its first
            // argument and find every value one place too late. Anything the function returns is
            // ignored.
            if (cb.Self is null) cb.Function.Call(v1, v2, v3, s1, s2, s3);
            else cb.Function.Call(cb.Self, v1, v2, v3, s1, s2, s3);
        })
        .Property("isOver", (TweenValue t) => t.isOver, (t, v) => t.isOver = v)
        .Property("onChange", (TweenValue t) => t.onChange, (t, v) => t.onChange = v);

    /// <summary>
    /// Each of the listener's six delegate types has its own CallbackType, whose lambda must match
    /// the delegate's parameters: VoidDelegate hands over the object, DragDelegate the object and
    /// the position. A field of a new delegate type would need such an entry too. The public
    /// pointer and selection handlers are bound as methods, so a script can raise those events
    /// itself: OnPointerDown with an event at (120, 40) makes onDown receive the object and (120,
    /// 40). The collision and trigger handlers are private, so scripts see only their fields.
    /// Setting a field to null turns its callback off.
    /// </summary>
    private static LuaClassBinding EventTriggerListenerBinding() => new LuaClass<EventTriggerListener>("EventTriggerListener").Base<Behaviour>()
        .Function("Get", (GameObject go) => EventTriggerListener.Get(go))
        .Method("OnPointerClick", (EventTriggerListener l, PointerEventData e) => l.OnPointerClick(e))
        .Method("OnPointerDown", (EventTriggerListener l, PointerEventData e) => l.OnPointerDown(e))
        .Method("OnPointerEnter", (EventTriggerListener l, PointerEventData e) => l.OnPointerEnter(e))
        .Method("OnPointerExit", (EventTriggerListener l, PointerEventData e) => l.OnPointerExit(e))
        .Method("OnPointerUp", (EventTriggerListener l, PointerEventData e) => l.OnPointerUp(e))
        .Method("OnSelect", (EventTriggerListener l, BaseEventData e) => l.OnSelect(e))
        .Method("OnUpdateSelected", (EventTriggerListener l, BaseEventData e) => l.OnUpdateSelected(e))
        .Method("OnBeginDrag", (EventTriggerListener l, PointerEventData e) => l.OnBeginDrag(e))
        .Method("OnEndDrag", (EventTriggerListener l, PointerEventData e) => l.OnEndDrag(e))
        .Method("OnDrag", (EventTriggerListener l, PointerEventData e) => l.OnDrag(e))
        .CallbackType<EventTriggerListener.VoidDelegate>("VoidDelegate", cb => go => cb.Invoke(go))
        .CallbackType<EventTriggerListener.DragDelegate>("DragDelegate", cb => (go, data) => cb.Invoke(go, data))
        .CallbackType<EventTriggerListener.ColliderDelegate>("ColliderDelegate", cb => other => cb.Invoke(other))
        .CallbackType<EventTriggerListener.Collider2DDelegate>("Collider2DDelegate", cb => other => cb.Invoke(other))
        .CallbackType<EventTriggerListener.CollisionDelegate>("CollisionDelegate", cb => collision => cb.Invoke(collision))
        .CallbackType<EventTriggerListener.Collision2DDelegate>("Collision2DDelegate", cb => collision => cb.Invoke(collision))
        .Property("onClick", (EventTriggerListener l) => l.onClick, (l, v) => l.onClick = v)
        .Property("onDown", (EventTriggerListener l) => l.onDown, (l, v) => l.onDown = v)
        .Property("onEnter", (EventTriggerListener l) => l.onEnter, (l, v) => l.onEnter = v)
        .Property("onExit", (EventTriggerListener l) => l.onExit, (l, v) => l.onExit = v)
        .Property("onUp", (EventTriggerListener l) => l.onUp, (l, v) => l.onUp = v)
        .Property("onSelect", (EventTriggerListener l) => l.onSelect, (l, v) => l.onSelect = v)
        .Property("onUpdateSelect", (EventTriggerListener l) => l.onUpdateSelect, (l, v) => l.onUpdateSelect = v)
        .Property("onBeginDrag", (EventTriggerListener l) => l.onBeginDrag, (l, v) => l.onBeginDrag = v)
        .Property("onDrag", (EventTriggerListener l) => l.onDrag, (l, v) => l.onDrag = v)
        .Property("onEndDrag", (EventTriggerListener l) => l.onEndDrag, (l, v) => l.onEndDrag = v)
        .Property("onCollisionEnter", (EventTriggerListener l) => l.onCollisionEnter, (l, v) => l.onCollisionEnter = v)
        .Property("onCollisionEnter2D", (EventTriggerListener l) => l.onCollisionEnter2D, (l, v) => l.onCollisionEnter2D = v)
        .Property("onCollisionExit", (EventTriggerListener l) => l.onCollisionExit, (l, v) => l.onCollisionExit = v)
        .Property("onCollisionExit2D", (EventTriggerListener l) => l.onCollisionExit2D, (l, v) => l.onCollisionExit2D = v)
        .Property("onCollisionStay", (EventTriggerListener l) => l.onCollisionStay, (l, v) => l.onCollisionStay = v)
        .Property("onCollisionStay2D", (EventTriggerListener l) => l.onCollisionStay2D, (l, v) => l.onCollisionStay2D = v)
        .Property("onTriggerEnter", (EventTriggerListener l) => l.onTriggerEnter, (l, v) => l.onTriggerEnter = v)
        .Property("onTriggerEnter2D", (EventTriggerListener l) => l.onTriggerEnter2D, (l, v) => l.onTriggerEnter2D = v)
        .Property("onTriggerExit", (EventTriggerListener l) => l.onTriggerExit, (l, v) => l.onTriggerExit = v)
        .Property("onTriggerExit2D", (EventTriggerListener l) => l.onTriggerExit2D, (l, v) => l.onTriggerExit2D = v);

    /// <summary>
    /// The script name Update runs EaseStep, the one place in this chain where the two names
    /// differ, so a search for the C# name alone misses script calls to it. The drag handlers are
    /// bound as well, which lets a script pass on a PointerEventData it received elsewhere. The
    /// page index goes to setPage without a range check in the lambda, and a pageChange callback is
    /// given one value, the index. The setters of objects and kind only assign; the binding does
    /// not call ReLoadData after them, so a script that wants a reload asks for it itself.
    /// </summary>
    private static LuaClassBinding PageViewBinding() => new LuaClass<PageView>("PageView", B).Base<ScrollRect>()
        .Method("AddGameObject", (PageView p, GameObject go) => p.AddGameObject(go))
        .Method("RemoveAllChild", (PageView p) => p.RemoveAllChild())
        .Method("ReLoadData", (PageView p) => p.ReLoadData())
        .Method("OnBeginDrag", (PageView p, PointerEventData e) => p.OnBeginDrag(e))
        .Method("OnDrag", (PageView p, PointerEventData e) => p.OnDrag(e))
        .Method("OnEndDrag", (PageView p, PointerEventData e) => p.OnEndDrag(e))
        .Method("Update", (PageView p) => p.EaseStep())
        .Method("setPage", (PageView p, int index) => p.setPage(index))
        .CallbackType<PageView.PageChangeCallBack>("PageChangeCallBack", cb => index => cb.Invoke(index))
        .Property("objects", (PageView p) => p.objects, (p, v) => p.objects = v)
        .Property("pageChange", (PageView p) => p.pageChange, (p, v) => p.pageChange = v)
        .Property("kind", (PageView p) => p.kind, (p, v) => p.kind = v);
}
