using EngineCore;

namespace SkeletonKit;

/// <summary>A scene component that plays a skeleton resource and draws it each frame, placed on the screen by a
/// position, size, anchor and scale; it hosts a <see cref="SkeletonGraphic"/> for scenes without a UI host.</summary>
/// <remarks>The asset loads in the creation step from <see cref="Resource"/>; a missing or bad asset is logged and the
/// view draws nothing. Drawing runs in a draw hook at <see cref="Order"/> while the component is enabled.</remarks>
public sealed class SkeletonView : ScriptComponent
{
    private IDisposable? _hook;

    /// <summary>The skeleton's text resource path, such as "skeletons/launcher_idle".</summary>
    public string Resource = "";

    /// <summary>The animation played from the start; empty leaves the setup pose.</summary>
    public string Animation = "idle";

    /// <summary>Whether the animation loops.</summary>
    public bool Loop = true;

    /// <summary>Where the anchor lands on the screen, in design pixels.</summary>
    public Vector2 Position = new(960f, 540f);

    /// <summary>The size the asset's frame is fitted to; (0, 0) uses the asset's own size.</summary>
    public Vector2 Size;

    /// <summary>The point of the frame placed at the position.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>A further scale about the anchor.</summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>The draw hook order: before the UI by default, as a background.</summary>
    public int Order = DrawOrder.Ui - 10;

    /// <summary>The graphic drawn, once the asset has loaded.</summary>
    public SkeletonGraphic? Graphic { get; private set; }

    /// <summary>Uses an asset already read instead of <see cref="Resource"/>, starting <see cref="Animation"/>.</summary>
    public void Show(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Graphic?.Dispose();
        Graphic = new SkeletonGraphic(data);
        Place(Graphic);
        if (!string.IsNullOrEmpty(Animation)) Graphic.Play(Animation, Loop);
    }

    public override void Awake()
    {
        if (Resource.Length == 0) return;
        try
        {
            Show(SkeletonData.LoadResource(Resource));
        }
        catch (Exception ex) when (ex is SkeletonDataException or FileNotFoundException or ArgumentException)
        {
            EngineLog.Error($"SkeletonView on {GameObject.Name}: {ex.Message}");
        }
    }

    public override void OnEnable() => _hook = Engine.Current.AddDrawHook(Order, Draw);

    public override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
    }

    public override void Update() => Graphic?.Update(Time.DeltaTime);

    public override void OnDestroy()
    {
        Graphic?.Dispose();
        Graphic = null;
    }

    private void Draw()
    {
        if (Graphic is not { } g) return;
        Place(g);
        g.Draw();
    }

    private void Place(SkeletonGraphic g)
    {
        g.Position = Position;
        g.Size = Size.X > 0f && Size.Y > 0f ? Size : new Vector2(g.Data.Width, g.Data.Height);
        g.Anchor = Anchor;
        g.Scale = Scale;
    }
}
