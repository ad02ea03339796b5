namespace SkeletonKit;

/// <summary>Keys of one part of one bone's pose over time.</summary>
public sealed class BoneTimeline
{
    private readonly Keyframe[] _keys;

    internal BoneTimeline(BoneData bone, TimelineKind kind, Keyframe[] keys)
    {
        Bone = bone;
        Kind = kind;
        _keys = keys;
    }

    /// <summary>The bone animated.</summary>
    public BoneData Bone { get; }

    /// <summary>The part of the pose animated.</summary>
    public TimelineKind Kind { get; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The values at <paramref name="time"/>: the first key's before it, the last key's after it, and between
    /// two keys the earlier key's values (stepped) or a linear blend.</summary>
    public (float X, float Y) Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return (keys[0].X, keys[0].Y);
        var last = keys[^1];
        if (time >= last.Time) return (last.X, last.Y);
        var i = 0;
        while (keys[i + 1].Time <= time) i++;
        var a = keys[i];
        if (a.Stepped) return (a.X, a.Y);
        var b = keys[i + 1];
        var k = (time - a.Time) / (b.Time - a.Time);
        return (a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);
    }
}
