namespace LuaKit.Runtime;

/// <summary>Finds the environment of a Lua state by the key KeraLua keeps in the state's extra space (copied to coroutines).</summary>
internal static class EnvDirectory
{
    private sealed record Entry(IntPtr Key, LuaEnv Env);

    private static readonly object s_lock = new();
    private static readonly Dictionary<IntPtr, LuaEnv> s_envs = new();
    private static Entry? s_last;

    public static void Add(IntPtr key, LuaEnv env)
    {
        lock (s_lock) s_envs[key] = env;
    }

    public static void Remove(IntPtr key)
    {
        lock (s_lock)
        {
            s_envs.Remove(key);
            if (s_last?.Key == key) s_last = null;
        }
    }

    public static LuaEnv? Find(IntPtr key)
    {
        var last = s_last;
        if (last is not null && last.Key == key) return last.Env;
        lock (s_lock)
        {
            if (!s_envs.TryGetValue(key, out var env)) return null;
            s_last = new Entry(key, env);
            return env;
        }
    }

    /// <summary>Forgets every environment, once none of them runs any more.</summary>
    internal static void ResetProcessState()
    {
        lock (s_lock)
        {
            s_envs.Clear();
            s_last = null;
        }
    }
}
