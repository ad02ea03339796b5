using EngineCore;
using SkeletonKit;

namespace UiKit;

/// <summary>Hosts a skeletal animation in the UI: the animation's frame fitted to a size, its anchor point placed on
/// the same point of the loader's box, scaled with the loader, playing a named animation once or in a loop.</summary>
/// <remarks>Main thread only. The animation moves on with the game's frame time while the loader shows. It draws
/// in its own colours: the loader's alpha hides it at 0 but does not fade it. The material is kept with the
/// animation for whoever draws through one; the engine's UI drawing draws it plainly.</remarks>
public class GLoader3D : GObject
{
    private string _animation = "";
    private bool _loop = true;
    private int _lastFrame = -1;

    /// <summary>The graphic shown, or null.</summary>
    public SkeletonGraphic? Content { get; private set; }

    /// <summary>The material set with the animation, or null.</summary>
    public Material? Material { get; private set; }

    /// <summary>The animation playing; setting it plays that animation from its start.</summary>
    public string Animation
    {
        get => _animation;
        set
        {
            _animation = value ?? "";
            Replay();
        }
    }

    /// <summary>Whether the animation loops; setting it plays the animation again from its start.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Replay();
        }
    }

    /// <summary>Whether the animation moves on each frame.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Shows a skeleton asset at a size (its frame fitted to it), anchored at a point of its frame
    /// ((0.5, 0.5): its centre on the loader's centre), with a material of its own.</summary>
    public void SetSkeleton(SkeletonData data, Vector2 size, Vector2 anchor, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Content?.Dispose();
        Content = new SkeletonGraphic(data) { Size = size, Anchor = anchor };
        Material = material;
        Replay();
    }

    /// <summary>Removes the animation.</summary>
    public void Clear()
    {
        Content?.Dispose();
        Content = null;
        Material = null;
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        Clear();
        base.Dispose();
    }

    private void Replay()
    {
        if (Content is null || _animation.Length == 0) return;
        if (Content.Data.FindAnimation(_animation) is null)
        {
            EngineLog.Warning($"{this}: the skeleton {Content.Data.Name} has no animation \"{_animation}\".");
            return;
        }
        Content.Play(_animation, _loop);
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        if (Content is not { } graphic) return;
        if (Playing && _lastFrame != Time.FrameCount)
        {
            _lastFrame = Time.FrameCount;
            graphic.Update(Time.DeltaTime);
        }
        graphic.Position = t.Map(graphic.Anchor.X * Width, graphic.Anchor.Y * Height);
        graphic.Scale = t.Scale;
        graphic.Draw();
    }
}
