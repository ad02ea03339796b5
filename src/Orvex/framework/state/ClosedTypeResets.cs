using EngineCore;

namespace Orvex.Framework;

/// <summary>The resets of every closed type of one generic holder, each added by the closed type the first time its
/// statics are used, so one entry of the teardown list forgets them all.</summary>
/// <remarks>Thread-safe: a closed type may first be used on any thread.</remarks>
internal sealed class ClosedTypeResets
{
    /// <summary>The closed types of <see cref="Platforms.SSingle{T}"/>.</summary>
    [ProcessConstant("the resets of the closed types used so far; running one again forgets nothing new")]
    internal static readonly ClosedTypeResets Singletons = new();

    /// <summary>The closed types of <see cref="ServiceBehaviour{T}"/>.</summary>
    [ProcessConstant("the resets of the closed types used so far; running one again forgets nothing new")]
    internal static readonly ClosedTypeResets Services = new();

    private readonly Lock _lock = new();
    private readonly List<Action> _resets = [];

    /// <summary>Adds one closed type's reset.</summary>
    internal void Add(Action reset)
    {
        lock (_lock) _resets.Add(reset);
    }

    /// <summary>Runs every added reset, in the order the closed types were first used.</summary>
    internal void ResetAll()
    {
        Action[] resets;
        lock (_lock) resets = [.. _resets];
        foreach (var reset in resets) reset();
    }
}
