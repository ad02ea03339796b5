namespace EngineCore;

/// <summary>The type a preference value was stored as; the numbers are the store's "kind" column.</summary>
internal enum PreferenceKind
{
    String = 0,
    Int = 1,
    Float = 2,
}
