using EngineCore;

namespace Orvex.Framework;

/// <summary>The framework's components on the host object "#Framework": one per class, found or added on first use
/// and again after it was destroyed.</summary>
internal static class HostComponent
{
    /// <summary>The live component published in <paramref name="published"/>, or the host's one (added if missing),
    /// published under <paramref name="gate"/> so that threads racing here share one component.</summary>
    /// <remarks>Lock order: <paramref name="gate"/>, then the environment's class lock while the host object is made.</remarks>
    public static T Get<T>(ref T? published, object gate) where T : ScriptComponent
    {
        var instance = Volatile.Read(ref published);
        if (EngineCore.Object.IsAlive(instance)) return instance!;
        lock (gate)
        {
            instance = published;
            if (!EngineCore.Object.IsAlive(instance))
            {
                var host = FrameworkEnvironment.Framework;
                // Adding runs the component's creation step before AddComponent returns.
                instance = host.GetComponent<T>() ?? (T)host.AddComponent(typeof(T));
                Volatile.Write(ref published, instance);
            }
        }
        return instance!;
    }
}
