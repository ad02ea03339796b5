namespace SkeletonKit;

/// <summary>One posable instance of a skeleton asset: its bones with their current pose and world transforms.</summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;

    /// <summary>Makes a skeleton in the asset's setup pose, with world transforms computed.</summary>
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) _bones[b.Index] = new Bone(b, b.Parent is null ? null : _bones[b.Parent.Index]);
        UpdateWorldTransforms();
    }

    /// <summary>The asset.</summary>
    public SkeletonData Data { get; }

    /// <summary>The bones, in the asset's order (parents before children).</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>The bone of that name, or null.</summary>
    public Bone? FindBone(string name) => Data.FindBone(name) is { } data ? _bones[data.Index] : null;

    /// <summary>Returns every bone to its setup pose (world transforms are not recomputed).</summary>
    public void SetToSetupPose()
    {
        foreach (var bone in _bones) bone.SetToSetupPose();
    }

    /// <summary>Recomputes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransforms()
    {
        foreach (var bone in _bones) bone.UpdateWorldTransform();
    }
}
