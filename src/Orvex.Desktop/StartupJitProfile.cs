using System.Runtime;

namespace Orvex.Desktop;

/// <summary>Multi-core JIT for the start: each run records the methods it compiled into a profile in the data folder,
/// and the next run compiles them on other cores ahead of the main thread (the plain build compiles everything, the
/// precompiled one still its generic instantiations over other assemblies' value types).</summary>
internal static class StartupJitProfile
{
    /// <summary>The profile of a run with the launcher.</summary>
    public const string GameProfile = "startup.jitprofile";

    /// <summary>The profile of a --lua run, whose start compiles other methods.</summary>
    public const string LuaProfile = "lua.jitprofile";

    /// <summary>Starts recording (and playing back the last profile of that name); a data folder that cannot be made
    /// is left for the engine's start to report.</summary>
    public static void Start(string dataDir, string profile)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(profile);
    }
}
