namespace EngineCore;

/// <summary>Renders the scene's renderers, seen from its object's position looking along +z, to the screen or into
/// a render texture: every frame while enabled, or once on demand with <see cref="Render"/>.</summary>
/// <remarks>Main thread only. Orthographic cameras show <see cref="OrthographicSize"/> world units above and below the
/// centre; perspective cameras a vertical <see cref="FieldOfView"/>. Image effects (<see cref="IImageEffect"/>)
/// on the same object run after the scene was drawn.</remarks>
public sealed class Camera : ScriptComponent
{
    private static readonly List<Camera> s_enabled = [];
    // Effect lists are reused; an effect may render another camera, so each Render takes its own.
    private static readonly Stack<List<IImageEffect>> s_effectLists = new();

    /// <summary>Orthographic (true) or perspective projection.</summary>
    public bool Orthographic = true;

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical view angle in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;

    /// <summary>The nearest distance drawn, for perspective cameras.</summary>
    public float NearClipPlane = 0.3f;

    /// <summary>The farthest distance drawn, for perspective cameras.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>The colour the target is cleared to.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether the target is cleared first.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth;

    /// <summary>The render texture the camera draws into; null draws to the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The first enabled camera drawing to the screen on an object named "Main Camera", else the lowest-depth one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_enabled)
            {
                if (c.TargetTexture is not null) continue;
                if (c.GameObject.Name == "Main Camera") return c;
                if (best is null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The enabled cameras.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>Renders the camera once now into its target (the screen when none).</summary>
    public void Render()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"The camera on {Name} was destroyed.");
        var target = TargetTexture;
        var effects = s_effectLists.Count > 0 ? s_effectLists.Pop() : [];
        try
        {
            CollectEffects(effects);
            if (effects.Count == 0)
            {
                DrawScene(target);
                return;
            }
            var (w, h) = target is null ? (Screen.Width, Screen.Height) : (target.Width, target.Height);
            var source = RenderTexture.GetTemporary(w, h);
            DrawScene(source);
            for (var i = 0; i < effects.Count; i++)
            {
                var last = i == effects.Count - 1;
                var destination = last ? target : RenderTexture.GetTemporary(w, h);
                try
                {
                    effects[i].OnRenderImage(source, destination);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"image effect {effects[i].GetType().Name} on {Name}");
                    Graphics.Blit(source, destination);
                }
                RenderTexture.ReleaseTemporary(source);
                if (destination is null) break;
                source = destination;
            }
        }
        finally
        {
            effects.Clear();
            s_effectLists.Push(effects);
        }
    }

    /// <summary>Where a world point lands in the camera's target, in pixels from its top-left corner.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        Projection().Project(world, out var p, out _);
        return p;
    }

    public override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    public override void OnDisable() => s_enabled.Remove(this);

    /// <summary>The frame's camera pass: every enabled camera, lowest depth first.</summary>
    internal static void RenderAll()
    {
        if (s_enabled.Count == 0) return;
        if (s_enabled.Count > 1) s_enabled.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        for (var i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            try
            {
                c.Render();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"camera on {c.Name}");
            }
        }
    }

    internal static void Reset()
    {
        s_enabled.Clear();
    }

    private CameraProjection Projection()
    {
        var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
        return new CameraProjection(Transform.Position, w, h, Orthographic, OrthographicSize, FieldOfView, NearClipPlane, FarClipPlane);
    }

    private void DrawScene(RenderTexture? target)
    {
        var (w, h) = target is null ? (Screen.Width, Screen.Height) : (target.Width, target.Height);
        var projection = new CameraProjection(Transform.Position, w, h, Orthographic, OrthographicSize, FieldOfView, NearClipPlane, FarClipPlane);
        Drawing.BeginTarget(target);
        try
        {
            if (ClearFlags == CameraClearFlags.SolidColor)
            {
                if (target is null) Drawing.DrawRectangle(new Rect(0, 0, w, h), BackgroundColor);
                else Drawing.ClearBackground(BackgroundColor);
            }
            var renderers = RendererRegistry.Sorted();
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                try
                {
                    r.Draw(projection);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"renderer on {r.Name}");
                }
            }
        }
        finally
        {
            Drawing.EndTarget();
        }
    }

    private void CollectEffects(List<IImageEffect> into)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IImageEffect effect && components[i] is ScriptComponent { IsActiveAndEnabled: true }) into.Add(effect);
        }
    }
}
