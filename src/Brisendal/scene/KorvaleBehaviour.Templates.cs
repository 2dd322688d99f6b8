using Engine;
using Engine.Skeleton;
using Engine.UI;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Putting assets on screen: instances of object templates, sprite and UI image objects, the drawing order of a
/// whole tree, small 3D text labels, and skeletal animations (data, animations with follow-ups, skins). The
/// skeleton operations never raise to the caller: what goes wrong ends in the log.
/// </summary>
public partial class KorvaleBehaviour
{
    /// <summary>The built-in material UI skeletons are drawn with.</summary>
    public const string SkeletonGraphicMaterial = "Shaders/SkeletonGraphicDefault";

    private const string NoSkeletonLog = "SetSpineUiSkeletonAnimation SkeletonGraphic is null";
    private const string NoSkinTargetLog = "SetSpineSkeletonSkin  is null";

    /// <summary>A new instance of the template at the scene root, or null (logged) when no source holds it.</summary>
    public static GameObject? CreatePerfab(string name) => CreateFromTemplate(name, false);

    /// <summary>An instance of the template found by name (built-ins allowed as <paramref name="canResources"/> says), or null, logged.</summary>
    private static GameObject? CreateFromTemplate(string name, bool canResources)
    {
        var template = KorvaleUtils.getPrefabByName(name, canResources);
        if (template == null)
        {
            Debug.Log("createPerfab null " + name);
            return null;
        }
        return InstantiateTemplate(template);
    }

    /// <summary>
    /// Hands a new instance of the template to <paramref name="callBack"/>: before returning when the built-in
    /// template serves (must-bundle off), else when the bundle load arrives. Nothing is cached; the handle stays
    /// the caller's.
    /// </summary>
    public static void CreatePerfabAsync(string name, LuaFunction? callBack)
    {
        if (!AppConst.MustBundleMode && Resources.Load<GameObject>(name.Replace(".prefab", "")) is { } builtIn)
        {
            Deliver(InstantiateTemplate(builtIn), callBack);
            return;
        }
        LuaHelper.GetResManager().LoadGameObject2DFromABAsync(name, (Action<GameObject?>)(template =>
        {
            if (template != null) Deliver(InstantiateTemplate(template), callBack);
        }));
    }

    private static void Deliver(GameObject instance, LuaFunction? callBack)
    {
        if (callBack is { IsAlive: true }) callBack.Invoke(instance);
    }

    /// <summary>A new object drawn by a sprite renderer showing the image <paramref name="name"/>.</summary>
    public static GameObject CreateSprite(string name)
    {
        var go = new GameObject();
        go.AddComponent<SpriteRenderer>();
        SetSpriteImage(go, name);
        return go;
    }

    /// <summary>A new UI image object showing the image <paramref name="name"/>.</summary>
    public static GameObject CreateImage(string name)
    {
        var go = new GameObject();
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        SetSpriteImage(go, name);
        return go;
    }

    /// <summary>
    /// Shifts the sorting orders of the renderers of the object and its active descendants so that the lowest
    /// becomes <paramref name="order"/>; the distances between them stay.
    /// </summary>
    public static void SetSpriteOrder(GameObject obj, int order)
    {
        var renderers = obj.GetComponents<Renderer>()
            .Concat(obj.transform.Cast<Transform>().SelectMany(child => child.gameObject.GetComponentsInChildren<Renderer>()))
            .ToArray();
        int lowest = short.MaxValue;
        foreach (var renderer in renderers)
            if (renderer.sortingOrder < lowest) lowest = renderer.sortingOrder;
        foreach (var renderer in renderers) renderer.sortingOrder = order + (renderer.sortingOrder - lowest);
    }

    /// <summary>A small 3D text label as a child of the object, centred, font size 30, scaled (0.2, 0.2, 0).</summary>
    public static GameObject CreateTextMeshOnParentGameObject(GameObject obj, string text)
    {
        var go = new GameObject();
        var mesh = go.AddComponent<TextMesh>();
        mesh.text = text;
        go.transform.SetParent(obj.transform, true);
        go.transform.localScale = new Vector3(0.2f, 0.2f, 0);
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.fontSize = 30;
        return go;
    }

    /// <summary>
    /// Loads skeleton data onto the object's UI skeleton (which is cleared at once) or scene skeleton and starts
    /// <paramref name="startAnimation"/>; the data comes at once from the built-in resources, else later from the
    /// bundles. Nothing changes further when the data cannot be found.
    /// </summary>
    public static void SetGameObjectSpineSkeleton(GameObject obj, string skeletonDataPath, string startAnimation, bool loop,
        float timeScale)
    {
        LogFailures("SetGameObjectSpineSkeleton", () =>
        {
            if (obj.GetComponent<SkeletonGraphic>() is { } graphic)
            {
                graphic.Clear();
                KorvaleUtils.getSkeletonDataByName(skeletonDataPath, data =>
                {
                    if (data != null) LogFailures("SetGameObjectSpineSkeleton", () => SetUp(graphic, data, startAnimation, loop, timeScale));
                });
            }
            else if (obj.GetComponent<SkeletonAnimation>() is { } animation)
            {
                KorvaleUtils.getSkeletonDataByName(skeletonDataPath, data =>
                {
                    if (data != null) LogFailures("SetGameObjectSpineSkeleton", () => SetUp(animation, data, startAnimation, loop, timeScale));
                });
            }
            else Debug.Log("CreateSpineUiSkeleton get null " + skeletonDataPath);
        });
    }

