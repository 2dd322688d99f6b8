/*
 * Checks what EngineObject.Instantiate copies, shares and drops when it clones a game object, a
 * component or an asset. BuildTemplate makes a small hierarchy whose Holder has fields for
 * different kinds of values and references. The tests clone it, then compare the clone with the
 * template, or change the clone and look at the template again. The template and its clones share
 * one AwakeLog, so its list shows which holders woke and in what order.
 */
namespace Engine.Tests;

public class CloneTests : EngineTest
{
    private sealed class SharedAsset : EngineObject;

    /// <summary>Not serialisable, so clones share it: it sees every Awake.</summary>
    private sealed class AwakeLog
    {
        public List<Holder> Woken { get; } = [];
    }

    /// <summary>
    /// Serialisable, unlike AwakeLog, so a clone gets its own copy and Target inside it is
    /// redirected to the clone's object.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public string Label = "";
        public GameObject? Target;
    }

    /// <summary>
    /// Inside, Slots and Config.Target point into the template's own hierarchy and must be
    /// redirected in a clone; Outside and Asset point elsewhere and must stay the same.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Count;
        public List<string> Items = [];
        public int[] Numbers = [];
        public Dictionary<string, Transform> Slots = [];
        public Transform? Inside;
        public GameObject? Outside;
        public SharedAsset? Asset;
        public Settings Config = new();
        /// <summary>
        /// Delegates are not carried over: the clone's Callback is null even though the template's
        /// is set.
        /// </summary>
        public Action? Callback;
        public AwakeLog? Awakes;
        /// <summary>
        /// Private and without an attribute, yet its value must reach the clone too.
        /// </summary>
        private int hidden;

        public int Hidden { get => hidden; set => hidden = value; }
        protected override void Awake() => Awakes?.Woken.Add(this);
    }

    /// <summary>
    /// Returns an active template whose Holder has already woken, so the first entry in its
    /// AwakeLog is the original.
    /// </summary>
    private (GameObject Template, Holder Holder, GameObject Outside, SharedAsset Asset) BuildTemplate()
    {
        var template = new GameObject("Enemy") { tag = "Foe", layer = 5 };
        template.transform.position = new Vector3(1f, 2f, 3f);
        var gun = new GameObject("Gun");
        gun.transform.SetParent(template.transform, false);
        gun.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(gun.transform, false);
        hidden.SetActive(false);

        var outside = new GameObject("Player");
        var asset = new SharedAsset { name = "icon" };
        var awakes = new AwakeLog();
        // Awake runs inside AddComponent on an active object, when Awakes would still be null.
        // Switching the object off first delays Awake until the log is in place.
        template.SetActive(false);
        Holder h = template.AddComponent<Holder>();
        h.Awakes = awakes;
        template.SetActive(true);
        h.Count = 7;
        h.Items = ["a", "b"];
        h.Numbers = [1, 2, 3];
        h.Slots = new Dictionary<string, Transform> { ["gun"] = gun.transform };
        h.Inside = gun.transform;
        h.Outside = outside;
        h.Asset = asset;
        h.Config = new Settings { Label = "boss", Target = hidden };
        h.Callback = () => { };
        h.Hidden = 42;
        return (template, h, outside, asset);
    }

    [Fact]
    public void Clone_keeps_component_state_and_points_inner_references_into_itself()
    {
        (GameObject template, Holder original, GameObject outside, SharedAsset asset) = BuildTemplate();

        GameObject clone = EngineObject.Instantiate(template);
        Holder h = clone.GetComponent<Holder>()!;

        Assert.Equal("Enemy(Clone)", clone.name);
        Assert.Equal("Foe", clone.tag);
        Assert.Equal(5, clone.layer);
        Assert.Equal(new Vector3(1f, 2f, 3f), clone.transform.position);
        Transform gun = clone.transform.Find("Gun")!;
        // The path goes through Gun and must find Hidden although it is inactive.
        Transform hidden = clone.transform.Find("Gun/Hidden")!;
        Assert.False(hidden.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), gun.localPosition);

        Assert.Equal(7, h.Count);
        Assert.Equal(42, h.Hidden);
        Assert.Equal(new[] { "a", "b" }, h.Items);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        // Both references must lead to the clone's own Gun, not to the template's.
        Assert.Same(gun, h.Inside);
        Assert.Same(gun, h.Slots["gun"]);
        Assert.Same(hidden.gameObject, h.Config.Target);
        Assert.Equal("boss", h.Config.Label);
        Assert.Same(outside, h.Outside);
        Assert.Same(asset, h.Asset);
        Assert.Null(h.Callback);
        // The clone's entry also proves that its fields were filled in before its Awake ran; with
        // Awakes still null nothing would have been added.
        Assert.Equal(new[] { original, h }, h.Awakes!.Woken);
    }

    [Fact]
    public void Changing_the_clone_changes_nothing_in_the_template()
    {
        (GameObject template, Holder original, _, _) = BuildTemplate();
        GameObject clone = EngineObject.Instantiate(template);
        Holder h = clone.GetComponent<Holder>()!;

        // Changes values, collections, nested data and the hierarchy, since a shallow copy would
        // pass for plain numbers but share the list, array, dictionary and Settings.
        h.Count = 1;
        h.Items.Add("c");
        h.Numbers[0] = 99;
        h.Slots.Clear();
        h.Config.Label = "minion";
        clone.name = "Other";
        clone.transform.Find("Gun")!.localPosition = Vector3.zero;
        clone.transform.Find("Gun")!.SetParent(null);
        new GameObject("Extra").transform.SetParent(clone.transform);

        Assert.Equal(7, original.Count);
        Assert.Equal(new[] { "a", "b" }, original.Items);
        Assert.Equal(new[] { 1, 2, 3 }, original.Numbers);
        Assert.Single(original.Slots);
        Assert.Equal("boss", original.Config.Label);
        Assert.Equal("Enemy", template.name);
        // The clone lost Gun and gained Extra, while the template still has just its one child.
        Assert.Equal(1, template.transform.childCount);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), template.transform.Find("Gun")!.localPosition);
        Assert.Same(template.transform.Find("Gun"), original.Inside);
    }

    [Fact]
    public void Instantiate_places_the_clone_under_a_parent_or_at_a_position()
    {
        (GameObject template, _, _, _) = BuildTemplate();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);

        GameObject local = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        // With only a parent given, the template's position is kept as a local one, so under a
        // parent at x = 10 the clone does not stay at world x = 1.
        Assert.Equal(new Vector3(1f, 2f, 3f), local.transform.localPosition);

        // Here the position and rotation are in world space: the clone lands at x = 5 although its
        // parent is at x = 10.
        GameObject placed = EngineObject.Instantiate(template, new Vector3(5f, 5f, 0f), Quaternion.Euler(0f, 0f, 90f), parent.transform);
        Assert.Equal(new Vector3(5f, 5f, 0f), placed.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 90f), placed.transform.rotation) < 0.01f);

        // Cloning a component clones its whole game object and returns the matching component of
        // the copy.
        Holder fromComponent = EngineObject.Instantiate(template.GetComponent<Holder>()!);
        Assert.NotSame(template, fromComponent.gameObject);
        Assert.Equal("Enemy(Clone)", fromComponent.gameObject.name);
    }

    [Fact]
    public void Clone_of_an_inactive_template_stays_asleep_until_activated()
    {
        (GameObject template, Holder original, _, _) = BuildTemplate();
        // The original woke while BuildTemplate ran, so switching the template off now affects
        // only whether the clone starts out active.
        template.SetActive(false);
        GameObject clone = EngineObject.Instantiate(template);
        Holder h = clone.GetComponent<Holder>()!;
        Assert.Equal(new[] { original }, original.Awakes!.Woken);
        clone.SetActive(true);
        Assert.Equal(new[] { original, h }, original.Awakes.Woken);
    }

    private sealed class TableAsset : EngineObject
    {
        public List<int> Rows = [];
    }

    [Fact]
    public void Cloning_an_asset_copies_its_data()
    {
        var original = new TableAsset { name = "table", Rows = [1, 2] };
        TableAsset copy = EngineObject.Instantiate(original);
        // If the list were shared, this would add a third row to the original as well.
        copy.Rows.Add(3);
        Assert.Equal("table(Clone)", copy.name);
        Assert.Equal(new[] { 1, 2 }, original.Rows);
        Assert.NotEqual(original.GetInstanceID(), copy.GetInstanceID());
    }
}
