namespace SkeletonKit;

/// <summary>One key of a timeline: at <see cref="Time"/> the values are X (the angle for rotation) and Y.</summary>
/// <param name="Time">Seconds from the start of the animation.</param>
/// <param name="X">The angle of a rotation key, or the x value of a translation or scale key.</param>
/// <param name="Y">The y value of a translation or scale key; unused for rotation.</param>
/// <param name="Stepped">Whether the values hold until the next key instead of moving linearly towards it.</param>
public readonly record struct Keyframe(float Time, float X, float Y, bool Stepped);
