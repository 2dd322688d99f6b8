/*
 * Tests object templates, the JSON form of prefabs: reading, instantiating, writing back and
 * rejecting damaged input. LoadTemplate wraps the Panel text and its icon in a bundle, and the
 * resulting template stays outside the scene until Instantiate clones it. Two small behaviours
 * give the templates fields of several kinds, an Awake counter and a method for a button to call.
 * The bundle is always named "ui", so Dispose must unload it before another test loads it again.
 */
using Engine.UI;
using static Engine.Tests.Assets.BundleFixtures;

namespace Engine.Tests.Assets;

public class TemplateTests : EngineTest
{
    /// <summary>
    /// Covers a reference to another object, a list, an array and a count of Awake calls. The
    /// members are public so that the template can set them by name.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public Transform? label;
        public List<string> captions = [];
        public Vector2[] offsets = [];
        public int awakened;

        protected override void Awake() => awakened++;
    }

    /// <summary>
    /// Receives the button's persistent listener, which finds Count by its name; renaming the
    /// method means changing the Panel text as well.
    /// </summary>
    public sealed class ClickCounter : Behaviour
    {
        public int clicks;
        public string last = "";

        public void Count(string argument)
        {
            clicks++;
            last = argument;
        }
    }

    /// <summary>
    /// Object references are paths from the template root, such as "Body/Label". The two test
    /// behaviours are named in different ways, one by its plain name and one with its enclosing
    /// class, so both forms must resolve. Label is inactive on purpose: references and listeners
    /// have to reach it all the same.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "tag": "Player", "layer": 5,
          "transform": { "localPosition": [1, 2, 0], "localScale": [2, 2, 1] },
          "components": [
            { "type": "SpriteRenderer", "sprite": { "asset": "Assets/Resources/ui/icons/a.png" }, "sortingOrder": 4, "color": [1, 0, 0, 1] }
          ],
          "children": [
            { "name": "Body",
              "children": [
                { "name": "Label", "active": false, "transform": { "localPosition": [0, -1, 0] },
                  "components": [ { "type": "ClickCounter", "last": "none" } ] }
              ] },
            { "name": "Button",
              "transform": { "type": "RectTransform", "sizeDelta": [160, 40], "anchoredPosition": [5, 6] },
              "components": [
                { "type": "TemplateTests+Holder",
                  "label": { "ref": "Body/Label", "component": "Transform" },
                  "captions": ["ok", "cancel"], "offsets": [[1, 2], [3, 4]] },
                { "type": "Button",
                  "onClick": { "persistentListeners": [
                    { "targetPath": "Body/Label", "componentType": "ClickCounter", "methodName": "Count", "argument": "pressed" } ] } }
              ] }
          ]
        }
        """;

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>
    /// The icon is packed along with the prefab, because the SpriteRenderer refers to it by its
    /// asset path.
    /// </summary>
    private static GameObject LoadTemplate()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle("ui",
            new Entry("Assets/Resources/ui/icons/a.png", Png(4, 4, 3)),
            new Entry("Assets/Resources/ui/panel.prefab", Text(Panel))))!;
        return bundle.LoadAsset<GameObject>("assets/resources/ui/panel.prefab")!;
    }

    [Fact]
    public void A_template_instantiates_twice_into_independent_objects_that_keep_every_field()
    {
        var template = LoadTemplate();
        // Loading a template must neither place it in the scene nor wake its behaviours; that is
        // left to the clones.
        Assert.DoesNotContain(template, Runtime.Scene.EnumerateObjects(includeInactive: true));
        Assert.Equal(0, template.transform.Find("Button")!.GetComponent<Holder>()!.awakened);

        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        // Both clones are compared with the same values, so a second instantiation may not differ
        // from the first.
        foreach (var clone in new[] { first, second })
        {
            Assert.Equal(("Panel(Clone)", "Player", 5), (clone.name, clone.tag, clone.layer));
            Assert.Equal((new Vector3(1, 2, 0), new Vector3(2, 2, 1)), (clone.transform.localPosition, clone.transform.localScale));
            var sprite = clone.GetComponent<SpriteRenderer>()!;
            Assert.Equal((4, Color.red, "a"), (sprite.sortingOrder, sprite.color, sprite.sprite!.name));
            // Assets are shared between template and clones, in contrast to objects inside the
            // template, which are copied.
            Assert.Same(template.GetComponent<SpriteRenderer>()!.sprite, sprite.sprite);

            var label = clone.transform.Find("Body/Label")!;
            Assert.False(label.gameObject.activeSelf);
            // Body has no transform of its own, so the label's offset (0, -1, 0) is scaled by 2
            // and added to the root's (1, 2, 0), giving (1, 0, 0).
            Assert.Equal(new Vector3(1, 0, 0), label.position);
            Assert.Equal("none", label.GetComponent<ClickCounter>()!.last);

            var holder = clone.transform.Find("Button")!.GetComponent<Holder>()!;
            Assert.Equal(1, holder.awakened);
            // The reference must point into this clone, not back to the template or across to the
            // other clone.
            Assert.Same(label, holder.label);
            Assert.Equal(["ok", "cancel"], holder.captions);
            Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], holder.offsets);
            // The template asks for a RectTransform, which must take the place of the plain
            // Transform rather than join it.
            var rect = Assert.IsType<RectTransform>(holder.transform);
            Assert.Equal((new Vector2(160, 40), new Vector2(5, 6)), (rect.sizeDelta, rect.anchoredPosition));
            var listener = Assert.Single(holder.GetComponent<Button>()!.onClick.persistentListeners);
            // The listener's path has been resolved to the clone's own label object, while the
            // path text itself is kept.
            Assert.Same(label.gameObject, listener.target);
            Assert.Equal(("Body/Label", "ClickCounter", "Count", "pressed"), (listener.targetPath, listener.componentType, listener.methodName, listener.argument));
        }

        // Changes one clone in three ways: a plain value, the contents of a list and a button
        // click. The second clone must show none of them, which for the list requires a copied
        // list and not a shared one.
        first.GetComponent<SpriteRenderer>()!.sortingOrder = 9;
        first.transform.Find("Button")!.GetComponent<Holder>()!.captions.Add("more");
        first.transform.Find("Button")!.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(4, second.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(4, template.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(2, second.transform.Find("Button")!.GetComponent<Holder>()!.captions.Count);
        // The click runs Count on the first clone's label with the argument from the template,
        // even though the label is inactive.
        Assert.Equal((1, "pressed"), (first.transform.Find("Body/Label")!.GetComponent<ClickCounter>()!.clicks, first.transform.Find("Body/Label")!.GetComponent<ClickCounter>()!.last));
        Assert.Equal(0, second.transform.Find("Body/Label")!.GetComponent<ClickCounter>()!.clicks);
    }

    [Fact]
    public void Writing_a_loaded_template_and_reading_it_back_gives_the_same_template()
    {
        var template = LoadTemplate();
        string written = TemplateWriter.Write(template);

        // Asset and object references must be written as path and ref again, not expanded into
        // what they point to.
        Assert.Contains("\"asset\": \"Assets/Resources/ui/icons/a.png\"", written);
        Assert.Contains("\"ref\": \"Body/Label\"", written);
        var reread = TemplateReader.Read(written, null);
        // Compares two written texts rather than two objects. A member lost on reading shows up as
        // a difference, but one the writer skips both times would not.
        Assert.Equal(written, TemplateWriter.Write(reread));
    }

    /// <summary>
    /// Pairs a damaged template with text its error must contain. Messages name the object, with
    /// "(root)" standing for the top one when it has no usable name, and quote the offending value
    /// as written: 1e20 for a layer beyond 32 bits. Wrong JSON types must also end as
    /// InvalidDataException, not as an error from the JSON library.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "a", "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent")]
    [InlineData("""{ "name": "a", "children": [ { "name": "b", "components": [ { "type": "SpriteRenderer", "sortingOrder": "x" } ] } ] }""", "template object \"b\"")]
    [InlineData("""{ "name": "a", "components": [ { "type": "SpriteRenderer", "color": [1, 2] } ] }""", "color")]
    [InlineData("""{ "name": "a", """, "not valid JSON")]
    [InlineData("""{ "name": 5 }""", "template object \"(root)\": \"name\" must be a text, not 5")]
    [InlineData("""{ "name": "a", "layer": 1e20 }""", "\"layer\" must be a whole number of 32 bits, not 1e20")]
    [InlineData("""{ "name": "a", "active": "yes" }""", "\"active\" must be true or false")]
    [InlineData("""{ "name": "a", "children": { "b": {} } }""", "\"children\" must be an array")]
    [InlineData("""{ "name": "a", "components": [ 7 ] }""", "a component must be a JSON object, not 7")]
    [InlineData("""{ "name": "a", "components": [ { "type": "SpriteRenderer", "sortingOrder": 1e300 } ] }""", "sortingOrder")]
    public void Damaged_templates_name_the_object_and_member_at_fault(string json, string expected) =>
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => TemplateReader.Read(json, null)).Message);
}
