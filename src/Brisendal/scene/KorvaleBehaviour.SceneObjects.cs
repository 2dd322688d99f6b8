using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// Scene-object helpers for scripts: child lookup, cloning, replacing, sizing, placing, sort orders, angles and
/// projections. They check little: a missing object or component fails the call with an error the binding
/// hands to the calling script.
/// </summary>
public partial class KorvaleBehaviour
{
    /// <summary>
    /// The first descendant named exactly <paramref name="name"/>, depth first and pre-order: a match deep in an
    /// earlier sibling's subtree wins over a later sibling. The parent itself is never compared.
    /// </summary>
    public static GameObject? QuickGetChild(GameObject parentObj, string name)
    {
        var parent = parentObj.transform;
        int count = parent.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.name == name) return child;
            if (QuickGetChild(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Destroys every direct child (at the end of the frame, so the children stay countable meanwhile).</summary>
    public static void RemoveAllChildInGameObject(GameObject obj)
    {
        var parent = obj.transform;
        int count = parent.childCount;
        for (int i = 0; i < count; i++) EngineObject.Destroy(parent.GetChild(i).gameObject);
    }

    // The object cache these used to drive is gone; scripts still call them.
    public static void startObjectCache() { }
    public static void stopObjectCache() { }
    public static void clearCache() { }
    public static void RemoveFromBackUp(object? obj1) { }

    /// <summary>A copy of the object at that world position and rotation, without a parent.</summary>
    public static GameObject CloneObject(GameObject gameObject, Vector3 position, Quaternion rotation) =>
        EngineObject.Instantiate(gameObject, position, rotation);

    /// <summary>Sizes the object's image to its sprite, then scales that size.</summary>
    public static void SetImageScale(GameObject gameObject, float scaleX, float scaleY)
    {
        var image = Required<Image>(gameObject, nameof(SetImageScale));
        image.SetNativeSize();
        var size = image.rectTransform.sizeDelta;
        image.rectTransform.sizeDelta = new Vector2(size.x * scaleX, size.y * scaleY);
    }

    /// <summary>
    /// A UI object gets that size; any other object is scaled so that its renderer's world bounds come out
    /// <paramref name="width"/> by <paramref name="height"/>.
    /// </summary>
    public static void SetObjectWidthAndHeight(GameObject gameObject, float width, float height)
    {
        if (gameObject.transform is RectTransform rect)
        {
            rect.sizeDelta = new Vector2(width, height);
            return;
        }
        var bounds = Required<Renderer>(gameObject, nameof(SetObjectWidthAndHeight)).bounds.size;
        var scale = gameObject.transform.localScale;
        gameObject.transform.localScale = new Vector3(width / bounds.x * scale.x, height / bounds.y * scale.y, scale.z);
    }

    /// <summary>Distance in screen pixels, over x and y only, between two world points seen by the object's camera.</summary>
    public static float getScreenLengthByWorldData(GameObject obj, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var camera = Required<Camera>(obj, nameof(getScreenLengthByWorldData));
        var a = camera.WorldToScreenPoint(new Vector3(x1, y1, z1));
        var b = camera.WorldToScreenPoint(new Vector3(x2, y2, z2));
        return new Vector2(b.x - a.x, b.y - a.y).magnitude;
    }

    public static float twoVectorLength(Vector3 pos1, Vector3 pos2) => (pos2 - pos1).magnitude;

    /// <summary>
    /// Puts <paramref name="nowObj"/> where <paramref name="sourceObj"/> is (parent, world position, optionally
    /// scale, and UI size) and destroys the source at the end of the frame.
    /// </summary>
    public static void GameObjectReplace(GameObject? sourceObj, GameObject? nowObj, bool withScale)
    {
        if (sourceObj == null) { Debug.Log("sourceObj is null"); return; }
        if (nowObj == null) { Debug.Log("nowObj is null"); return; }
        nowObj.transform.SetParent(sourceObj.transform.parent, true);
        nowObj.transform.position = sourceObj.transform.position;
        if (withScale) nowObj.transform.localScale = sourceObj.transform.localScale;
        if (sourceObj.transform is RectTransform from && nowObj.transform is RectTransform to) to.sizeDelta = from.sizeDelta;
        EngineObject.Destroy(sourceObj);
    }

    /// <summary>
    /// Turns every direct child drawn by a sprite renderer into a UI image of that sprite, sized
    /// <paramref name="width"/> by <paramref name="height"/>; the renderer goes at the end of the frame.
    /// </summary>
    public static void ChangeSpriteObject2ImageObject(GameObject obj, int width, int height)
    {
        var parent = obj.transform;
        int count = parent.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = parent.GetChild(i).gameObject;
            var spriteRenderer = child.GetComponent<SpriteRenderer>();
            if (spriteRenderer == null) continue;
            if (child.transform is not RectTransform) child.AddComponent<RectTransform>();
            child.AddComponent<Image>().sprite = spriteRenderer.sprite;
            EngineObject.Destroy(spriteRenderer);
            ((RectTransform)child.transform).sizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>
    /// Turns every direct child's UI image into a sprite renderer of that sprite, flattened to z = 0; the image
    /// and its canvas renderer go at once. The layout rectangle stays, and so does its size: width and height
    /// are taken for the callers' sake only.
    /// </summary>
    public static void ChangeImageObject2SpriteObject(GameObject obj, int width, int height)
    {
        var parent = obj.transform;
        int count = parent.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = parent.GetChild(i).gameObject;
            var image = child.GetComponent<Image>();
            if (image == null) continue;
            child.AddComponent<SpriteRenderer>().sprite = image.sprite;
            var position = child.transform.position;
            child.transform.position = new Vector3(position.x, position.y, 0);
            EngineObject.DestroyImmediate(image);
            EngineObject.DestroyImmediate(child.GetComponent<CanvasRenderer>());
        }
    }

    /// <summary>Stops every stepwise routine running on the script manager.</summary>
    public static void StopAllCo() => LuaHelper.GetLuaManager()?.StopAllCo();

    /// <summary>The game-server address typed into the debug panel; empty when the startup file was used.</summary>
    public static string GetServerAddress() => UpdateManager.serverAddress;

    /// <summary>
    /// Direction of the line from the first point to the second, in degrees in [0, 360). Scripts rely on the
    /// exact numbers of the old formula, which divides by 3.14 rather than π: 45° lines give 45.0228 and
    /// vertical ones 90.0457. Equal points give NaN.
    /// </summary>
    public static float getDegreeByLine(float x1, float y1, float x2, float y2)
    {
        float dy = y2 - y1;
        float dx = x2 - x1;
        float q = dy / dx;
        float d = (float)(Math.Atan(q) * 180.0 / 3.14);
        float r = (d + 360) % 180;
        return dy < 0 ? r + 180 : r;
    }

    public static void setObjectPos(GameObject obj, float x, float y, float z) => obj.transform.position = new Vector3(x, y, z);

    public static void setObjectPos(GameObject obj, Vector3 vec) => obj.transform.position = vec;

    public static Vector3 getObjectPos(GameObject obj) => obj.transform.position;

    public static void setObjectLocalPos(GameObject obj, float x, float y, float z) => obj.transform.localPosition = new Vector3(x, y, z);

    public static void setObjectLocalScale(GameObject obj, float x, float y, float z) => obj.transform.localScale = new Vector3(x, y, z);

    /// <summary>Moves <paramref name="obj1"/> under <paramref name="obj2"/> keeping its local numbers, not its world placement.</summary>
    public static void setParent(GameObject obj1, GameObject obj2) => obj1.transform.SetParent(obj2.transform, false);

    /// <summary>
    /// Rebases the sorting orders of the object's tree (active objects only) so the lowest sits at
    /// <paramref name="order"/> and the others keep their distances above it.
    /// </summary>
    public static void setOrder(GameObject obj, int order)
    {
        var renderers = obj.GetComponentsInChildren<Renderer>();
        int lowest = short.MaxValue;
        foreach (var renderer in renderers)
            if (renderer.sortingOrder < lowest) lowest = renderer.sortingOrder;
        foreach (var renderer in renderers) renderer.sortingOrder = order + (renderer.sortingOrder - lowest);
    }

    /// <summary>Shifts every sorting order of the object's tree (active objects only) by <paramref name="order"/>.</summary>
    public static void setBaseOrder(GameObject obj, int order)
    {
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>()) renderer.sortingOrder += order;
    }

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void setRotation(GameObject obj, float x, float y, float z) => obj.transform.rotation = Quaternion.Euler(x, y, z);

    /// <summary>The world point in screen pixels; z is the distance from the camera.</summary>
    public static Vector3 WorldToScreenPoint(Camera cam, float x, float y, float z) => cam.WorldToScreenPoint(new Vector3(x, y, z));

    /// <summary>The world point at screen pixels (x, y) and distance z from the camera.</summary>
    public static Vector3 ScreenPointToWorldPoint(Camera cam, float x, float y, float z) => cam.ScreenToWorldPoint(new Vector3(x, y, z));

    private static T Required<T>(GameObject gameObject, string operation) where T : Component =>
        gameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"{operation}: \"{gameObject.name}\" has no {typeof(T).Name} component");
}
