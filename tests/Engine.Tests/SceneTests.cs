namespace Engine.Tests;

public class SceneTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public List<object?> Got = [];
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
        hidden.SetActive(false);

        Assert.Same(root, GameObject.Find("GameManager"));
        Assert.Same(panel, GameObject.Find("Panel"));
        Assert.Same(panel, GameObject.Find("Canvas/Panel"));
        Assert.Same(panel, GameObject.Find("/Canvas/Panel"));
        Assert.Null(GameObject.Find("/Panel"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Equal(new[] { canvas, panel }, GameObject.FindGameObjectsWithTag("UI"));
        Assert.Same(canvas, GameObject.FindWithTag("UI"));
        Assert.Equal(new[] { "GameManager", "Canvas", "Panel" }, Runtime.Scene.EnumerateObjects().Select(g => g.name));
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

        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(kept.IsKeptAcrossLoads);
        Assert.Equal(new[] { kept }, Runtime.Scene.GetRootGameObjects());
        Assert.Same(kept, GameObject.Find("GameManager"));
    }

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
        Assert.Same(r, root.GetComponent<Transform>()!.GetComponentInChildren<Behaviour>());
        Assert.Same(r, child.GetComponent("Receiver"));
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(r, root.GetComponentInChildren<Receiver>(includeInactive: true));
        Assert.Equal(new[] { r }, EngineObject.FindObjectsOfType<Receiver>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Receiver>());
    }
}
