namespace EngineCore;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
/// <remarks>Main thread only. After destruction the instance stays a valid reference, but the engine's
/// null test <see cref="IsAlive"/> treats it as absent.</remarks>
public abstract class Object
{
    private static int s_nextInstanceId;

    private string _name = string.Empty;

    protected Object()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>Flags that keep the object out of saving and unloading.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a deferred destroy waits for the frame's destroy step.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The engine's null test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(Object? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Asks the engine to destroy the object in this frame's destroy step.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        DestroyQueue.Enqueue(obj);
    }

    /// <summary>Asks the engine to destroy the object after a delay in scaled seconds.</summary>
    public static void Destroy(Object? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        DestroyQueue.EnqueueDelayed(obj, (Engine.CurrentOrNull?.ScaledTime ?? 0d) + delaySeconds);
    }

    /// <summary>Destroys the object at once, running its destruction steps inside the call.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        switch (obj)
        {
            case GameObject go: go.MarkSurviveLoads(); break;
            case Component c: c.GameObject.MarkSurviveLoads(); break;
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    /// <summary>Runs the destruction work of the derived type before the object counts as destroyed.</summary>
    private protected virtual void OnDestroying() { }

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Numbers objects from the start again; called only once every object of the last engine is gone.</summary>
    internal static void ResetInstanceIds() => Volatile.Write(ref s_nextInstanceId, 0);
}
