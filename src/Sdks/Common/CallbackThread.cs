namespace Sdks;

/// <summary>Which thread a stand-in calls back on.</summary>
public enum CallbackThread
{
    /// <summary>The stand-ins' own worker thread, never the engine's main thread ("worker").</summary>
    Worker,

    /// <summary>The engine's main thread, from a pump in a later frame ("main").</summary>
    Main,

    /// <summary>Inside the call itself, on the caller's thread; allows no delay ("caller").</summary>
    Caller,
}
