using EngineCore;

/// <summary>Slides the main texture of its object's renderer sideways by 0.005 × <see cref="speed"/> each frame.</summary>
/// <remarks>Main thread only. The step is per frame, not per second. The offset grows without wrapping: a clamped
/// texture shows the difference, so the texture's wrap mode decides what is seen.</remarks>
public class PUBFX : ScriptComponent
{
    /// <summary>Scroll speed: texture widths per 200 frames.</summary>
    public float speed;

    private Material? material;
    private Vector2 m_start;

    /// <summary>Takes the renderer's own material instance.</summary>
    public override void Start() => material = RequireRenderer().Material;

    /// <summary>Moves the offset one frame's step on.</summary>
    public override void Update()
    {
        if (material is null) material = RequireRenderer().Material;
        m_start += new Vector2(1f, 0f) * (0.005f * speed);
        material.SetTextureOffset(Material.MainTextureName, m_start);
    }

    private Renderer RequireRenderer() =>
        GetComponent<Renderer>() ?? throw new InvalidOperationException($"PUBFX on {GameObject.Name}: the object has no renderer to scroll.");
}
