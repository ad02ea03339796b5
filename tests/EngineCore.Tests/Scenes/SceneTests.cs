using EngineCore.Tests.Support;

namespace EngineCore.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine _t;

    public SceneTests()
    {
        Recorder.Log.Clear();
        var content = Path.Combine(Path.GetTempPath(), "orvex-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "First.scene.json"), """
            {
              "objects": [
                { "name": "Root", "position": [1, 2, 3],
                  "components": [
                    { "type": "EngineCore.Tests.Scenes.SceneTests+Configured",
                      "fields": { "Count": 7, "Label": "hi", "Mode": "Additive", "Target": { "ref": "Root/Child" },
                                  "Peer": { "ref": "Other" }, "Items": [1, 2], "hidden": 1.5, "Nested": { "Text": "n" } } }
                  ],
                  "children": [ { "name": "Child", "active": false } ] },
                { "name": "Other", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "Tag": "other" } } ] }
              ]
            }
            """);
        File.WriteAllText(Path.Combine(content, "scenes", "Second.scene.json"), """{ "objects": [ { "name": "Fresh" } ] }""");
        _t = new TestEngine(contentDir: content, buildScenes: ["scenes/First.scene.json", "scenes/Second.scene.json"]);
    }

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_t.ContentDir, recursive: true);
    }

    public sealed class NestedValue
    {
        public string Text = "";
    }

    public sealed class Configured : ScriptComponent
    {
        public int Count;
        public string? Label;
        public LoadSceneMode Mode;
        public GameObject? Target;
        public Recorder? Peer;
        public List<int> Items = [];
        public NestedValue? Nested;
#pragma warning disable CS0649 // set by the scene file
        [Stored] private float hidden;
#pragma warning restore CS0649
        public float Hidden => hidden;
        public string? PeerTagAtAwake;

        public override void Awake() => PeerTagAtAwake = Peer?.Tag;
    }

    [Fact]
    public void A_scene_file_sets_stored_fields_and_references_before_creation_steps_run()
    {
        SceneManager.LoadScene(0);
        Assert.Null(GameObject.Find("Root"));
        _t.Engine.RunFrames(1);

        var root = GameObject.Find("Root")!;
        var c = root.GetComponent<Configured>()!;
        Assert.Equal((7, "hi", LoadSceneMode.Additive, 1.5f, "n"), (c.Count, c.Label, c.Mode, c.Hidden, c.Nested!.Text));
        Assert.Equal([1, 2], c.Items);
        Assert.Equal("Child", c.Target!.Name);
        Assert.False(c.Target.ActiveInHierarchy);
        Assert.Equal("other", c.PeerTagAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Loading_replaces_the_loaded_scenes_but_keeps_survivors()
    {
        SceneManager.LoadScene("First");
        _t.Engine.RunFrames(1);
        var keeper = new GameObject("Keeper");
        Object.DontDestroyOnLoad(keeper);
        var other = GameObject.Find("Other")!;

        var op = SceneManager.LoadSceneAsync(1);
        _t.Engine.RunFrames(1);

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.False(Object.IsAlive(other));
        Assert.Contains("other:OnDestroy", Recorder.Log);
        Assert.True(Object.IsAlive(keeper));
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("Fresh"));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Additive_loads_keep_the_scenes_already_loaded()
    {
        SceneManager.LoadScene(0);
        _t.Engine.RunFrames(1);
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        _t.Engine.RunFrames(1);
        Assert.NotNull(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("Fresh"));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Type" } ] } ] }""", "unknown component type \"No.Such.Type\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "Nope": 1 } } ] } ] }""", "object \"A\", component EngineCore.Tests.Support.Recorder at $.objects[0].components[0].fields.Nope: no stored field \"Nope\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "Tag": 5 } } ] } ] }""", "object \"A\", component EngineCore.Tests.Support.Recorder, field \"Tag\"")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "EngineCore.Tests.Scenes.SceneTests+Configured", "fields": { "Target": { "ref": "Missing" } } } ] } ] } ] }""", "object \"A/B\", component EngineCore.Tests.Scenes.SceneTests+Configured, field \"Target\" at $.objects[0].children[0].components[0].fields.Target: no object at \"Missing\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Scenes.SceneTests+Configured", "fields": { "Mode": "Sideways" } } ] } ] }""", "field \"Mode\" at $.objects[0].components[0].fields.Mode: \"Sideways\" is not a value of LoadSceneMode")]
    [InlineData("""{ "objects": [ { "name": "A" } """, "not valid JSON")]
    public void Bad_scene_files_name_the_file_object_and_field_and_leave_the_loaded_scene(string json, string expected)
    {
        SceneManager.LoadScene(1);
        _t.Engine.RunFrames(1);
        var path = Path.Combine(_t.ContentDir, "scenes", "Bad.scene.json");
        File.WriteAllText(path, json);

        var ex = Assert.ThrowsAny<SceneFileException>(() => SceneManager.LoadNow("scenes/Bad.scene.json", "Bad", -1, LoadSceneMode.Single));
        Assert.StartsWith("scenes/Bad.scene.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.NotNull(GameObject.Find("Fresh"));
    }

    [Fact]
    public void Unknown_scenes_are_refused_when_asked_for()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(5));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void Component_lookup_follows_component_order_and_the_hierarchy()
    {
        var parent = new GameObject("p");
        var first = parent.AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var inChild = child.AddComponent<Configured>();

        Assert.Same(first, parent.GetComponent<Recorder>());
        Assert.Equal(2, parent.GetComponents<Recorder>().Length);
        Assert.Same(inChild, parent.GetComponentInChildren<Configured>());
        Assert.Equal(3, parent.GetComponentsInChildren<ScriptComponent>().Length);
        Assert.Same(child, GameObject.Find("p/c"));
        Assert.Same(first, inChild.GameObject.GetComponentInParent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}
