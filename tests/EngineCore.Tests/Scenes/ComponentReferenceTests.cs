using EngineCore.Tests.Support;

namespace EngineCore.Tests.Scenes;

/// <summary>Scene references that name a component: {"ref": path, "component": "Full.Type"}.</summary>
public sealed class ComponentReferenceTests : IDisposable
{
    private readonly TestEngine _t;

    public ComponentReferenceTests()
    {
        var content = Path.Combine(Path.GetTempPath(), "orvex-refs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        _t = new TestEngine(contentDir: content, buildScenes: []);
    }

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_t.ContentDir, recursive: true);
    }

    public sealed class Holder : ScriptComponent
    {
        public Object? Any;
        public Component? Part;
        public Recorder? Typed;
    }

    private const string HolderType = "EngineCore.Tests.Scenes.ComponentReferenceTests+Holder";

    private void Load(string fields) => Load(fields, out _);

    private void Load(string fields, out Holder holder)
    {
        File.WriteAllText(Path.Combine(_t.ContentDir, "scenes", "Refs.scene.json"), $$"""
            { "objects": [
              { "name": "Target", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "Tag": "first" } },
                                                  { "type": "EngineCore.BoxCollider2D" } ] },
              { "name": "Holder", "components": [ { "type": "{{HolderType}}", "fields": {{{fields}}} } ] }
            ] }
            """);
        SceneManager.LoadNow("scenes/Refs.scene.json", "Refs", -1, LoadSceneMode.Single);
        holder = GameObject.Find("Holder")!.GetComponent<Holder>()!;
    }

    [Fact]
    public void A_reference_with_a_component_type_gives_that_component_even_in_a_field_typed_Object()
    {
        Load("""
            "Any": { "ref": "Target", "component": "EngineCore.BoxCollider2D" },
            "Part": { "ref": "Target", "component": "EngineCore.Tests.Support.Recorder" },
            "Typed": { "ref": "Target" }
            """, out var holder);
        var target = GameObject.Find("Target")!;
        Assert.Same(target.GetComponent<BoxCollider2D>(), holder.Any);
        Assert.Same(target.GetComponent<Recorder>(), holder.Part);
        Assert.Same(target.GetComponent<Recorder>(), holder.Typed);

        Load("""
            "Any": { "ref": "Target" }
            """, out holder);
        Assert.Same(GameObject.Find("Target"), holder.Any);
    }

    [Theory]
    [InlineData("""
        "Any": { "ref": "Target", "component": "EngineCore.CircleCollider2D" }
        """, "the object \"Target\" has no CircleCollider2D")]
    [InlineData("""
        "Any": { "ref": "Target", "component": "No.Such.Type" }
        """, "there is no component type \"No.Such.Type\"")]
    [InlineData("""
        "Any": { "ref": "Target", "component": "EngineCore.Vector3" }
        """, "EngineCore.Vector3 is not a component type")]
    [InlineData("""
        "Typed": { "ref": "Target", "component": "EngineCore.BoxCollider2D" }
        """, "a BoxCollider2D does not go into a field of type Recorder")]
    [InlineData("""
        "Any": { "ref": "Target", "component": 3 }
        """, "a reference's \"component\" is a component type's full name")]
    public void A_component_the_object_lacks_or_that_does_not_fit_is_refused_before_anything_is_made(string fields, string expected)
    {
        var ex = Assert.ThrowsAny<SceneFileException>(() => Load(fields));
        Assert.Contains(expected, ex.Message);
        Assert.Null(GameObject.Find("Holder"));
    }
}