    private static void SetUp(SkeletonGraphic graphic, SkeletonDataAsset data, string startAnimation, bool loop, float timeScale)
    {
        if (!graphic) return; // destroyed while its data was loading
        graphic.skeletonDataAsset = data;
        graphic.startingAnimation = startAnimation;
        graphic.startingLoop = loop;
        graphic.timeScale = timeScale;
        graphic.material = Resources.Load<Material>(SkeletonGraphicMaterial);
        graphic.Initialize(false);
        graphic.Update(0);
        graphic.AnimationState?.Update(0);
        graphic.LateUpdateSkeleton();
        graphic.UpdateMesh();
        graphic.Skeleton?.UpdateWorldTransform();
        Restart(graphic);
    }

    private static void SetUp(SkeletonAnimation animation, SkeletonDataAsset data, string startAnimation, bool loop, float timeScale)
    {
        if (!animation) return; // destroyed while its data was loading
        animation.skeletonDataAsset = data;
        data.Clear();
        // Dropped first, so the name is tried on the new skeleton rather than on the old one, which may lack that
        // animation; set after the setup, so an unknown name is logged and the loop, time scale and restart still
        // happen.
        animation.ClearState();
        animation.AnimationName = null;
        animation.Initialize(true);
        LogFailures("SetGameObjectSpineSkeleton", () => animation.AnimationName = startAnimation);
        animation.loop = loop;
        animation.timeScale = timeScale;
        if (animation.skeleton is { } skeleton && animation.state is { } state)
        {
            skeleton.Update(0);
            state.Update(0);
            state.Apply(skeleton);
        }
        Restart(animation);
    }

    private static void Restart(Behaviour component)
    {
        component.enabled = false;
        component.enabled = true;
    }

    /// <summary>Plays <paramref name="animationName"/> on track 0 of the object's UI skeleton, else its scene skeleton.</summary>
    public static void SetSpineSkeletonAnimation(GameObject obj, string animationName, bool loop)
    {
        try
        {
            if (obj.GetComponent<SkeletonGraphic>() is { } graphic)
            {
                StateOf(graphic, graphic.AnimationState).SetAnimation(0, animationName, loop);
                return;
            }
            if (obj.GetComponent<SkeletonAnimation>() is { } animation)
                StateOf(animation, animation.AnimationState).SetAnimation(0, animationName, loop);
            Debug.Log(NoSkeletonLog);
        }
        catch (Exception e)
        {
            Debug.LogError("spine " + e.Message);
            Debug.Log(NoSkeletonLog);
        }
    }

    /// <summary>
    /// Plays <paramref name="animationName1"/> once, then <paramref name="animationName2"/>; nothing changes while
    /// the first one is already playing.
    /// </summary>
    public static void SetSpineSkeletonAnimationWithEndingAnimation(GameObject obj, string animationName1, string animationName2,
        bool loop)
    {
        try
        {
            var graphic = obj.GetComponent<SkeletonGraphic>();
            var animation = graphic == null ? obj.GetComponent<SkeletonAnimation>() : null;
            if (graphic != null || animation != null)
            {
                var state = graphic != null ? StateOf(graphic, graphic.AnimationState) : StateOf(animation!, animation!.AnimationState);
                if (state.GetCurrent(0)?.Animation.Name == animationName1) return;
                var entry = state.SetAnimation(0, animationName1, false);
                entry.Complete += _ => state.SetAnimation(0, animationName2, loop);
                if (graphic != null) return;
            }
            Debug.Log(NoSkeletonLog);
        }
        catch (Exception e)
        {
            Debug.LogError("spine " + e.Message);
            Debug.Log(NoSkeletonLog);
        }
    }

    /// <summary>Switches the skeleton of the object's UI or scene skeleton component to the skin of that name.</summary>
    public static void SetSpineSkeletonSkin(GameObject obj, string skinName)
    {
        try
        {
            if (obj.GetComponent<SkeletonGraphic>() is { } graphic)
            {
                if (FindSkin(graphic.skeletonDataAsset, skinName) is { } skin)
                {
                    SkeletonOf(graphic, graphic.Skeleton).SetSkin(skin);
                    graphic.UpdateMesh();
                }
                else Debug.Log("SetSpineUiSkeletonSkin " + skinName + " is not found");
            }
            else if (obj.GetComponent<SkeletonAnimation>() is { } animation)
            {
                if (FindSkin(animation.skeletonDataAsset, skinName) is { } skin) SkeletonOf(animation, animation.Skeleton).SetSkin(skin);
                else Debug.Log("SetSpineUiSkeletonSkin " + skinName + " is not found");
            }
            else Debug.Log(NoSkinTargetLog);
        }
        catch (Exception e)
        {
            Debug.LogError("spine " + e.Message);
            Debug.Log(NoSkinTargetLog);
        }
    }

    private static Skin? FindSkin(SkeletonDataAsset? data, string skinName) => data?.GetSkeletonData(true)?.FindSkin(skinName);

    private static AnimationState StateOf(Component component, AnimationState? state) => state
        ?? throw new InvalidOperationException(
            $"the skeleton on \"{component.gameObject.name}\" holds no skeleton data yet: set it with SetGameObjectSpineSkeleton first");

    private static Skeleton SkeletonOf(Component component, Skeleton? skeleton) => skeleton
        ?? throw new InvalidOperationException(
            $"the skeleton on \"{component.gameObject.name}\" holds no skeleton data yet: set it with SetGameObjectSpineSkeleton first");

    /// <summary>Runs the step; an error is written as the info log "<paramref name="operation"/>  message  stack".</summary>
    private static void LogFailures(string operation, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.Log(operation + "  " + e.Message + "  " + e.StackTrace);
        }
    }
}
