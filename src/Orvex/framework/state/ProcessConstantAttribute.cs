namespace Orvex.Framework;

/// <summary>Marks a static field (or static property) that is set once for the whole process and never needs to be
/// forgotten: a cache of immutable data, a lock, a value fixed at start.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
internal sealed class ProcessConstantAttribute : Attribute
{
}
