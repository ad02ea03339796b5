namespace EngineCore;

/// <summary>What the contact sweep needs of a world-space shape: its extent along x and the overlap test.</summary>
internal interface IContactShape<TSelf, TPoint>
    where TSelf : struct, IContactShape<TSelf, TPoint>
{
    float MinX { get; }

    float MaxX { get; }

    /// <summary>Whether the shapes overlap; if so, adds where they touch to <paramref name="points"/>.</summary>
    static abstract bool Overlap(in TSelf a, in TSelf b, List<TPoint> points);
}
