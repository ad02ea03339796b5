namespace LuaKit.Modules.Lpeg;

/// <summary>An entry of a match's capture list: a full capture (its start and length), the opening of a capture whose
/// end comes later (<see cref="Len"/> -1), or the closing of one (<see cref="Kind"/> Close, <see cref="S"/> its end).</summary>
internal struct Capture
{
    public int S;
    public int Len;
    public CaptureKind Kind;
    /// <summary>A value key, a capture number, an argument index, or where the values of a match-time capture start.</summary>
    public int Key;
    /// <summary>How many values a match-time capture left.</summary>
    public int Count;

    public readonly bool IsOpen => Len < 0;
}
