using EngineCore;

/// <summary>Slides the main texture of its object's renderer sideways by 0.005 × <see cref="speed"/> each frame.</summary>
/// <remarks>Main thread only. The step is per frame, not per second. The offset is kept within [0, 1), where a
/// repeating texture looks the same, so long runs keep their precision.</remarks>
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
        var x = m_start.X + 0.005f * speed;
        x -= MathF.Floor(x);
        // Rounding can land a value just below 0 on exactly 1.
        if (x >= 1f) x = 0f;
        m_start = new Vector2(x, m_start.Y);
        material.SetTextureOffset(Material.MainTextureName, m_start);
    }

    private Renderer RequireRenderer() =>
        GetComponent<Renderer>() ?? throw new InvalidOperationException($"PUBFX on {GameObject.Name}: the object has no renderer to scroll.");
}
