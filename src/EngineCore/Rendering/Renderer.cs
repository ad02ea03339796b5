namespace EngineCore;

/// <summary>Base of components that cameras draw: enabled, sorted, optionally with a material of their own.</summary>
public abstract class Renderer : ScriptComponent
{
    private Material? _material;

    /// <summary>Lower orders draw first (further back); equal orders draw the farther object first.</summary>
    public int SortingOrder;

    /// <summary>This renderer's own material, made from the shared one (or the default sprite shader) on first use.</summary>
    public Material Material
    {
        get => _material ??= SharedMaterial is { } shared ? new Material(shared) : new Material(Shader.Find("Sprites/Default")!);
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A material shared with other renderers; <see cref="Material"/> copies it on first use.</summary>
    public Material? SharedMaterial;

    /// <summary>When the renderer was last enabled, to keep the drawing order stable.</summary>
    internal long Sequence;

    /// <summary>The material in use without making one.</summary>
    internal Material? MaterialInUse => _material ?? SharedMaterial;

    public override void OnEnable() => RendererRegistry.Add(this);

    public override void OnDisable() => RendererRegistry.Remove(this);

    /// <summary>Draws the renderer for a camera with the given projection.</summary>
    internal abstract void Draw(in CameraProjection projection);
}
