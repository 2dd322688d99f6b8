/*
 * Covers the scene graph as callers see it: finding objects and components, sending messages,
 * unloading, replacing transforms, and the order of root objects. Most tests build a small
 * hierarchy, change it and compare what the searches return. The later ones keep a plain list as a
 * model beside the scene and require both to agree, during destruction as well as after it.
 * Receiver marks the objects to search for, and Witness records the scene from inside OnDestroy.
 */
namespace Engine.Tests;

public class SceneTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public List<object?> Got = [];
        /// <summary>
        /// Private on purpose for the test: SendMessage has to reach it by name all the same.
        /// </summary>
        private void OnNativeReply(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("GameManager");
        var canvas = new GameObject("Canvas") { tag = "UI" };
        var panel = new GameObject("Panel") { tag = "UI" };
        panel.transform.SetParent(canvas.transform);
        var hidden = new GameObject("Hidden") { tag = "UI" };
        hidden.transform.SetParent(canvas.transform);
        // Hidden carries the same tag and parent as Panel, so being inactive is the only reason it
        // can be missing from the results below.
        hidden.SetActive(false);

        Assert.Same(root, GameObject.Find("GameManager"));
        Assert.Same(panel, GameObject.Find("Panel"));
        Assert.Same(panel, GameObject.Find("Canvas/Panel"));
        Assert.Same(panel, GameObject.Find("/Canvas/Panel"));
        // A leading slash ties the path to a root, and Panel is a child of Canvas. Without the
        // slash the name matches at any depth, as above.
        Assert.Null(GameObject.Find("/Panel"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Equal(new[] { canvas, panel }, GameObject.FindGameObjectsWithTag("UI"));
        Assert.Same(canvas, GameObject.FindWithTag("UI"));
        Assert.Equal(new[] { "GameManager", "Canvas", "Panel" }, Runtime.Scene.EnumerateObjects().Select(g => g.name));
        // The three active objects and Hidden.
        Assert.Equal(4, Runtime.Scene.EnumerateObjects(includeInactive: true).Count());
    }

    [Fact]
    public void SendMessage_calls_the_named_method_on_every_component_and_reports_no_receiver()
    {
        var go = new GameObject("GameManager");
        Receiver a = go.AddComponent<Receiver>();
        Receiver b = go.AddComponent<Receiver>();
        go.SendMessage("OnNativeReply", "{\"id\":1}");
        go.SendMessage("Ping");
        // Each component receives both calls in the order sent, with the argument passed on to the
        // method that takes one.
        Assert.Equal(new object?[] { "{\"id\":1}", "ping" }, a.Got);
        Assert.Equal(a.Got, b.Got);

        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) lock (errors) errors.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            go.SendMessage("Missing");
            go.SendMessage("Missing", SendMessageOptions.DontRequireReceiver);
        }
        finally { Application.logMessageReceived -= OnLog; }
        // Only the first call reports; DontRequireReceiver silences the second.
        Assert.Equal(new[] { "SendMessage Missing has no receiver on 'GameManager'." }, errors);
    }

    [Fact]
    public void Unloading_the_scene_keeps_objects_marked_to_survive_loads()
    {
        var kept = new GameObject("GameManager");
        EngineObject.DontDestroyOnLoad(kept);
        var child = new GameObject("Child");
        child.transform.SetParent(kept.transform);
        var gone = new GameObject("Level");

        Runtime.Scene.UnloadObjects();

        // No step comes between the unload and this check, so unloading must destroy at once and
        // not wait for the end of the frame.
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The child was never marked itself; it survives because its root was.
        Assert.False(child.IsDestroyed);
        Assert.True(kept.IsKeptAcrossLoads);
        Assert.Equal(new[] { kept }, Runtime.Scene.GetRootGameObjects());
        Assert.Same(kept, GameObject.Find("GameManager"));
    }

    /// <summary>
    /// The combined values are sums of bits: 52 is 4 + 16 + 32, and 61 adds 1 and 8 to that. Code
    /// that stores or casts the numbers depends on them.
    /// </summary>
    [Theory]
    [InlineData(HideFlags.HideInHierarchy, 1)]
    [InlineData(HideFlags.DontSave, 52)]
    [InlineData(HideFlags.HideAndDontSave, 61)]
    public void Hide_flags_keep_their_conventional_values(HideFlags flags, int value) => Assert.Equal(value, (int)flags);

    [Fact]
    public void Adding_a_transform_type_replaces_the_transform_and_keeps_the_hierarchy()
    {
        var parent = new GameObject("Parent");
        var go = new GameObject("Item");
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform);

        // An object has exactly one transform, so adding a derived one swaps it in. The links from
        // the parent and from the child must both point to the new instance, and the local
        // position must carry over.
        SpecialTransform special = go.AddComponent<SpecialTransform>();

        Assert.Same(special, go.transform);
        Assert.Same(parent.transform, special.parent);
        Assert.Same(special, child.transform.parent);
        Assert.Same(special, parent.transform.GetChild(0));
        Assert.Equal(new Vector3(1f, 2f, 3f), special.localPosition);
        Assert.Single(go.GetComponents<Transform>());
    }

    private sealed class SpecialTransform : Transform;

    [Fact]
    public void Components_are_found_on_children_and_parents()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        Receiver r = child.AddComponent<Receiver>();
        Assert.Same(r, root.GetComponentInChildren<Receiver>());
        Assert.Same(r, child.GetComponentInParent<Receiver>());
        // The search also matches by base type: Receiver is found when Behaviour is asked for.
        Assert.Same(r, root.GetComponent<Transform>()!.GetComponentInChildren<Behaviour>());
        // The lookup by text uses the simple type name, without the enclosing class.
        Assert.Same(r, child.GetComponent("Receiver"));
        child.SetActive(false);
        // The default search skips inactive objects, although root itself is still active.
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(r, root.GetComponentInChildren<Receiver>(includeInactive: true));
        Assert.Equal(new[] { r }, EngineObject.FindObjectsOfType<Receiver>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Receiver>());
    }

    // Searches over the scene are kept between frames; every kind of change must show in the next search.
    public static TheoryData<string, string[]> SceneChanges => new()
    {
        { "nothing", ["a", "b", "c"] },
        { "an object with one is added", ["a", "b", "c", "new"] },
        { "a component is added", ["a", "b", "c", "bare"] },
        { "a component is destroyed", ["a", "c"] },
        { "an object is destroyed", ["a", "b"] },
        { "a parent is deactivated", ["a"] },
        { "a parent is deactivated and again activated", ["a", "b", "c"] },
        { "a child moves under an inactive object", ["a", "b"] },
        { "a root moves first", ["c", "a", "b"] },
        { "a child moves before its sibling", ["a", "c", "b"] },
        { "an object is cloned", ["a", "b", "c", "a(Clone)", "b", "c"] },
    };

    /// <summary>
    /// Every case starts from the same scene: a with children b and c, each holding a Receiver,
    /// then the roots bare and hidden. One change follows, and the search must return the matching
    /// names in hierarchy order. The case "nothing" has no branch below and so checks a repeated
    /// search.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneChanges))]
    public void Searching_the_scene_after_a_change_finds_what_is_there(string change, string[] expected)
    {
        var a = new GameObject("a");
        a.AddComponent<Receiver>();
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        b.AddComponent<Receiver>();
        var c = new GameObject("c");
        c.transform.SetParent(a.transform);
        c.AddComponent<Receiver>();
        var bare = new GameObject("bare");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // This search must come before the change: it fills whatever is kept between searches, so
        // that a stale result would show up at the end.
        Assert.Equal(["a", "b", "c"], Names());

        switch (change)
        {
            case "an object with one is added": new GameObject("new").AddComponent<Receiver>(); break;
            case "a component is added": bare.AddComponent<Receiver>(); break;
            case "a component is destroyed": EngineObject.DestroyImmediate(b.GetComponent<Receiver>()!); break;
            case "an object is destroyed": EngineObject.DestroyImmediate(c); break;
            // Moving b under c first makes one deactivation hide two receivers, which leaves only
            // a.
            case "a parent is deactivated": b.transform.SetParent(c.transform); c.SetActive(false); break;
            // The search in between has to see the empty state, or a result kept from before the
            // deactivation could pass unnoticed.
            case "a parent is deactivated and again activated": a.SetActive(false); Assert.Empty(Names()); a.SetActive(true); break;
            case "a child moves under an inactive object": c.transform.SetParent(hidden.transform); break;
            // Detaching c makes it the last root; moving it first then puts it ahead of a and its
            // remaining child b.
            case "a root moves first": c.transform.SetParent(null); c.transform.SetAsFirstSibling(); break;
            case "a child moves before its sibling": c.transform.SetSiblingIndex(0); break;
            // The copy becomes the last root. Only the copied root gets the "(Clone)" suffix; its
            // children keep their names.
            case "an object is cloned": EngineObject.Instantiate(a); break;
        }

        Assert.Equal(expected, Names());
    }

    private static string[] Names() => EngineObject.FindObjectsOfType<Receiver>().Select(r => r.name).ToArray();

    /// <summary>Writes down, as it is destroyed, what the scene looks like to it.</summary>
    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// Static, so the records outlive the destroyed components. It is shared by all cases of
        /// the theory, so each must clear it first.
        /// </summary>
        public static readonly List<string> Seen = [];

        protected override void OnDestroy()
        {
            Scene scene = gameObject.Runtime.Scene;
            // The text must match Expected character for character. A dying root still counts
            // itself, its child and its witness: a lone r0 reports "r0: 1 roots [r0] at 0; objects
            // [r0 r0-child]; 1 witnesses; finds r0".
            Seen.Add($"{name}: {scene.rootCount} roots [{string.Join(" ", scene.GetRootGameObjects().Select(g => g.name))}]"
                + $" at {transform.GetSiblingIndex()}; objects [{string.Join(" ", scene.EnumerateObjects().Select(g => g.name))}];"
                + $" {EngineObject.FindObjectsOfType<Witness>().Length} witnesses; finds {GameObject.Find("/" + name)?.name ?? "nothing"}");
        }
    }

    // What a handler would have seen had each root been taken out of a plain list the moment it was destroyed.
    private static string Expected(List<string> roots, string dying) =>
        $"{dying}: {roots.Count} roots [{string.Join(" ", roots)}] at {roots.IndexOf(dying)}; objects [{string.Join(" ", roots.SelectMany(r => new[] { r, r + "-child" }))}];"
        + $" {roots.Count} witnesses; finds {dying}";

    [Theory]
    [InlineData("the scene unloads")]
    [InlineData("a frame destroys many roots")]
    [InlineData("roots are destroyed at once, last first")]
    public void Handlers_see_the_scene_as_it_is_at_their_turn_while_many_roots_go(string how)
    {
        Witness.Seen.Clear();
        var roots = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var root = new GameObject("r" + i);
            root.AddComponent<Witness>();
            new GameObject($"r{i}-child").transform.SetParent(root.transform);
            roots.Add(root);
        }
        // Only the unload spares these two. They sit in the middle of the list, so the survivors
        // must keep their places while neighbours vanish on both sides. In the other two cases r41
        // is destroyed like any other root.
        EngineObject.DontDestroyOnLoad(roots[7]);
        EngineObject.DontDestroyOnLoad(roots[41]);

        // The order in which they go: more than enough for the scene to tidy up its holes on the way.
        List<GameObject> order = how switch
        {
            "the scene unloads" => roots.Where(r => r != roots[7] && r != roots[41]).ToList(),
            "a frame destroys many roots" => roots.Where((_, i) => i % 3 == 0).Reverse().Concat(roots.Where((_, i) => i % 3 == 2)).ToList(),
            _ => Enumerable.Reverse(roots).Take(50).ToList(),
        };
        // The expected lines are worked out before anything is destroyed. Each root is described
        // while still in the model and removed afterwards. When a frame destroys many, r57 goes
        // first and sees 60 roots with itself at 57; r54 then sees 59 with itself at 54.
        var model = roots.Select(r => r.name).ToList();
        var expected = new List<string>();
        foreach (GameObject dying in order)
        {
            expected.Add(Expected(model, dying.name));
            model.Remove(dying.name);
        }

        switch (how)
        {
            case "the scene unloads": Runtime.Scene.UnloadObjects(); break;
            // Destroy only queues the object; the step carries the queue out, and must do so in
            // the order of the calls.
            case "a frame destroys many roots": foreach (GameObject go in order) EngineObject.Destroy(go); Step(); break;
            default: foreach (GameObject go in order) EngineObject.DestroyImmediate(go); break;
        }

        Assert.Equal(expected, Witness.Seen);
        Assert.Equal(model, Runtime.Scene.GetRootGameObjects().Select(g => g.name));
        Assert.Equal(model.Count, Runtime.Scene.rootCount);
        // The indexes of the survivors must close up to 0, 1, 2 and so on, with no gaps where
        // roots were taken out.
        Assert.Equal(Enumerable.Range(0, model.Count), Runtime.Scene.GetRootGameObjects().Select(g => g.transform.GetSiblingIndex()));
    }

    [Fact]
    public void Roots_keep_their_order_through_any_mix_of_adds_removals_and_moves()
    {
        // A fixed seed makes every run take the same steps, so a failure can be repeated.
        var random = new Random(1812);
        var model = new List<GameObject>();
        var children = new List<GameObject>();
        int made = 0;
        GameObject Make()
        {
            // The number is never reused, so each name belongs to one object and the search by
            // path below cannot hit another.
            var go = new GameObject("r" + made++);
            go.AddComponent<Receiver>();
            return go;
        }
        for (int i = 0; i < 80; i++) model.Add(Make());

        for (int step = 0; step < 3000; step++)
        {
            int pick = model.Count == 0 ? 0 : random.Next(model.Count);
            // Below 20 roots only the branches that add or detach can be drawn, so the list grows
            // back. From 20 on all ten numbers are possible; 9, and any branch whose condition
            // fails, leaves the scene alone and only the checks run.
            switch (random.Next(model.Count < 20 ? 3 : 10))
            {
                case 0 or 1:
                    model.Add(Make());
                    break;
                case 2 when children.Count > 0:
                    // Back to the root: last in line.
                    GameObject child = children[random.Next(children.Count)];
                    children.Remove(child);
                    child.transform.SetParent(null);
                    model.Add(child);
                    break;
                case 3 or 4 or 5 when model.Count > 0:
                    EngineObject.DestroyImmediate(model[pick]);
                    model.RemoveAt(pick);
                    break;
                case 6 when model.Count > 1:
                    GameObject moved = model[pick];
                    // The index runs from -2 to two past the count, to cover values out of range
                    // at both ends.
                    int index = random.Next(-2, model.Count + 3);
                    moved.transform.SetSiblingIndex(index);
                    model.RemoveAt(pick);
                    // The clamp uses the count after removal. With 30 roots and index 32, the list
                    // is down to 29 and the object goes in at 29, the end.
                    model.Insert(Math.Clamp(index, 0, model.Count), moved);
                    break;
                case 7 when model.Count > 1:
                    GameObject adopted = model[pick];
                    // Taken out before the new parent is drawn, so an object can never be picked
                    // as its own parent.
                    model.RemoveAt(pick);
                    adopted.transform.SetParent(model[random.Next(model.Count)].transform);
                    children.Add(adopted);
                    break;
                case 8 when model.Count > 0:
                    Assert.Equal(pick, model[pick].transform.GetSiblingIndex());
                    break;
            }
            // Destroying a root takes its descendants along, so adopted objects may be gone
            // without a branch having removed them from this list. Detaching one of those later
            // would break the model.
            children.RemoveAll(c => c.IsDestroyed);

            Assert.Equal(model.Count, Runtime.Scene.rootCount);
            Assert.Equal(model, Runtime.Scene.GetRootGameObjects());
            if (step % 50 == 0)
            {
                // The search also returns adopted objects deeper down; the filter keeps the roots,
                // whose order must match the model.
                Assert.Equal(model, EngineObject.FindObjectsOfType<Receiver>().Select(r => r.gameObject).Where(g => g.transform.parent is null));
                if (model.Count > 0) Assert.Same(model[^1], GameObject.Find("/" + model[^1].name));
            }
        }
        Assert.Equal(Enumerable.Range(0, model.Count), model.Select(g => g.transform.GetSiblingIndex()));
    }
}
