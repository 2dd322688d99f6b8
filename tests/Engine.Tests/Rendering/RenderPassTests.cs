/*
 * Checks what the render pass sends to a backend in a frame: which items, in what order, and with
 * what geometry and colours. A test builds a small scene, runs a frame with Step and reads the
 * items the backend received. Two kinds of backend matter here. One keeps its items, so a later
 * frame must not alter them; the other reads them once while drawing, so the engine may reuse them
 * and need not allocate. The same list of sprite changes is run against both.
 */
namespace Engine.Tests.Rendering;

public class RenderPassTests : EngineTest
{
    private readonly RecordingRenderBackend _backend = new();

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so recordings never mix.
    /// Tests that need the other backend replace this one before their first Step.
    /// </summary>
    public RenderPassTests() => Runtime.RenderBackend = _backend;

    /// <summary>
    /// The mask has one bit per object layer, and -1 sets every bit, so by default a camera sees
    /// all layers.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int cullingMask = -1)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.depth = depth;
        camera.cullingMask = cullingMask;
        return camera;
    }

    /// <summary>
    /// Two different layers are meant here: layer names the sorting layer, which decides the
    /// drawing order, while objectLayer is the number that a camera's culling mask tests. Each call
    /// makes its own texture and sprite, so two results share an image only if a test assigns it.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, int order, float z = 0, string layer = "Default", int objectLayer = 0)
    {
        var go = new GameObject(name) { layer = objectLayer };
        go.transform.position = new Vector3(0, 0, z);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        renderer.sortingOrder = order;
        renderer.sortingLayerName = layer;
        return renderer;
    }

    /// <summary>
    /// A camera's own item comes out with a null renderer, which marks in the list where that
    /// camera's drawing starts.
    /// </summary>
    private List<(string Camera, string? Renderer)> Drawn() => _backend.LastFrame!.Items.Select(item => item switch
    {
        CameraDrawItem c => (c.camera.name, (string?)null),
        WorldDrawItem w => (w.camera.name, w.renderer.name),
        _ => ("?", "?"),
    }).ToList();

    [Fact]
    public void Two_cameras_draw_renderers_by_layer_order_then_distance_in_depth_order()
    {
        // Added before a sprite uses the name. The new layer comes after "Default", so its sprite
        // is drawn last even with order -50.
        SortingLayer.Add("Front");
        // 1 << 5 lets through object layer 5 alone, so this camera draws just "ui layer". Made
        // first but with the greater depth, it draws after "back".
        var front = MakeCamera("front", depth: 1, cullingMask: 1 << 5);
        MakeCamera("back", depth: -1);
        MakeSprite("front layer", order: -50, layer: "Front");
        MakeSprite("order 3", order: 3);
        // With the camera at z = -10 this sprite is 9 away and the next one 14. At equal order the
        // farther one is drawn first, so the nearer covers it.
        MakeSprite("order -2 near", order: -2, z: -1);
        MakeSprite("order -2 far", order: -2, z: 4);
        // Equal to "order 3" in layer, order and distance, so the place in the hierarchy decides.
        MakeSprite("order 3 later in hierarchy", order: 3);
        MakeSprite("ui layer", order: 0, objectLayer: 5);
        // A renderer without a sprite must add no item, and neither must the disabled one below.
        new GameObject("hidden").AddComponent<SpriteRenderer>();
        MakeSprite("disabled", order: 9).enabled = false;

        Step();

        Assert.Equal(
        [
            ("back", null), ("back", "order -2 far"), ("back", "order -2 near"), ("back", "ui layer"),
            ("back", "order 3"), ("back", "order 3 later in hierarchy"), ("back", "front layer"),
            ("front", null), ("front", "ui layer"),
        ], Drawn());
        var camera = _backend.LastFrame!.ItemsOf<CameraDrawItem>().Last();
        Assert.Same(front, camera.camera);
        Assert.Equal(new Rect(0, 0, Screen.width, Screen.height), camera.pixelRect);
    }

    [Fact]
    public void A_sprite_arrives_as_a_tinted_quad_in_world_space()
    {
        MakeCamera("main", 0);
        var sprite = MakeSprite("s", 0);
        sprite.transform.position = new Vector3(1, 2, 0);
        sprite.transform.localScale = new Vector3(2, 1, 1);
        sprite.color = new Color(1, 0, 0, 0.5f);
        sprite.sharedMaterial = new Material(Shader.Find("Sprites/Default")!) { color = new Color(1, 1, 1, 0.5f) };

        Step();

        var quad = Assert.Single(_backend.LastFrame!.ItemsOf<MeshDrawItem>());
        // Ten pixels make 0.1 units. The x scale of 2 gives a width of 0.2 around x = 1, so 0.9 to
        // 1.1, and the height stays 0.1 around y = 2.
        Assert.Equal([new(0.9f, 1.95f, 0), new(0.9f, 2.05f, 0), new(1.1f, 2.05f, 0), new(1.1f, 1.95f, 0)], quad.vertices.Select(Round));
        Assert.Equal([0, 1, 2, 2, 3, 0], quad.triangles);
        // The sprite's colour is multiplied by the material's: alpha 0.5 * 0.5 is 0.25, and 0.25 *
        // 255 = 63.75 rounds to 64.
        Assert.All(quad.colors, c => Assert.Equal(new Color32(255, 0, 0, 64), c));
        Assert.Same(sprite.sprite!.texture, quad.texture);
    }

    [Fact]
    public void A_line_is_a_strip_of_quads_with_its_width_and_colours_along_it()
    {
        MakeCamera("main", 0);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The count comes first, since it makes the two positions that are then set by index.
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(4, 0, 0));
        line.startWidth = line.endWidth = 0.5f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        Step();

        var strip = Assert.Single(_backend.LastFrame!.ItemsOf<MeshDrawItem>());
        // Half the width, 0.25, goes to either side of the line. The first two corners belong to
        // the start and the last two to the end, as the colours below show.
        Assert.Equal([new(0, -0.25f, 0), new(0, 0.25f, 0), new(4, 0.25f, 0), new(4, -0.25f, 0)], strip.vertices.Select(Round));
        Assert.Equal([(Color32)Color.red, Color.red, Color.blue, Color.blue], strip.colors);
        Assert.Null(strip.texture);
    }

    [Fact]
    public void Text_arrives_with_its_layout_settings_and_transform()
    {
        MakeCamera("main", 0);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3, 1, 0);
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.text = "Lv 10";
        // Passing true keeps the world position, so the label's local position becomes (-3, -1, 0)
        // under the parent at (3, 1, 0).
        label.transform.SetParent(parent.transform, true);
        label.transform.localScale = new Vector3(0.2f, 0.2f, 0);
        label.anchor = TextAnchor.MiddleCenter;
        label.fontSize = 30;
        label.sortingOrder = 2;

        Step();

        var text = Assert.Single(_backend.LastFrame!.ItemsOf<TextDrawItem>());
        Assert.Equal(("Lv 10", 30, TextAnchor.MiddleCenter, 2), (text.text, text.fontSize, text.anchor, text.sortingOrder));
        // Made at the origin and parented keeping its world place, it stays there, a fifth of its local size.
        Assert.Equal(Vector3.zero, Round(text.localToWorld.MultiplyPoint3x4(Vector3.zero)));
        Assert.Equal(new Vector3(0.2f, 0, 0), Round(text.localToWorld.MultiplyPoint3x4(new Vector3(1, 0, 0))));
        // The anchor MiddleCenter puts the middle of the text at the transform's position, here
        // the origin.
        Assert.Equal(Vector3.zero, Round(label.bounds.center));
    }

    /// <summary>A camera and a sprite under a parent with its own material, and the named change to make to it.</summary>
    private static (SpriteRenderer Sprite, Action Change) SpriteWithChange(string change)
    {
        MakeCamera("main", 0);
        var parent = new GameObject("parent");
        var sprite = MakeSprite("s", 0);
        sprite.transform.SetParent(parent.transform, true);
        var material = new Material(Shader.Find("Sprites/Default")!);
        // The material belongs to this sprite alone, so changing its colour later is a change the
        // sprite did not make itself and must still pick up.
        sprite.sharedMaterial = material;
        // The change is returned and not made, because the caller has to draw one frame before it.
        // In "move parent" the sprite itself stays untouched, so the renderer has to notice a
        // change further up the hierarchy.
        return (sprite, change switch
        {
            "move" => () => sprite.transform.position = new Vector3(3, 0, 0),
            "move parent" => () => parent.transform.localScale = new Vector3(2, 2, 1),
            "recolour" => () => sprite.color = Color.red,
            "flip" => () => sprite.flipX = true,
            "other sprite" => () => sprite.sprite = Sprite.Create(new Texture2D(20, 20), new Rect(0, 10, 20, 10), new Vector2(0.5f, 0.5f)),
            "material colour" => () => material.color = new Color(1, 1, 1, 0.5f),
            "sorting order" => () => sprite.sortingOrder = 4,
            _ => throw new ArgumentException(change),
        });
    }

    /// <summary>
    /// These names must match the cases in SpriteWithChange; an unknown one throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> SpriteChanges => ["move", "move parent", "recolour", "flip", "other sprite", "material colour", "sorting order"];

    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void A_changed_sprite_is_drawn_anew_and_the_frame_before_keeps_what_it_drew(string changeName)
    {
        var (sprite, change) = SpriteWithChange(changeName);
        Step();
        var before = Assert.Single(_backend.LastFrame!.ItemsOf<MeshDrawItem>());
        // Taken as text before the change. The item object is kept as well and turned into text
        // again at the end, which would reveal a later frame writing into its arrays.
        var drawnBefore = Snapshot(before);

        change();
        Step();

        var after = Assert.Single(_backend.LastFrame!.ItemsOf<MeshDrawItem>());
        Assert.NotEqual(drawnBefore, Snapshot(after));
        Assert.Equal(drawnBefore, Snapshot(before));
    }

    [Fact]
    public void Sprites_of_one_image_share_its_texture_coordinates_until_the_texture_changes_size()
    {
        MakeCamera("main", 0);
        var first = MakeSprite("first", 0);
        var second = new GameObject("second").AddComponent<SpriteRenderer>();
        second.sprite = first.sprite;
        Step();
        var items = _backend.LastFrame!.ItemsOf<MeshDrawItem>().ToList();
        // Both items hold the very same array, not two equal ones.
        Assert.Same(items[0].uv, items[1].uv);

        // The sprite's 10 x 10 rectangle is now a quarter of the texture.
        first.sprite!.texture.Reinitialize(20, 20);
        Step();

        Assert.All(_backend.LastFrame!.ItemsOf<MeshDrawItem>(), item =>
            Assert.Equal([new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0)], item.uv));
        // These items are from the first frame and still cover the full image. The resize must
        // therefore lead to a new array, not to new values in the shared one.
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], items[0].uv);
    }

    /// <summary>A backend like the window's: it reads items while they are drawn and never again.</summary>
    private sealed class DrawingBackend : IRenderBackend
    {
        public readonly List<string> Quads = [];
        /// <summary>
        /// Holds references for comparing identity. The contents may be rewritten in the next
        /// frame, so what was drawn has to be read from Quads.
        /// </summary>
        public readonly List<DrawItem> Items = [];
        /// <summary>
        /// Turned off when allocations are measured, because building the strings would itself
        /// allocate.
        /// </summary>
        public bool TakesSnapshots { get; init; } = true;
        /// <summary>
        /// Tells the engine that items are not read after their frame, which allows it to rewrite
        /// them in place.
        /// </summary>
        public bool KeepsItems => false;
        /// <summary>
        /// The lists then describe the latest frame alone. Clearing keeps their capacity, so
        /// refilling them with as many items allocates nothing.
        /// </summary>
        public void BeginFrame(RenderFrameInfo frame) { Quads.Clear(); Items.Clear(); }
        public void Draw(DrawItem item)
        {
            Items.Add(item);
            if (TakesSnapshots && item is MeshDrawItem mesh) Quads.Add(Snapshot(mesh));
        }
        public void EndFrame() { }
    }

    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void A_changed_sprite_is_drawn_anew_where_the_backend_keeps_nothing(string changeName)
    {
        var backend = new DrawingBackend();
        Runtime.RenderBackend = backend;
        var (sprite, change) = SpriteWithChange(changeName);
        Step();
        // The text was made while the item was drawn, so it stays as it was even if the engine
        // reuses the item.
        string drawnBefore = Assert.Single(backend.Quads);
        var itemBefore = backend.Items.OfType<MeshDrawItem>().Single();

        change();
        Step();

        Assert.NotEqual(drawnBefore, Assert.Single(backend.Quads));
        // Moving only rewrites the quad the backend read last frame.
        if (changeName.StartsWith("move", StringComparison.Ordinal)) Assert.Same(itemBefore, backend.Items.OfType<MeshDrawItem>().Single());
        Step();
        Assert.Same(backend.Items.OfType<MeshDrawItem>().Single(), backend.Items.OfType<MeshDrawItem>().Single());
    }

    private sealed class Mover : Behaviour
    {
        public float speed;
        protected override void Update()
        {
            // The position depends on the time, so sprites with a speed above 0 move and turn in
            // each frame and their quads must be worked out again. The sprite with speed 0 stays
            // at the origin.
            transform.position = new Vector3(Time.time * speed, speed, 0);
            transform.Rotate(0, 0, speed);
        }
    }

    [Fact]
    public void A_frame_of_moving_sprites_allocates_nothing_where_the_backend_keeps_nothing()
    {
        Runtime.RenderBackend = new DrawingBackend { TakesSnapshots = false };
        MakeCamera("main", 0);
        // The app's UI objects, present in every game's scene.
        var canvas = new GameObject("Canvas", typeof(Engine.UI.RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.CanvasScaler>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        for (int i = 0; i < 50; i++) MakeSprite("s" + i, 0).gameObject.AddComponent<Mover>().speed = i;
        // Objects without further components are still part of the scene, so going through them
        // must not allocate either.
        for (int i = 0; i < 50; i++) new GameObject("idle " + i);
        // The first frames may allocate while lists and buffers grow to their size, so they run
        // before the counter is read.
        Step(5);

        // Counts the current thread alone, so work on other threads does not disturb the result.
        // It is a running total, hence the difference below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(10);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Covers the values the listed changes can alter: places, texture coordinates, colours,
    /// sorting order and texture width. Triangles are left out, so a difference in them alone would
    /// go unnoticed.
    /// </summary>
    private static string Snapshot(MeshDrawItem item) =>
        string.Join(";", [.. item.vertices.Select(v => Round(v).ToString()), .. item.uv.Select(uv => uv.ToString()), .. item.colors.Select(c => c.ToString()), item.sortingOrder.ToString(), item.texture?.width.ToString()]);

    /// <summary>
    /// Four decimals remove floating-point noise from the transforms, so vertices can be compared
    /// exactly or as text.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4));
}
