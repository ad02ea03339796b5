namespace Orvex.Framework;

/// <summary>Marks a static field (or static property) that is set once for the whole process and never needs to be
/// forgotten: a cache of immutable data, a lock, a value fixed at start. The architecture tests ask no owner in
/// <see cref="ProcessStateList"/> for it and do not expect its owner's reset to forget it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
internal sealed class ProcessConstantAttribute : Attribute
{
}
