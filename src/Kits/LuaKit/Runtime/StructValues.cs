using LuaKit.Binding;

namespace LuaKit.Runtime;

/// <summary>The plain value types (structs without references) that live inside their userdata, with their boxing
/// and unboxing, registered by generated code.</summary>
internal static unsafe class StructValues
{
    private static readonly object s_lock = new();
    [ProcessConstant("a memo of converters by struct type, which do not change")]
    private static readonly Dictionary<Type, Action<IntPtr, LuaEnv, object>> s_pushers = new();
    [ProcessConstant("a memo of converters by struct type, which do not change")]
    private static readonly Dictionary<int, Func<IntPtr, object>> s_boxers = new();

    public static void Register<T>() where T : unmanaged
    {
        lock (s_lock)
        {
            s_pushers[typeof(T)] = static (L, env, o) => env.PushStruct(L, (T)o);
            s_boxers[LuaTypeId<T>.Id] = static p => *(T*)p;
        }
    }

    public static bool TryPush(IntPtr L, LuaEnv env, object boxed)
    {
        Action<IntPtr, LuaEnv, object>? push;
        lock (s_lock) s_pushers.TryGetValue(boxed.GetType(), out push);
        if (push is null) return false;
        push(L, env, boxed);
        return true;
    }

    public static object? Box(int typeId, void* payload)
    {
        Func<IntPtr, object>? box;
        lock (s_lock) s_boxers.TryGetValue(typeId, out box);
        return box?.Invoke((IntPtr)payload);
    }
}
