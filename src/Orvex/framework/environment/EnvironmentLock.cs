namespace Orvex.Framework;

/// <summary>Lazy values of the environment's parts, made under the environment's class lock.</summary>
internal static class EnvironmentLock
{
    /// <summary>The value published in <paramref name="slot"/>, else the one <paramref name="make"/> gives under
    /// <see cref="FrameworkEnvironment.locker"/> (the slot tested again inside), published when it is not null; a null
    /// answer is asked for again at the next call.</summary>
    internal static T? GetOrMake<T, TState>(ref T? slot, TState state, Func<TState, T?> make) where T : class
    {
        var value = Volatile.Read(ref slot);
        if (value is not null) return value;
        lock (FrameworkEnvironment.locker)
        {
            value = slot;
            if (value is null)
            {
                value = make(state);
                if (value is not null) Volatile.Write(ref slot, value);
            }
        }
        return value;
    }
}
