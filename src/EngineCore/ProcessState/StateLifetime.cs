using EngineCore.Scripting;

namespace EngineCore;

/// <summary>How long a holder's process-wide state lives: until one of a game restart's five teardown steps ends it,
/// or for the whole process (only a full reset, as between engines and tests, forgets it).</summary>
[LuaNoBinding]
public enum StateLifetime
{
    /// <summary>Ends at the restart's first step, with the environment's Lua-facing state.</summary>
    FrameworkEnvironment = 1,

    /// <summary>Ends at the second step, with the Lua environment.</summary>
    LuaEnvironment = 2,

    /// <summary>Ends at the third step, with the UI toolkit and the application context.</summary>
    UiEnvironment = 3,

    /// <summary>Ends at the fourth step, with the bundle environment.</summary>
    BundleEnvironment = 4,

    /// <summary>Ends at the fifth step, with the host object and its services, before the first scene loads again.</summary>
    HostObject = 5,

    /// <summary>Outlives restarts: the engine and its stores, the vendor SDKs, what the restart keeps by design.</summary>
    Process = 6,
}
