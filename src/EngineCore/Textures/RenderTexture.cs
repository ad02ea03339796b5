namespace EngineCore;

/// <summary>An off-screen image that cameras and <see cref="Drawing"/> can draw into and that can be read back.</summary>
/// <remarks>Main thread only. Its pixels live on the render device (the GPU with a window, the CPU headless).</remarks>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_free = [];

    /// <summary>Makes an off-screen image; <paramref name="depth"/> is the depth buffer's bits (0 for none, 16 or 24).</summary>
    public RenderTexture(int width, int height, int depth = 0) : base(width, height)
    {
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "A depth buffer has 0, 16, 24 or 32 bits.");
        Depth = depth;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Bits of the depth buffer; 0 means none.</summary>
    public int Depth { get; }

    /// <summary>The image that <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Whether the device has made this image yet (drawing into it makes it).</summary>
    public bool IsCreated => Device is not null && !Device.IsDisposed;

    /// <summary>Frees the device's copy; the next use makes a new, cleared one.</summary>
    public void Release() => ReleaseDeviceCopy();

    /// <summary>A render texture of the given size from a pool, for passes that need one only briefly.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (var i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (rt.IsDestroyed) { s_free.RemoveAt(i); continue; }
            if (rt.Width == width && rt.Height == height && rt.Depth == depth)
            {
                s_free.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { HideFlags = HideFlags.DontSave };
    }

    /// <summary>Returns a render texture from <see cref="GetTemporary"/> to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || s_free.Contains(texture)) return;
        // A handful per size is plenty; the pool must not grow with the frame count.
        if (s_free.Count >= 16) { DestroyImmediate(texture); return; }
        s_free.Add(texture);
    }

    /// <summary>Empties the pool (the engine does this when it stops).</summary>
    internal static void ClearPool()
    {
        foreach (var rt in s_free) DestroyImmediate(rt);
        s_free.Clear();
        Active = null;
    }
}
