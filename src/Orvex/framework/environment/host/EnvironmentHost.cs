using EngineCore;
using Orvex.Framework.Commmon;

namespace Orvex.Framework;

/// <summary>The host object "#Framework" and the environment component on it, each made on first use and again after
/// it was destroyed.</summary>
/// <remarks>Both are made under the environment's class lock with a test before and after; the first test reads the
/// reference published with a volatile write.</remarks>
internal sealed class EnvironmentHost
{
    private GameObject? _framework;
    private FrameworkEnvironment? _instance;

    /// <summary>The host object, with the FPS overlay on it and kept across scene loads.</summary>
    internal GameObject Framework
    {
        get
        {
            var host = Volatile.Read(ref _framework);
            if (EngineCore.Object.IsAlive(host)) return host!;
            lock (FrameworkEnvironment.locker)
            {
                host = _framework;
                if (!EngineCore.Object.IsAlive(host))
                {
                    host = new GameObject("#Framework");
                    host.AddComponent<ShowFPS>();
                    EngineCore.Object.DontDestroyOnLoad(host);
                    Volatile.Write(ref _framework, host);
                }
            }
            return host!;
        }
    }

    /// <summary>The environment component on the host object; found or added.</summary>
    internal FrameworkEnvironment Environment
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (EngineCore.Object.IsAlive(instance)) return instance!;
            // The host is made first, outside the class lock, because making it takes the same lock.
            var host = Framework;
            lock (FrameworkEnvironment.locker)
            {
                instance = _instance;
                if (!EngineCore.Object.IsAlive(instance))
                {
                    instance = host.GetComponent<FrameworkEnvironment>() ?? host.AddComponent<FrameworkEnvironment>();
                    Volatile.Write(ref _instance, instance);
                }
            }
            return instance!;
        }
    }

    /// <summary>The component in use, without making one; null before the first look-up and after the restart.</summary>
    internal FrameworkEnvironment? Published => Volatile.Read(ref _instance);

    /// <summary>The host object while it lives, without making one.</summary>
    internal GameObject? LiveHost => Volatile.Read(ref _framework) is { } host && EngineCore.Object.IsAlive(host) ? host : null;

    /// <summary>The restart's last step: destroys the host object at once, with every component on it, and forgets
    /// both references; on a failure both stay.</summary>
    internal void DestroyForRestart()
    {
        var host = _framework;
        // At once, not at the next destroy step: the first scene's launcher looks the services up in this frame.
        if (EngineCore.Object.IsAlive(host)) EngineCore.Object.DestroyImmediate(host);
        Reset();
    }

    /// <summary>Forgets both, as a new process would start.</summary>
    internal void Reset()
    {
        Volatile.Write(ref _framework, null);
        Volatile.Write(ref _instance, null);
    }
}
