using System.Reflection;

namespace LuaKit;

/// <summary>The catalogue of native Lua modules by name: those that <see cref="Add"/> registered and every static method
/// of this assembly marked <see cref="LuaNativeModuleAttribute"/>.</summary>
public static class LuaNativeModules
{
    private static readonly object s_lock = new();
    [ProcessConstant("the native modules the application adds at start, the same in every run")]
    private static readonly List<(string Name, KeraLua.LuaFunction Opener)> s_added = new();
    [ProcessConstant("a memo of the native modules found in the loaded assemblies")]
    private static List<(string Name, KeraLua.LuaFunction Opener)>? s_discovered;

    /// <summary>Adds a module to the catalogue; a later entry of the same name replaces the earlier one.</summary>
    public static void Add(string name, KeraLua.LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        lock (s_lock)
        {
            s_added.RemoveAll(m => m.Name == name);
            s_added.Add((name, opener));
        }
    }

    /// <summary>Every catalogued module, sorted by name.</summary>
    public static IReadOnlyList<(string Name, KeraLua.LuaFunction Opener)> All
    {
        get
        {
            lock (s_lock)
            {
                s_discovered ??= Discover();
                var byName = new SortedDictionary<string, KeraLua.LuaFunction>(StringComparer.Ordinal);
                foreach (var (n, o) in s_discovered) byName[n] = o;
                foreach (var (n, o) in s_added) byName[n] = o;
                return byName.Select(kv => (kv.Key, kv.Value)).ToList();
            }
        }
    }

    /// <summary>Registers every catalogued module in <paramref name="env"/> under its name, for <c>require</c>.</summary>
    public static void RegisterNativeModules(this LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var (name, opener) in All) env.RegisterNativeModule(name, opener);
    }

    /// <summary>Registers the catalogued module <paramref name="name"/> in <paramref name="env"/>; false when the catalogue
    /// has no module of that name. Lets a host name modules without handling their openers.</summary>
    public static bool TryRegisterNativeModule(this LuaEnv env, string name)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (Find(name) is not { } opener) return false;
        env.RegisterNativeModule(name, opener);
        return true;
    }

    /// <summary>The opener of the module <paramref name="name"/>, or null when none is catalogued.</summary>
    public static KeraLua.LuaFunction? Find(string name)
    {
        foreach (var (n, o) in All) if (n == name) return o;
        return null;
    }

    private static List<(string, KeraLua.LuaFunction)> Discover()
    {
        var found = new List<(string, KeraLua.LuaFunction)>();
        foreach (var type in typeof(LuaNativeModules).Assembly.GetTypes())
        foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.GetCustomAttribute<LuaNativeModuleAttribute>() is not { } attr) continue;
            var p = method.GetParameters();
            if (method.ReturnType != typeof(int) || p.Length != 1 || p[0].ParameterType != typeof(IntPtr))
                throw new InvalidOperationException(
                    $"Native module '{attr.Name}': {type.FullName}.{method.Name} must be 'static int (IntPtr L)'.");
            found.Add((attr.Name, method.CreateDelegate<KeraLua.LuaFunction>()));
        }
        return found;
    }
}
