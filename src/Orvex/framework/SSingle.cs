using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Orvex.Framework.Platforms;

/// <summary>Base of plain services that need no engine presence: one lazily made instance per service class.</summary>
/// <typeparam name="T">The service class itself, so every service has its own instance and lock.</typeparam>
/// <remarks>Thread-safe: the instance is published atomically and made once under the class's lock.</remarks>
public class SSingle<T> where T : class
{
    private static T? _instance;
    private static readonly object _syncLock = new();

    // Each closed type adds its reset once, so one entry of the teardown list forgets every service's instance.
    static SSingle() => ClosedTypeResets.Singletons.Add(ResetInstance);

    /// <summary>Makes the service; derived services may keep their constructor non-public.</summary>
    public SSingle()
    {
    }

    /// <summary>The single instance of the service, made on first use and kept for the life of the process.</summary>
    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null) return instance;
            lock (_syncLock)
            {
                instance = _instance;
                if (instance is null)
                {
                    // A failing constructor leaves the slot empty, so the next use tries again.
                    instance = Create();
                    Volatile.Write(ref _instance, instance);
                }
            }
            return instance;
        }
    }

    /// <summary>Forgets this service's instance, as a new process would start; tests use it between engines.</summary>
    internal static void ResetInstance()
    {
        lock (_syncLock) Volatile.Write(ref _instance, null);
    }

    private static T Create()
    {
        try
        {
            return (T)(Activator.CreateInstance(typeof(T), nonPublic: true)
                ?? throw new InvalidOperationException($"Could not create the service {typeof(T).FullName}."));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
