namespace SkeletonKit;

/// <summary>Plays one animation of a skeleton at a time: looping or not, at a speed, posing the skeleton as time passes.</summary>
/// <remarks>Main thread only, like the drawing that reads the pose.</remarks>
public sealed class SkeletonPlayer
{
    /// <summary>Makes a player of a new skeleton of the asset, in its setup pose.</summary>
    public SkeletonPlayer(SkeletonData data) : this(new Skeleton(data))
    {
    }

    /// <summary>Makes a player of an existing skeleton.</summary>
    public SkeletonPlayer(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Skeleton = skeleton;
    }

    /// <summary>The skeleton posed.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>The animation playing, or null.</summary>
    public SkeletonAnimation? Animation { get; private set; }

    /// <summary>Whether the animation wraps at its end.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>How fast time runs for the animation: 1 is normal, 0 holds it, 2 is double speed.</summary>
    public float Speed
    {
        get;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The speed must be zero or more.");
            field = value;
        }
    } = 1f;

    /// <summary>Seconds played since the animation started (not wrapped).</summary>
    public float Time { get; private set; }

    /// <summary>Whether an animation is set and, unless it loops, has not reached its end.</summary>
    public bool IsPlaying => Animation is not null && !IsComplete;

    /// <summary>Whether a non-looping animation has reached its end.</summary>
    public bool IsComplete => Animation is { } a && !Loop && Time >= a.Duration;

    /// <summary>Starts the named animation from its beginning and poses the skeleton at time 0.</summary>
    /// <exception cref="ArgumentException">The asset has no animation of that name.</exception>
    public void Play(string name, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        Animation = Skeleton.Data.FindAnimation(name)
            ?? throw new ArgumentException($"The skeleton {Skeleton.Data.Name} has no animation '{name}'.", nameof(name));
        Loop = loop;
        SetTime(0f);
    }

    /// <summary>Stops animating and returns the skeleton to its setup pose.</summary>
    public void Stop()
    {
        Animation = null;
        Time = 0f;
        Skeleton.SetToSetupPose();
        Skeleton.UpdateWorldTransforms();
    }

    /// <summary>Moves time on by <paramref name="deltaTime"/> seconds times <see cref="Speed"/> and poses the skeleton.</summary>
    public void Update(float deltaTime)
    {
        if (Animation is null || !(deltaTime > 0f)) return;
        SetTime(Time + deltaTime * Speed);
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds into the animation.</summary>
    public void SetTime(float time)
    {
        if (Animation is not { } animation) return;
        Time = Loop || animation.Duration <= 0f ? Math.Max(0f, time) : Math.Clamp(time, 0f, animation.Duration);
        // Keep the running clock small on long loops so float precision does not wear away.
        if (Loop && animation.Duration > 0f && Time >= animation.Duration * 1024f) Time %= animation.Duration;
        animation.Apply(Skeleton, Time, Loop);
    }
}
