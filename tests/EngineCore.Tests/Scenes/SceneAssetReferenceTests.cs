using EngineCore.Tests.Support;

namespace EngineCore.Tests.Scenes;

public sealed class SceneAssetReferenceTests : IDisposable
{
    private readonly TestEngine _t = new();

    public sealed class Holder : ScriptComponent
    {
        public Shader? Shader;
        public Material? Material;
        public Texture? Texture;
        public TextAsset? Text;
    }

    public SceneAssetReferenceTests()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel32(1, 0, new Color32(1, 2, 3));
        Write("Resources/Textures/tile.png", texture.EncodeToPNG());
        Write("Resources/Materials/tune.mat", """{ "shader": "Orvex/ImageTune", "floats": { "_Brightness": 1.5 } }"""u8.ToArray());
        Write("Resources/Materials/broken.mat", """{ "shader": "No/Such" }"""u8.ToArray());
        Write("Resources/notes.txt", "hello"u8.ToArray());
    }

    public void Dispose() => _t.Dispose();

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_t.ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Load(string fields)
    {
        Write("scenes/Assets.scene.json", System.Text.Encoding.UTF8.GetBytes($$"""
            { "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Scenes.SceneAssetReferenceTests+Holder", "fields": {{fields}} } ] } ] }
            """));
        SceneManager.LoadNow("scenes/Assets.scene.json", "Assets", -1, LoadSceneMode.Single);
    }

    [Fact]
    public void Fields_take_a_shader_by_name_and_textures_materials_and_texts_by_resource_path()
    {
        Load("""{ "Shader": { "shader": "Orvex/ImageTune" }, "Material": { "resource": "Materials/tune.mat" }, "Texture": { "resource": "Textures/tile" }, "Text": { "resource": "notes" } }""");

        var holder = GameObject.Find("A")!.GetComponent<Holder>()!;
        Assert.Same(Shader.Find(ImageTuneShader.Name), holder.Shader);
        Assert.Same(holder.Shader, holder.Material!.Shader);
        Assert.Equal((1.5f, 1f), (holder.Material.GetFloat("_Brightness"), holder.Material.GetFloat("_Contrast")));
        Assert.Equal(new Color32(1, 2, 3), Assert.IsType<Texture2D>(holder.Texture).GetPixel32(1, 0));
        Assert.Equal("hello", holder.Text!.Text);
    }

    [Theory]
    [InlineData("""{ "Shader": { "shader": "No/Such" } }""", "fields.Shader.shader: no shader is named \"No/Such\"")]
    [InlineData("""{ "Shader": { "shader": 5 } }""", "fields.Shader.shader: must be a non-empty text")]
    [InlineData("""{ "Texture": { "resource": "Textures/missing" } }""", "fields.Texture.resource: no resource at \"Textures/missing\"")]
    [InlineData("""{ "Texture": { "resource": "../outside.png" } }""", "no resource at \"../outside.png\"")]
    [InlineData("""{ "Material": { "resource": "Textures/tile" } }""", "the resource \"Textures/tile\" is a Texture2D, not a Material")]
    [InlineData("""{ "Material": { "shader": "Orvex/ImageTune" } }""", "the field holds a Material, not a shader")]
    [InlineData("""{ "Texture": { "resource": "Textures/tile", "shader": "Orvex/ImageTune" } }""", "with nothing beside it")]
    [InlineData("""{ "Material": { "resource": "Materials/broken.mat" } }""", "Material broken.mat at $.shader: no shader is named \"No/Such\"")]
    public void Bad_asset_references_fail_naming_the_field_and_the_problem(string fields, string expected)
    {
        var ex = Assert.ThrowsAny<SceneFileException>(() => Load(fields));
        Assert.Contains("field \"", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.Null(GameObject.Find("A"));
    }
}
