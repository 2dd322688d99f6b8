/*
 * Tests the transform hierarchy in two respects: the arithmetic between local and world space, and
 * the bookkeeping of a parent's children. The arithmetic tests compare through the two Near
 * helpers, since float results are rarely exact. The child-order tests keep a plain List as a
 * model, make the same change to it and to the real parent, and require both to agree. Witness
 * extends that to destruction by recording what a handler sees while its siblings are going.
 */
namespace Engine.Tests;

public class TransformTests : EngineTest
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The allowed error grows with the expected length, so (100, 200, 0) may be off by about
    /// 0.002, but it never falls below 1e-5 for short vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude <= Tolerance * MathF.Max(1f, expected.magnitude), $"expected {expected.ToString("F6")}, got {actual.ToString("F6")}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit allows an angle of roughly 0.16 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) < 1e-6f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Position, Euler angles and scale of a parent. The one uneven scale, (2, 3, 1), comes without
    /// rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        { new Vector3(3f, -2f, 1f), new Vector3(0f, 0f, 30f), new Vector3(2f, 2f, 2f) },
        { new Vector3(-5f, 4f, 0f), new Vector3(10f, 20f, 30f), new Vector3(0.5f, 0.5f, 0.5f) },
        { new Vector3(100f, 200f, 0f), Vector3.zero, new Vector3(2f, 3f, 1f) },
        { Vector3.zero, new Vector3(0f, 180f, 0f), Vector3.one },
    };

    private static GameObject MakeParent(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var parent = new GameObject("Parent");
        parent.transform.localPosition = position;
        parent.transform.localEulerAngles = euler;
        parent.transform.localScale = scale;
        return parent;
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeping_the_world_position_round_trips(Vector3 position, Vector3 euler, Vector3 scale)
    {
        GameObject parent = MakeParent(position, euler, scale);
        var child = new GameObject("Child");
        child.transform.position = new Vector3(1.5f, -0.25f, 2f);
        child.transform.rotation = Quaternion.Euler(15f, 25f, 35f);
        Vector3 worldPosition = child.transform.position;
        Quaternion worldRotation = child.transform.rotation;

        child.transform.SetParent(parent.transform, true);
        Near(worldPosition, child.transform.position);
        Near(worldRotation, child.transform.rotation);
        // Ties the new local position to the parent's own mapping, so a world position that was
        // merely remembered would not pass.
        Near(worldPosition, parent.transform.TransformPoint(child.transform.localPosition));

        // Without a parent, local and world values coincide, and the scale must return to one
        // after having been divided by the parent's.
        child.transform.SetParent(null, true);
        Near(worldPosition, child.transform.position);
        Near(worldPosition, child.transform.localPosition);
        Near(worldRotation, child.transform.rotation);
        Near(Vector3.one, child.transform.localScale);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeping_local_values_moves_the_child_with_the_parent(Vector3 position, Vector3 euler, Vector3 scale)
    {
        GameObject parent = MakeParent(position, euler, scale);
        var child = new GameObject("Child");
        var local = new Vector3(1f, 2f, 3f);
        child.transform.localPosition = local;

        child.transform.SetParent(parent.transform, false);
        Near(local, child.transform.localPosition);
        // A local point is scaled first, then rotated, then moved. Another order gives a different
        // place as soon as the parent has both a rotation and an offset.
        Near(position + Quaternion.Euler(euler) * Vector3.Scale(scale, local), child.transform.position);
        // A transform's own position is the zero point of its local space. Adding local to both
        // sides lets the tolerance follow that vector's length.
        Near(local, child.transform.InverseTransformPoint(child.transform.position) + local);

        // Assigning a world position under a parent has to be converted to a local one, which the
        // last check works out independently.
        child.transform.position = new Vector3(7f, 8f, 9f);
        Near(new Vector3(7f, 8f, 9f), child.transform.position);
        Near(child.transform.localPosition, parent.transform.InverseTransformPoint(new Vector3(7f, 8f, 9f)));
    }

    [Fact]
    public void World_rotation_and_scale_compose_down_the_hierarchy()
    {
        GameObject a = MakeParent(Vector3.zero, new Vector3(0f, 0f, 90f), new Vector3(2f, 2f, 2f));
        var b = new GameObject("B");
        b.transform.SetParent(a.transform, false);
        b.transform.localPosition = new Vector3(1f, 0f, 0f);
        b.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        b.transform.localScale = new Vector3(3f, 3f, 3f);

        // The local (1, 0, 0) doubles to (2, 0, 0) and turns 90 degrees to (0, 2, 0). The angles
        // add up to 180, the scales multiply to 6, and the right axis therefore points along -x.
        Near(new Vector3(0f, 2f, 0f), b.transform.position);
        Near(Quaternion.Euler(0f, 0f, 180f), b.transform.rotation);
        Near(new Vector3(6f, 6f, 6f), b.transform.lossyScale);
        Near(new Vector3(-1f, 0f, 0f), b.transform.right);
    }

    [Fact]
    public void Find_by_path_children_and_sibling_order()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        c.transform.SetParent(a.transform);
        // An inactive child must still be found by path.
        c.SetActive(false);

        Assert.Same(c.transform, root.transform.Find("A/C"));
        Assert.Null(root.transform.Find("A/Missing"));
        Assert.Equal(2, root.transform.childCount);
        Assert.Same(b.transform, root.transform.GetChild(1));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => root.transform.GetChild(2));
        Assert.Contains("'Root' has 2 children", error.Message);

        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Equal(new[] { "B", "A" }, root.transform.Cast<Transform>().Select(t => t.name));

        // C lies below Root by way of A, so this would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => root.transform.SetParent(c.transform));
    }

    private sealed class Tag : Behaviour;

    [Fact]
    public void Children_keep_their_order_through_any_mix_of_adds_removals_and_moves()
    {
        // The fixed seed repeats the same sequence of operations, so a failure can be run again.
        var random = new Random(2718);
        Transform parent = new GameObject("Parent").transform;
        Transform elsewhere = new GameObject("Elsewhere").transform;
        var model = new List<Transform>();
        // Children that were moved out, to another parent or to the root, and may come back later
        // at the end of the list.
        var away = new List<Transform>();
        int made = 0;
        // The running number keeps names unique, which the lookup by name further down relies on.
        // The Tag lets the component searches find the child.
        Transform Make()
        {
            var go = new GameObject("c" + made++);
            go.AddComponent<Tag>();
            go.transform.SetParent(parent, false);
            return go.transform;
        }
        for (int i = 0; i < 60; i++) model.Add(Make());

        for (int step = 0; step < 4000; step++)
        {
            // Phases of growing and of clearing, the latter mostly from the front (a script walking its items)
            // and sometimes from the back, so that the slots fill up with holes and are tidied on the way.
            bool clearing = step / 300 % 2 == 1;
            // The first, the last or a random child, in equal parts; 0 is a placeholder for an
            // empty list, which the guards below keep from being used.
            int pick = model.Count == 0 ? 0 : random.Next(3) switch { 0 => 0, 1 => model.Count - 1, _ => random.Next(model.Count) };
            // Values from 7 up destroy a child: 3 of 10 while growing, 9 of 16 while clearing.
            // Adding keeps two values in both, so the list shrinks in the clearing phases. When a
            // guard fails, nothing changes in that step and only the checks run.
            switch (random.Next(clearing ? 16 : 10))
            {
                case 0 or 1:
                    model.Add(Make());
                    break;
                case 2 when away.Count > 0:
                    Transform back = away[random.Next(away.Count)];
                    away.Remove(back);
                    back.SetParent(parent);
                    model.Add(back);
                    break;
                case 3 when model.Count > 0:
                    Transform leaving = model[pick];
                    model.RemoveAt(pick);
                    leaving.SetParent(random.Next(2) == 0 ? elsewhere : null);
                    away.Add(leaving);
                    break;
                case 4 when model.Count > 1:
                    Transform moved = model[pick];
                    // Indices may fall outside the list on purpose. With five children, 7 must end
                    // up at the last place, 4, and -2 at the first; the model does the same by
                    // clamping after the removal.
                    int index = random.Next(3) switch { 0 => 0, 1 => int.MaxValue, _ => random.Next(-2, model.Count + 3) };
                    if (index == 0) moved.SetAsFirstSibling();
                    else if (index == int.MaxValue) moved.SetAsLastSibling();
                    else moved.SetSiblingIndex(index);
                    model.RemoveAt(pick);
                    model.Insert(Math.Clamp(index, 0, model.Count), moved);
                    break;
                case 5 when model.Count > 0:
                    Assert.Equal(pick, model[pick].GetSiblingIndex());
                    break;
                case 6 when model.Count > 0:
                    Assert.Same(model[pick], parent.GetChild(pick));
                    break;
                case >= 7 when model.Count > 0:
                    EngineObject.DestroyImmediate(model[pick].gameObject);
                    model.RemoveAt(pick);
                    break;
            }

            Assert.Equal(model.Count, parent.childCount);
            Assert.Equal(model, parent.Cast<Transform>());
            // Count and enumeration are compared after each step, while these other ways of
            // reading the children are sampled every 40 steps.
            if (step % 40 == 0)
            {
                Assert.Equal(model, Enumerable.Range(0, parent.childCount).Select(parent.GetChild));
                Assert.Equal(model, parent.GetComponentsInChildren<Tag>().Select(t => t.transform));
                // The search covers the whole scene and also finds tagged children that were moved
                // away, so they are filtered out by parent.
                Assert.Equal(model, EngineObject.FindObjectsOfType<Tag>().Select(t => t.transform).Where(t => t.parent == parent));
                if (model.Count > 0) Assert.Same(model[^1], parent.Find(model[^1].name));
            }
        }
        Assert.Equal(Enumerable.Range(0, model.Count), model.Select(t => t.GetSiblingIndex()));
    }

    /// <summary>
    /// Records the sibling list as it stands during its own destruction. The list of records is
    /// static and shared, so a test has to clear it first.
    /// </summary>
    private sealed class Witness : Behaviour
    {
        public static readonly List<string> Seen = [];

        protected override void OnDestroy()
        {
            // The handler needs the parent still attached at this point, and the count, index and
            // number of witnesses still include the dying child itself.
            Transform parent = transform.parent!;
            Seen.Add($"{name}: {parent.childCount} children [{string.Join(" ", parent.Cast<Transform>().Select(t => t.name))}]"
                + $" at {transform.GetSiblingIndex()}; first {parent.GetChild(0).name}; {EngineObject.FindObjectsOfType<Witness>().Length} witnesses");
        }
    }

    [Theory]
    [InlineData("a frame destroys them first to last")]
    [InlineData("a frame destroys every other one, then the rest last first")]
    [InlineData("they are destroyed at once, last first")]
    [InlineData("their parent is destroyed")]
    public void Handlers_see_the_children_as_they_are_at_their_turn_while_many_go(string how)
    {
        Witness.Seen.Clear();
        GameObject parent = new("List");
        var children = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var child = new GameObject("i" + i);
            child.AddComponent<Witness>();
            child.transform.SetParent(parent.transform);
            children.Add(child);
        }
        // The order in which handlers should run. For every other one that is i0, i2 up to i58,
        // then i59, i57 down to i1.
        List<GameObject> order = how switch
        {
            "a frame destroys them first to last" or "their parent is destroyed" => children,
            "a frame destroys every other one, then the rest last first" =>
                children.Where((_, i) => i % 2 == 0).Concat(children.Where((_, i) => i % 2 == 1).Reverse()).ToList(),
            _ => Enumerable.Reverse(children).ToList(),
        };
        // What a handler would have seen had each child been taken out of a plain list the moment it was destroyed;
        // a parent's own destruction takes its children out with it, after every handler ran.
        var model = children.Select(c => c.name).ToList();
        var expected = new List<string>();
        foreach (GameObject dying in order)
        {
            // Written before the removal, so the dying child counts itself. In the every-other-one
            // case i2 is second and sees 59 children, itself at index 1 and i1 first.
            expected.Add($"{dying.name}: {model.Count} children [{string.Join(" ", model)}] at {model.IndexOf(dying.name)}; first {model[0]}; {model.Count} witnesses");
            if (how != "their parent is destroyed") model.Remove(dying.name);
        }

        switch (how)
        {
            case "their parent is destroyed": EngineObject.Destroy(parent); Step(); break;
            case "they are destroyed at once, last first": foreach (GameObject go in order) EngineObject.DestroyImmediate(go); break;
            // Destroy only marks the objects, and the frame run by Step carries the destruction
            // out; the immediate case above needs no frame.
            default: foreach (GameObject go in order) EngineObject.Destroy(go); Step(); break;
        }

        Assert.Equal(expected, Witness.Seen);
        // The checks below use the parent, which is destroyed in this case.
        if (how == "their parent is destroyed") return;
        Assert.Equal(0, parent.transform.childCount);
        // After so many removals the parent must take a new child at index 0, with no trace of the
        // former ones.
        Transform next = new GameObject("next").transform;
        next.SetParent(parent.transform);
        Assert.Equal(0, next.GetSiblingIndex());
        Assert.Same(next, parent.transform.GetChild(0));
    }

    [Fact]
    public void DetachChildren_moves_them_to_the_root_in_place()
    {
        GameObject parent = MakeParent(new Vector3(5f, 0f, 0f), Vector3.zero, Vector3.one);
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1f, 0f, 0f);

        parent.transform.DetachChildren();

        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(child.transform.parent);
        // The parent at 5 and the local offset of 1 put the child at 6, and it must stay there
        // once it is a root object.
        Near(new Vector3(6f, 0f, 0f), child.transform.position);
        Assert.Contains(child, Runtime.Scene.GetRootGameObjects());
    }

    // Each changes the rotation of a transform whose angles were read before.
    public static TheoryData<string> RotationChanges => new() { "localRotation", "rotation", "Rotate", "localEulerAngles", "copy" };

    /// <summary>Angles read again after any change are the new rotation's, exactly as computed from it.</summary>
    [Theory]
    [MemberData(nameof(RotationChanges))]
    public void Euler_angles_read_after_a_change_are_the_new_rotations(string change)
    {
        var t = new GameObject("turned").transform;
        t.localEulerAngles = new Vector3(0f, 0f, 30f);
        // These reads matter although their results are dropped: angles remembered from them would
        // show up as stale values after the change.
        _ = t.localEulerAngles;
        _ = t.eulerAngles;

        switch (change)
        {
            case "localRotation": t.localRotation = Quaternion.Euler(10f, 20f, 40f); break;
            case "rotation": t.rotation = Quaternion.Euler(0f, 0f, -75f); break;
            case "Rotate": t.Rotate(0f, 0f, 12.5f); break;
            case "localEulerAngles": t.localEulerAngles = new Vector3(0f, 0f, 200f); break;
            case "copy":
                // The copy is made from a transform whose angles were already read, and from here
                // t is the copy, so the checks apply to it.
                t = EngineObject.Instantiate(t.gameObject).transform;
                t.Rotate(0f, 0f, 1f);
                break;
        }

        // The expected values are computed afresh from the quaternions, for local and world
        // rotation separately.
        Assert.Equal(t.localRotation.eulerAngles, t.localEulerAngles);
        Assert.Equal(t.rotation.eulerAngles, t.eulerAngles);
    }
}
