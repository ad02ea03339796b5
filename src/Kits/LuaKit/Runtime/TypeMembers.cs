using System.Collections;
using System.Collections.Concurrent;
using LuaKit.Binding;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Runtime;

/// <summary>Everything an object of one runtime type answers to in Lua: its own binding, those of its bound base
/// types and interfaces, the extension methods registered for them, and the reflection path for unbound types.</summary>
internal sealed class TypeMembers
{
    [ProcessConstant("a memo of member lookups on types, which do not change")]
    private static readonly ConcurrentDictionary<Type, TypeMembers> s_cache = new();

    public required string Name { get; init; }
    public List<LuaEntry> Methods { get; } = new();
    public List<LuaEntry> Getters { get; } = new();
    public List<LuaEntry> Setters { get; } = new();
    public List<LuaEntry> Metamethods { get; } = new();
    public LuaEntry? IndexGet { get; private set; }
    public LuaEntry? IndexSet { get; private set; }
    public bool Pairs { get; private set; }

    public static TypeMembers Collect(Type type) => s_cache.GetOrAdd(type, Build);

    private static TypeMembers Build(Type type)
    {
        var m = new TypeMembers { Name = LuaBindings.LuaName(type) };
        bool bound = false, excluded = false;
        for (var t = type; t is not null; t = t.BaseType)
        {
            excluded |= LuaBindings.IsExcluded(t);
            if (LuaBindings.Find(t) is { } b) { bound = true; m.Add(b); }
            m.AddExtensions(LuaBindings.ExtensionsFor(t));
        }
        foreach (var i in type.GetInterfaces())
        {
            if (LuaBindings.Find(i) is { } b) { bound = true; m.Add(b); }
            m.AddExtensions(LuaBindings.ExtensionsFor(i));
        }
        // Types with no binding of their own and no bound ancestor (System types, collections) use reflection;
        // excluded classes never do, so they show no more than their bound bases.
        if (!bound && !excluded && !type.IsEnum) m.Add(ReflectionBinder.For(type));
        if (type.IsEnum) m.AddEnum(type);
        if (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !excluded) m.Pairs = true;
        if (typeof(Delegate).IsAssignableFrom(type)) m.AddDelegateCall();
        return m;
    }

    /// <summary>Adds a base's binding below what more derived ones gave: as in C#, a member hides every base member of
    /// its name, method or not (a method group of a derived binding already holds the base chain's overloads).</summary>
    private void Add(LuaTypeBinding b)
    {
        var taken = new HashSet<string>(Methods.Select(e => e.Name).Concat(Getters.Select(e => e.Name)).Concat(Setters.Select(e => e.Name)), StringComparer.Ordinal);
        foreach (var e in b.Methods) if (!taken.Contains(e.Name)) Methods.Add(e);
        foreach (var e in b.Getters) if (!taken.Contains(e.Name)) Getters.Add(e);
        foreach (var e in b.Setters) if (!taken.Contains(e.Name)) Setters.Add(e);
        AddRange(Metamethods, b.Metamethods);
        IndexGet ??= b.IndexGet;
        IndexSet ??= b.IndexSet;
    }

    /// <summary>Adds extension methods, which C# only uses when no member of that name exists.</summary>
    private void AddExtensions(IEnumerable<LuaEntry> entries)
    {
        foreach (var e in entries)
            if (!Methods.Any(x => x.Name == e.Name) && !Getters.Any(x => x.Name == e.Name)) Methods.Add(e);
    }

    private static void AddRange(List<LuaEntry> into, IEnumerable<LuaEntry> entries)
    {
        foreach (var e in entries)
            if (!into.Any(x => x.Name == e.Name)) into.Add(e);
    }

    private void AddEnum(Type type)
    {
        var name = Name;
        Getters.Add(new LuaEntry("Value", IntPtr.Zero, L => WithEnum(L, 1, v => { lua_pushinteger(L, EnumValues.ToInt64(v)); return 1; }), name + ".Value"));
        Getters.Add(new LuaEntry("Name", IntPtr.Zero, L => WithEnum(L, 1, v => { PushString(L, v.ToString()); return 1; }), name + ".Name"));
        Metamethods.Add(new LuaEntry("__eq", IntPtr.Zero, L => Compare(L, (a, b) => a == b), name + " =="));
        Metamethods.Add(new LuaEntry("__lt", IntPtr.Zero, L => Compare(L, (a, b) => a < b), name + " <"));
        Metamethods.Add(new LuaEntry("__le", IntPtr.Zero, L => Compare(L, (a, b) => a <= b), name + " <="));

        int Compare(IntPtr L, Func<long, long, bool> op)
        {
            var env = LuaEnv.FromState(L);
            if (!Operand(L, env, 1, out var a) || !Operand(L, env, 2, out var b))
                return LuaCallbacks.Error(L, $"{name}: cannot compare with {LuaArgs.Describe(L, 2)}");
            lua_pushboolean(L, op(a, b) ? 1 : 0);
            return 1;
        }

        bool Operand(IntPtr L, LuaEnv env, int idx, out long value)
        {
            value = 0;
            if (lua_type(L, idx) == TNumber) { value = lua_tointeger(L, idx); return true; }
            if (env.TryGetObject(L, idx, out var o) && o is not null && o.GetType() == type) { value = EnumValues.ToInt64(o); return true; }
            return false;
        }
    }

    private static int WithEnum(IntPtr L, int idx, Func<object, int> body)
    {
        var env = LuaEnv.FromState(L);
        return env.TryGetObject(L, idx, out var o) && o is Enum ? body(o!) : LuaCallbacks.Error(L, "enum value expected");
    }

    private void AddDelegateCall()
    {
        var name = Name;
        Metamethods.Add(new LuaEntry("__call", IntPtr.Zero, L =>
        {
            var env = LuaEnv.FromState(L);
            if (!env.TryGetObject(L, 1, out var o) || o is not Delegate d) return LuaCallbacks.Error(L, $"{name}: not a delegate");
            var ps = d.Method.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                args[i] = LuaValues.ConvertTo(LuaValues.ToObject(L, env, i + 2), ps[i].ParameterType, $"{name} argument #{i + 1}");
            var result = d.DynamicInvoke(args);
            if (d.Method.ReturnType == typeof(void)) return 0;
            LuaValues.Push(L, env, result);
            return 1;
        }, name + " call"));
    }
}
