using System.Diagnostics.CodeAnalysis;
using EngineCore;
using EngineCore.AndroidBridge;
using Sdks.AmazonLogin;
using Sdks.DeviceUtilities;

namespace Sdks;

/// <summary>The switchboard of the SDK stand-ins: the profile they follow, the screens they show, and their installation.</summary>
/// <remarks>Any thread, except <see cref="Install"/>, which runs on the engine's main thread.</remarks>
public static class StandIns
{
    /// <summary>The command-line option that names a profile file.</summary>
    public const string ProfileOption = "--sdk-profile";

    private static volatile SdkProfile s_profile = SdkProfile.Default;
    private static volatile IStandInScreens? s_screens;
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    private static readonly PerEngine<WindowScreens> s_window = new(() => new WindowScreens());

    /// <summary>The profile every stand-in follows from its next call on; tests set it in code.</summary>
    public static SdkProfile Profile
    {
        get => s_profile;
        set => s_profile = value ?? SdkProfile.Default;
    }

    /// <summary>Where the stand-ins show what the real SDKs show the player; null picks the default: the game window's
    /// <see cref="WindowScreens"/>, or the profile-answered <see cref="HeadlessScreens"/> when the engine has no window.</summary>
    [AllowNull]
    public static IStandInScreens Screens
    {
        get => s_screens ?? (Application.IsHeadless ? HeadlessScreens.Instance : s_window.Value);
        set => s_screens = value;
    }

    /// <summary>Sets the profile when one is given (null keeps the one in force: the default, or the file
    /// <see cref="UseCommandLine"/> loaded), registers the Android runtime classes the stand-ins play and joins the
    /// running engine's frame, so that main-thread callbacks are delivered.</summary>
    public static void Install(SdkProfile? profile = null)
    {
        if (profile is not null) Profile = profile;
        RegisterRuntimeClasses();
        MainThreadCallbacks.EnsurePump();
        if (!Application.IsHeadless) s_window.Value.Attach();
    }

    /// <summary>Takes "--sdk-profile FILE" out of a command line and makes that file the profile; returns the other arguments.</summary>
    /// <exception cref="ArgumentException">The option has no file after it.</exception>
    /// <exception cref="SdkProfileException">The file cannot be read or is not a valid profile.</exception>
    public static IReadOnlyList<string> UseCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != ProfileOption)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Count) throw new ArgumentException($"The option {ProfileOption} needs a profile file.");
            Profile = SdkProfile.Load(Path.GetFullPath(args[++i]));
        }
        return rest;
    }

    /// <summary>Forgets what every stand-in holds in memory, as a new process would; what they keep on disk stays.</summary>
    public static void SimulateNewProcess()
    {
        StandInRegistry.ResetAll();
        AndroidRuntime.Reset();
        RegisterRuntimeClasses();
    }

    /// <summary>Registers the Android runtime classes the stand-ins play (the Amazon sign-in plug-in and SDK, the
    /// device-utilities plug-in); <see cref="AndroidRuntime.Reset"/> forgets them. <see cref="Install"/> does this.</summary>
    public static void RegisterRuntimeClasses()
    {
        AmazonRuntimeClasses.Register();
        DeviceUtilitiesBridge.Register();
    }

    /// <summary>Waits until the stand-ins' worker thread has nothing queued or running; false when the timeout ran out.</summary>
    public static bool WaitForCallbacks(TimeSpan timeout) => SdkWorker.WaitIdle(timeout);

    /// <summary>Forgets every stand-in's memory, the profile and the screens, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        s_profile = SdkProfile.Default;
        s_screens = null;
        StandInRegistry.ResetAll();
    }
}
