namespace LuaKit.Binding;

/// <summary>The process-wide registry of bound types, filled by the generated registration of the binding host
/// (the topmost project), and read by every <see cref="LuaEnv"/>.</summary>
/// <remarks>The host's registration runs on first use, not when its assembly loads: it loads every bound type, which
/// would otherwise cost the process's start before Main; the first reader on any thread runs it, the others wait.</remarks>
public static class LuaBindings
{
    private static readonly object s_lock = new();
    private static readonly object s_registering = new();
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static Action? s_pending;
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static bool s_running;
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static volatile bool s_ready = true;
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly Dictionary<Type, Func<LuaTypeBinding>> s_factories = new();
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly Dictionary<Type, LuaTypeBinding> s_built = new();
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly HashSet<Type> s_excluded = new();
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly Dictionary<Type, List<LuaEntry>> s_extensions = new();
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly List<Type> s_ids = new() { typeof(void) };
    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static readonly Dictionary<Type, int> s_idOf = new();

    /// <summary>The scripts' API as JSON, as the generator described it; empty until a registration ran.</summary>
    public static string ApiJson
    {
        get { EnsureRegistered(); return s_apiJson; }
        set => s_apiJson = value;
    }

    [ProcessConstant("the bindings of the bound assemblies, registered once; the same in every run")]
    private static string s_apiJson = string.Empty;

    /// <summary>Queues a registration (the generated one calls <see cref="Add"/> and the rest) to run on first use.</summary>
    public static void AddRegistration(Action register)
    {
        ArgumentNullException.ThrowIfNull(register);
        lock (s_registering)
        {
            s_pending += register;
            s_ready = false;
        }
    }

    /// <summary>Runs the queued registrations once; a reader on another thread waits until they have run.</summary>
    internal static void EnsureRegistered()
    {
        if (s_ready) return;
        lock (s_registering)
        {
            // The registering thread reads the registry itself as it fills it.
            if (s_running) return;
            s_running = true;
            try
            {
                while (s_pending is { } pending)
                {
                    s_pending = null;
                    pending();
                }
                s_ready = true;
            }
            finally
            {
                s_running = false;
            }
        }
    }

    /// <summary>Registers a bound type reachable as <c>CS.&lt;full name&gt;</c>; its binding is built on first use.</summary>
    public static void Add(Type type, Func<LuaTypeBinding> factory)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock)
        {
            s_factories[type] = factory;
            s_built.Remove(type);
            var name = LuaName(type);
            s_byName[name] = type;
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1)) s_namespaces.Add(name[..dot]);
        }
    }

    /// <summary>Registers a plain value type (no references inside) whose values Lua holds as copies in their userdata.</summary>
    public static void AddValueType<T>() where T : unmanaged => Runtime.StructValues.Register<T>();

    /// <summary>Marks a type whose class has no binding: its objects reach Lua only with the members of bound base types.</summary>
    public static void Exclude(Type type)
    {
        lock (s_lock) s_excluded.Add(type);
    }

    /// <summary>Registers an extension method as an instance method <paramref name="name"/> of <paramref name="extended"/>
    /// (and of the types derived from it); argument 1 is the receiver; it returns <paramref name="results"/> values
    /// (-1: varies).</summary>
    public static unsafe void AddExtension(Type extended, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = -1)
    {
        lock (s_lock)
        {
            if (!s_extensions.TryGetValue(extended, out var list)) s_extensions[extended] = list = new();
            list.Add(new LuaEntry(name, (IntPtr)fn, null, $"{LuaName(extended)}.{name}", results));
        }
    }

    /// <summary>The process-wide id of a type, the tag of its userdata.</summary>
    public static int IdOf(Type type)
    {
        EnsureRegistered();
        lock (s_lock)
        {
            if (s_idOf.TryGetValue(type, out var id)) return id;
            s_ids.Add(type);
            return s_idOf[type] = s_ids.Count - 1;
        }
    }

    /// <summary>The name of a type as Lua sees it: the full name with '.' for nested types and without generic arity marks.</summary>
    public static string LuaName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>The bound types, by Lua name.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureRegistered();
            lock (s_lock) return s_byName.Keys.ToList();
        }
    }

    internal static Type TypeOfId(int id)
    {
        EnsureRegistered();
        lock (s_lock) return (uint)id < (uint)s_ids.Count ? s_ids[id] : typeof(void);
    }

    internal static bool IsBound(Type type)
    {
        EnsureRegistered();
        lock (s_lock) return s_factories.ContainsKey(type);
    }

    internal static bool IsExcluded(Type type)
    {
        EnsureRegistered();
        lock (s_lock) return s_excluded.Contains(type);
    }

    internal static LuaTypeBinding? Find(Type type)
    {
        EnsureRegistered();
        Func<LuaTypeBinding>? factory;
        lock (s_lock)
        {
            if (s_built.TryGetValue(type, out var b)) return b;
            if (!s_factories.TryGetValue(type, out factory)) return null;
        }
        var built = factory();
        lock (s_lock) s_built[type] = built;
        return built;
    }

    internal static Type? FindByName(string name)
    {
        EnsureRegistered();
        lock (s_lock) return s_byName.TryGetValue(name, out var t) ? t : null;
    }

    internal static bool IsNamespace(string name)
    {
        EnsureRegistered();
        lock (s_lock) return s_namespaces.Contains(name);
    }

    internal static List<LuaEntry> ExtensionsFor(Type type)
    {
        EnsureRegistered();
        lock (s_lock) return s_extensions.TryGetValue(type, out var list) ? list.ToList() : new List<LuaEntry>();
    }

    /// <summary>The class whose factory builds <paramref name="type"/>'s binding (the generated one, for the host's
    /// types); null when the type is not bound.</summary>
    public static Type? BindingClassOf(Type type)
    {
        EnsureRegistered();
        lock (s_lock) return s_factories.TryGetValue(type, out var factory) ? factory.Method.DeclaringType : null;
    }

    internal static List<Type> NestedBoundTypes(Type type)
    {
        EnsureRegistered();
        lock (s_lock) return s_factories.Keys.Where(t => t.DeclaringType == type).ToList();
    }
}
