using System.Collections.Concurrent;
using System.Reflection;

namespace EngineCore;

/// <summary>Which per-frame and application callbacks a script type overrides, found once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Pause = 8,
    Focus = 16,
}

internal static class CallbackMasks
{
    [ProcessConstant("a memo of which callbacks a component type overrides; types do not change")]
    private static readonly ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    public static CallbackMask Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(ScriptComponent.Update))) mask |= CallbackMask.Update;
        if (Overrides(type, nameof(ScriptComponent.LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, nameof(ScriptComponent.FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, nameof(ScriptComponent.OnApplicationPause))) mask |= CallbackMask.Pause;
        if (Overrides(type, nameof(ScriptComponent.OnApplicationFocus))) mask |= CallbackMask.Focus;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = type.GetMethod(name, flags, null, name is "OnApplicationPause" or "OnApplicationFocus" ? [typeof(bool)] : Type.EmptyTypes, null);
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
