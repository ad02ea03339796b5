using System.Collections.Concurrent;

namespace EngineCore.AndroidBridge;

/// <summary>The Android runtime as this desktop plays it: a registry of runtime classes by name, the engine's player
/// class with its current activity, and the system classes the framework asks for.</summary>
/// <remarks>Any thread. Stand-ins register the classes they play; <see cref="Reset"/> returns to the built-in set.</remarks>
public static class AndroidRuntime
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "com.orvex.engine.EnginePlayer";

    private static readonly ConcurrentDictionary<string, AndroidClassDefinition> s_classes = new(StringComparer.Ordinal);
    private static readonly object s_resetLock = new();
    private static volatile AndroidRuntimeObject? s_currentActivity;
    private static volatile IReadOnlyList<string>? s_installedPackages;

    static AndroidRuntime() => Reset();

    /// <summary>The running activity that the player class reports; null plays an app without one.</summary>
    public static AndroidRuntimeObject? CurrentActivity
    {
        get => s_currentActivity;
        set => s_currentActivity = value;
    }

    /// <summary>Package names the package manager lists as installed; null lists only this app (<see cref="Application.Identifier"/>).</summary>
    public static IReadOnlyList<string>? InstalledPackages
    {
        get => s_installedPackages;
        set => s_installedPackages = value;
    }

    /// <summary>Adds a class the runtime plays, replacing one of the same name.</summary>
    public static void Register(AndroidClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        s_classes[Normalise(definition.Name)] = definition;
    }

    /// <summary>Removes a class; later handles on it fail as for a class the runtime does not have.</summary>
    public static bool Unregister(string className) => s_classes.TryRemove(Normalise(className), out _);

    /// <summary>Whether the runtime has a class of that name.</summary>
    public static bool IsRegistered(string className) => s_classes.ContainsKey(Normalise(className));

    /// <summary>Forgets every registered class and state, and registers the built-in ones again with a fresh activity.</summary>
    public static void Reset()
    {
        lock (s_resetLock)
        {
            s_classes.Clear();
            s_installedPackages = null;
            foreach (var definition in SystemClasses.Definitions()) Register(definition);
            s_currentActivity = new EngineActivity();
        }
    }

    internal static AndroidClassDefinition? Find(string className) =>
        s_classes.TryGetValue(Normalise(className), out var d) ? d : null;

    internal static IReadOnlyList<string> InstalledPackagesOrDefault() => s_installedPackages ?? [Application.Identifier];

    private static string Normalise(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return className.Replace('/', '.');
    }
}
