using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Marks a static field (or static property) whose leftover value is harmless in a later run: a lock, a fixed
/// table, a value fixed at start, or a pure memo of immutable inputs. The process-state check asks no holder of the
/// process-state list to forget it.</summary>
/// <param name="why">Why a value left from an earlier run is harmless; the check's report lists it.</param>
[LuaNoBinding]
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ProcessConstantAttribute(string why) : Attribute
{
    /// <summary>Why a value left from an earlier run is harmless.</summary>
    public string Why { get; } = why;
}
