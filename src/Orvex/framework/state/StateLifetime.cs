namespace Orvex.Framework;

/// <summary>How long a holder's process-wide state lives: until one of the restart's five teardown steps ends it, or
/// for the whole process (only a full reset, as between tests, forgets it).</summary>
internal enum StateLifetime
{
    /// <summary>Ends at the restart's first step, with the environment's Lua-facing state.</summary>
    FrameworkEnvironment = 1,

    /// <summary>Ends at the second step, with the Lua environment.</summary>
    LuaEnvironment = 2,

    /// <summary>Ends at the third step, with the UI toolkit and the application context.</summary>
    UiEnvironment = 3,

    /// <summary>Ends at the fourth step, with the bundle environment.</summary>
    BundleEnvironment = 4,

    /// <summary>Ends at the fifth step, with the host object "#Framework" and its services.</summary>
    HostObject = 5,

    /// <summary>Outlives restarts: the install identity, queued events, caches of the device.</summary>
    Process = 6,
}
