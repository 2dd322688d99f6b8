/*
 * Describes the engine's drawing types to the script layer as one array of class and enum
 * bindings. Each class entry is a fluent chain that starts from a script name and a base, then
 * attaches lambdas for constructors, properties, instance methods and static functions. Most
 * lambdas forward straight to the engine member of the same name; the sprite entries do more,
 * building or unpacking rectangles on the way. The enum entries at the end supply the value types
 * that properties such as filterMode, wrapMode, drawMode and clearFlags, and the longer Texture2D
 * constructor, work with.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>
/// Rendering as scripts see it: textures, sprites, materials and shaders, the renderers and cameras. Rectangles
/// cross as four numbers (x, y, width, height), since scripts have no rectangle type.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Repeated names are overloads. Sprite's Create takes one, five, six or seven arguments: with
    /// only a 64 by 32 texture it cuts Rect(0, 0, 64, 32) with pivot (0.5, 0.5), the five-argument
    /// form keeps that pivot, and only the longest passes pixelsPerUnit. Material's three
    /// constructors all take one argument, so the count cannot separate them; the type (Shader,
    /// Material or string) must. SetTexture accepts a null texture by its signature. RendererLeaves
    /// and SpriteRendererLeaves end their chains, so what they return becomes the array element.
    /// Camera.main is read inside its lambda, so each invocation asks the engine again.
    /// </summary>
    private static LuaClassBinding[] RenderingClasses() =>
    [
        new LuaClass<Texture>("Texture").Base<EngineObject>()
            .ReadOnly("width", (Texture t) => t.width)
            .ReadOnly("height", (Texture t) => t.height)
            .Property("filterMode", (Texture t) => t.filterMode, (t, v) => t.filterMode = v)
            .Property("wrapMode", (Texture t) => t.wrapMode, (t, v) => t.wrapMode = v)
            .Property("anisoLevel", (Texture t) => t.anisoLevel, (t, v) => t.anisoLevel = v),

        new LuaClass<Texture2D>("Texture2D").Base<Texture>()
            .Constructor((int width, int height) => new Texture2D(width, height))
            .Constructor((int width, int height, TextureFormat format, bool mipChain) => new Texture2D(width, height, format, mipChain))
            .ReadOnly("format", (Texture2D t) => t.format)
            .ReadOnly("isReadable", (Texture2D t) => t.isReadable)
            .Method("GetPixel", (Texture2D t, int x, int y) => t.GetPixel(x, y))
            .Method("SetPixel", (Texture2D t, int x, int y, Color color) => t.SetPixel(x, y, color))
            .Method("GetPixels", (Texture2D t) => t.GetPixels())
            .Method("SetPixels", (Texture2D t, Color[] colors) => t.SetPixels(colors))
            .Method("Apply", (Texture2D t) => t.Apply())
            .Method("Apply", (Texture2D t, bool updateMipmaps, bool makeNoLongerReadable) => t.Apply(updateMipmaps, makeNoLongerReadable))
            .Method("LoadImage", (Texture2D t, byte[] data) => t.LoadImage(data))
            .Method("EncodeToPNG", (Texture2D t) => t.EncodeToPNG())
            .Method("Reinitialize", (Texture2D t, int width, int height) => t.Reinitialize(width, height))
            .Method("Compress", (Texture2D t, bool highQuality) => t.Compress(highQuality)),

        new LuaClass<Sprite>("Sprite").Base<EngineObject>()
            .ReadOnly("texture", (Sprite s) => s.texture)
            .ReadOnly("pivot", (Sprite s) => s.pivot)
            .ReadOnly("pixelsPerUnit", (Sprite s) => s.pixelsPerUnit)
            .ReadOnly("border", (Sprite s) => s.border)
            .ReadOnly("width", (Sprite s) => s.rect.width)
            .ReadOnly("height", (Sprite s) => s.rect.height)
            .Function("Create", (Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f)))
            .Function("Create", (Texture2D t, float x, float y, float width, float height) => Sprite.Create(t, new Rect(x, y, width, height), new Vector2(0.5f, 0.5f)))
            .Function("Create", (Texture2D t, float x, float y, float width, float height, Vector2 pivot) => Sprite.Create(t, new Rect(x, y, width, height), pivot))
            .Function("Create", (Texture2D t, float x, float y, float width, float height, Vector2 pivot, float pixelsPerUnit) =>
                Sprite.Create(t, new Rect(x, y, width, height), pivot, pixelsPerUnit)),

        new LuaClass<Shader>("Shader").Base<EngineObject>()
            .ReadOnly("isSupported", (Shader s) => s.isSupported)
            .Function("Find", (string name) => Shader.Find(name)),

        new LuaClass<Material>("Material").Base<EngineObject>()
            .Constructor((Shader shader) => new Material(shader))
            .Constructor((Material source) => new Material(source))
            .Constructor((string shaderSource) => new Material(shaderSource))
            .Property("shader", (Material m) => m.shader, (m, v) => m.shader = v)
            .Property("color", (Material m) => m.color, (m, v) => m.color = v)
            .Property("mainTexture", (Material m) => m.mainTexture, (m, v) => m.mainTexture = v)
            .Property("mainTextureOffset", (Material m) => m.mainTextureOffset, (m, v) => m.mainTextureOffset = v)
            .Property("mainTextureScale", (Material m) => m.mainTextureScale, (m, v) => m.mainTextureScale = v)
            .Property("renderQueue", (Material m) => m.renderQueue, (m, v) => m.renderQueue = v)
            .Method("GetColor", (Material m, string property) => m.GetColor(property))
            .Method("SetColor", (Material m, string property, Color value) => m.SetColor(property, value))
            .Method("GetFloat", (Material m, string property) => m.GetFloat(property))
            .Method("SetFloat", (Material m, string property, float value) => m.SetFloat(property, value))
            .Method("GetInt", (Material m, string property) => m.GetInt(property))
            .Method("SetInt", (Material m, string property, int value) => m.SetInt(property, value))
            .Method("GetVector", (Material m, string property) => m.GetVector(property))
            .Method("SetVector", (Material m, string property, Vector4 value) => m.SetVector(property, value))
            .Method("GetTexture", (Material m, string property) => m.GetTexture(property))
            .Method("SetTexture", (Material m, string property, Texture? value) => m.SetTexture(property, value))
            .Method("HasProperty", (Material m, string property) => m.HasProperty(property))
            .Method("EnableKeyword", (Material m, string keyword) => m.EnableKeyword(keyword))
            .Method("DisableKeyword", (Material m, string keyword) => m.DisableKeyword(keyword))
            .Method("IsKeywordEnabled", (Material m, string keyword) => m.IsKeywordEnabled(keyword))
            .Method("CopyPropertiesFromMaterial", (Material m, Material source) => m.CopyPropertiesFromMaterial(source)),

        new LuaClass<Renderer>("Renderer").Base<Component>()
            .Property("enabled", (Renderer r) => r.enabled, (r, v) => r.enabled = v)
            .Property("sortingOrder", (Renderer r) => r.sortingOrder, (r, v) => r.sortingOrder = v)
            .Property("sortingLayerID", (Renderer r) => r.sortingLayerID, (r, v) => r.sortingLayerID = v)
            .Property("sortingLayerName", (Renderer r) => r.sortingLayerName, (r, v) => r.sortingLayerName = v)
            .Property("sharedMaterial", (Renderer r) => r.sharedMaterial, (r, v) => r.sharedMaterial = v)
            .Property("material", (Renderer r) => r.material, (r, v) => r.material = v)
            .Property("sharedMaterials", (Renderer r) => r.sharedMaterials, (r, v) => r.sharedMaterials = v)
            .Property("materials", (Renderer r) => r.materials, (r, v) => r.materials = v)
            .ReadOnly("isVisible", (Renderer r) => r.isVisible)
            .RendererLeaves(),

        new LuaClass<SpriteRenderer>("SpriteRenderer").Base<Renderer>()
            .Property("sprite", (SpriteRenderer r) => r.sprite, (r, v) => r.sprite = v)
            .Property("color", (SpriteRenderer r) => r.color, (r, v) => r.color = v)
            .Property("flipX", (SpriteRenderer r) => r.flipX, (r, v) => r.flipX = v)
            .Property("flipY", (SpriteRenderer r) => r.flipY, (r, v) => r.flipY = v)
            .Property("drawMode", (SpriteRenderer r) => r.drawMode, (r, v) => r.drawMode = v)
            .Property("size", (SpriteRenderer r) => r.size, (r, v) => r.size = v)
            .SpriteRendererLeaves(),

        new LuaClass<LineRenderer>("LineRenderer").Base<Renderer>()
            .Property("startWidth", (LineRenderer r) => r.startWidth, (r, v) => r.startWidth = v)
            .Property("endWidth", (LineRenderer r) => r.endWidth, (r, v) => r.endWidth = v)
            .Property("widthMultiplier", (LineRenderer r) => r.widthMultiplier, (r, v) => r.widthMultiplier = v)
            .Property("startColor", (LineRenderer r) => r.startColor, (r, v) => r.startColor = v)
            .Property("endColor", (LineRenderer r) => r.endColor, (r, v) => r.endColor = v)
            .Property("useWorldSpace", (LineRenderer r) => r.useWorldSpace, (r, v) => r.useWorldSpace = v)
            .Property("loop", (LineRenderer r) => r.loop, (r, v) => r.loop = v)
            .Property("positionCount", (LineRenderer r) => r.positionCount, (r, v) => r.positionCount = v)
            .Method("SetPosition", (LineRenderer r, int index, Vector3 position) => r.SetPosition(index, position))
            .Method("GetPosition", (LineRenderer r, int index) => r.GetPosition(index))
            .Method("SetPositions", (LineRenderer r, Vector3[] positions) => r.SetPositions(positions)),

        new LuaClass<MeshRenderer>("MeshRenderer").Base<Renderer>(),

        new LuaClass<MeshFilter>("MeshFilter").Base<Component>()
            .Property("sharedMesh", (MeshFilter f) => f.sharedMesh, (f, v) => f.sharedMesh = v)
            .Property("mesh", (MeshFilter f) => f.mesh, (f, v) => f.mesh = v),

        new LuaClass<Mesh>("Mesh").Base<EngineObject>()
            .Constructor(() => new Mesh())
            .Property("vertices", (Mesh m) => m.vertices, (m, v) => m.vertices = v)
            .Property("uv", (Mesh m) => m.uv, (m, v) => m.uv = v)
            .Property("colors", (Mesh m) => m.colors, (m, v) => m.colors = v)
            .Property("normals", (Mesh m) => m.normals, (m, v) => m.normals = v)
            .Property("triangles", (Mesh m) => m.triangles, (m, v) => m.triangles = v)
            .Property("subMeshCount", (Mesh m) => m.subMeshCount, (m, v) => m.subMeshCount = v)
            .ReadOnly("vertexCount", (Mesh m) => m.vertexCount)
            .Method("GetTriangles", (Mesh m, int submesh) => m.GetTriangles(submesh))
            .Method("SetTriangles", (Mesh m, int[] indices, int submesh) => m.SetTriangles(indices, submesh))
            .Method("Clear", (Mesh m) => m.Clear())
            .Method("RecalculateBounds", (Mesh m) => m.RecalculateBounds())
            .Method("RecalculateNormals", (Mesh m) => m.RecalculateNormals())
            .Method("MarkDynamic", (Mesh m) => m.MarkDynamic()),

        new LuaClass<TextMesh>("TextMesh").Base<Renderer>()
            .Property("text", (TextMesh t) => t.text, (t, v) => t.text = v)
            .Property("fontSize", (TextMesh t) => t.fontSize, (t, v) => t.fontSize = v)
            .Property("characterSize", (TextMesh t) => t.characterSize, (t, v) => t.characterSize = v)
            .Property("anchor", (TextMesh t) => t.anchor, (t, v) => t.anchor = v)
            .Property("alignment", (TextMesh t) => t.alignment, (t, v) => t.alignment = v)
            .Property("lineSpacing", (TextMesh t) => t.lineSpacing, (t, v) => t.lineSpacing = v)
            .Property("color", (TextMesh t) => t.color, (t, v) => t.color = v)
            .Property("richText", (TextMesh t) => t.richText, (t, v) => t.richText = v),

        new LuaClass<Camera>("Camera").Base<Behaviour>()
            .StaticReadOnly("main", () => Camera.main)
            .StaticReadOnly("allCamerasCount", () => Camera.allCamerasCount)
            .Property("orthographic", (Camera c) => c.orthographic, (c, v) => c.orthographic = v)
            .Property("orthographicSize", (Camera c) => c.orthographicSize, (c, v) => c.orthographicSize = v)
            .Property("fieldOfView", (Camera c) => c.fieldOfView, (c, v) => c.fieldOfView = v)
            .Property("nearClipPlane", (Camera c) => c.nearClipPlane, (c, v) => c.nearClipPlane = v)
            .Property("farClipPlane", (Camera c) => c.farClipPlane, (c, v) => c.farClipPlane = v)
            .Property("depth", (Camera c) => c.depth, (c, v) => c.depth = v)
            .Property("clearFlags", (Camera c) => c.clearFlags, (c, v) => c.clearFlags = v)
            .Property("backgroundColor", (Camera c) => c.backgroundColor, (c, v) => c.backgroundColor = v)
            .Property("cullingMask", (Camera c) => c.cullingMask, (c, v) => c.cullingMask = v)
            .ReadOnly("pixelWidth", (Camera c) => c.pixelWidth)
            .ReadOnly("pixelHeight", (Camera c) => c.pixelHeight)
            .ReadOnly("aspect", (Camera c) => c.aspect)
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
            .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
            .Method("WorldToViewportPoint", (Camera c, Vector3 p) => c.WorldToViewportPoint(p))
            .Method("ViewportToWorldPoint", (Camera c, Vector3 p) => c.ViewportToWorldPoint(p))
            .Method("ScreenToViewportPoint", (Camera c, Vector3 p) => c.ScreenToViewportPoint(p))
            .Method("ViewportToScreenPoint", (Camera c, Vector3 p) => c.ViewportToScreenPoint(p)),

        new LuaEnum<FilterMode>("FilterMode"),
        new LuaEnum<TextureWrapMode>("TextureWrapMode"),
        new LuaEnum<TextureFormat>("TextureFormat"),
        new LuaEnum<SpriteDrawMode>("SpriteDrawMode"),
        new LuaEnum<TextAlignment>("TextAlignment"),
        new LuaEnum<CameraClearFlags>("CameraClearFlags"),
    ];
}
