namespace EngineCore;

/// <summary>A shader with values for its named float parameters and a main texture whose offset and scale can be set.</summary>
/// <remarks>Main thread only. Only the main texture ("_MainTex") has an offset here; other names are refused.</remarks>
public sealed class Material : Object
{
    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Makes a material drawing with <paramref name="shader"/>.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>Makes a copy of another material: its shader, values, texture and offset.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
    }

    /// <summary>The shader the material draws with.</summary>
    public Shader Shader { get; set; }

    /// <summary>The texture the material draws ("_MainTex"); renderers use their own sprite's texture when null.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Shift of the main texture in texture widths and heights (1 moves it by its whole size).</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How many times the main texture repeats across a drawn quad.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Sets a named float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>A float parameter: the value set, else the shader's default, else 0.</summary>
    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_floats.TryGetValue(name, out var v)) return v;
        return Shader.FloatDefaults.TryGetValue(name, out var d) ? d : 0f;
    }

    /// <summary>Whether the shader declares the float parameter or one was set.</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || Shader.FloatDefaults.ContainsKey(name) || name == MainTextureName;

    /// <summary>The values set so far (not the defaults).</summary>
    internal IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>Sets the offset of a texture property; only "_MainTex" exists.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        CheckTextureName(name);
        MainTextureOffset = offset;
    }

    /// <summary>The offset of a texture property; only "_MainTex" exists.</summary>
    public Vector2 GetTextureOffset(string name)
    {
        CheckTextureName(name);
        return MainTextureOffset;
    }

    private static void CheckTextureName(string name)
    {
        if (name != MainTextureName)
            throw new ArgumentException($"The material has no texture property \"{name}\"; only \"{MainTextureName}\" exists.", nameof(name));
    }
}
