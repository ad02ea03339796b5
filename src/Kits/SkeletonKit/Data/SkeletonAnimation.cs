namespace SkeletonKit;

/// <summary>A named animation of a skeleton asset: timelines of bone rotation, translation and scale.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, float duration, BoneTimeline[] timelines)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
    }

    /// <summary>The animation's name ("idle").</summary>
    public string Name { get; }

    /// <summary>Seconds one pass takes; a looping animation wraps at this time.</summary>
    public float Duration { get; }

    /// <summary>The timelines, in the asset's order.</summary>
    public IReadOnlyList<BoneTimeline> Timelines { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/>: bones start from their setup pose, then each timeline applies.</summary>
    /// <remarks>With <paramref name="loop"/> the time wraps at <see cref="Duration"/>; without it, it holds at the end.
    /// World transforms are brought up to date.</remarks>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data.FindAnimation(Name), this))
        {
            throw new ArgumentException($"The animation '{Name}' belongs to another skeleton asset than {skeleton.Data.Name}.", nameof(skeleton));
        }
        var t = LocalTime(time, loop);
        skeleton.SetToSetupPose();
        foreach (var timeline in Timelines)
        {
            var bone = skeleton.Bones[timeline.Bone.Index];
            var (x, y) = timeline.Evaluate(t);
            switch (timeline.Kind)
            {
                case TimelineKind.Rotate:
                    bone.Rotation += x;
                    break;
                case TimelineKind.Translate:
                    bone.X += x;
                    bone.Y += y;
                    break;
                case TimelineKind.Scale:
                    bone.ScaleX *= x;
                    bone.ScaleY *= y;
                    break;
            }
        }
        skeleton.UpdateWorldTransforms();
    }

    /// <summary>The time within one pass that <paramref name="time"/> falls on.</summary>
    public float LocalTime(float time, bool loop)
    {
        if (Duration <= 0f || time <= 0f) return 0f;
        if (!loop) return MathF.Min(time, Duration);
        var t = time % Duration;
        return t;
    }
}
