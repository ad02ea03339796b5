namespace LuaKit;

/// <summary>Marks a static field whose leftover value is harmless in a later run (a fixed table, a memo of immutable
/// inputs). The process-state check reads the mark by its name: LuaKit and its native modules stand below the
/// engine, whose own mark they cannot reach.</summary>
/// <param name="why">Why a value left from an earlier run is harmless.</param>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
internal sealed class ProcessConstantAttribute(string why) : Attribute
{
    /// <summary>Why a value left from an earlier run is harmless.</summary>
    public string Why { get; } = why;
}
