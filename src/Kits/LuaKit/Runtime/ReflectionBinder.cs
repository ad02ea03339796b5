using System.Collections.Concurrent;
using System.Reflection;
using LuaKit.Binding;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Runtime;

/// <summary>Bindings for CLR types outside the bound assemblies (System types, collections) that reach Lua as values:
/// public instance methods, properties, fields and the indexer, through cached invokers.</summary>
internal static class ReflectionBinder
{
    [ProcessConstant("a memo of member lookups on types, which do not change")]
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> s_cache = new();

    public static LuaTypeBinding For(Type type) => s_cache.GetOrAdd(type, Build);

    private static LuaTypeBinding Build(Type type)
    {
        var b = new LuaTypeBinding(type);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var group in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition).GroupBy(m => m.Name))
        {
            var overloads = group.Select(m => (m, m.GetParameters())).ToArray();
            var label = $"{b.Name}.{group.Key}";
            b.Managed(b.Methods, group.Key, L => Invoke(L, overloads, label));
        }
        foreach (var p in type.GetProperties(flags))
        {
            var label = $"{b.Name}.{p.Name}";
            if (p.GetIndexParameters() is { Length: 1 } ip)
            {
                if (p.GetMethod is { IsPublic: true } g && b.IndexGet is null)
                    b.IndexGet = new LuaEntry("[]", IntPtr.Zero, L => Index(L, g, ip[0].ParameterType, label), label);
                if (p.SetMethod is { IsPublic: true } s && b.IndexSet is null)
                    b.IndexSet = new LuaEntry("[]=", IntPtr.Zero, L => IndexSet(L, s, ip[0].ParameterType, p.PropertyType, label), label);
                continue;
            }
            if (p.GetIndexParameters().Length > 0) continue;
            if (p.GetMethod is { IsPublic: true } getter) b.Managed(b.Getters, p.Name, L => Get(L, o => getter.Invoke(o, null), label));
            if (p.SetMethod is { IsPublic: true } setter) b.Managed(b.Setters, p.Name, L => Set(L, p.PropertyType, (o, v) => setter.Invoke(o, new[] { v }), label));
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var label = $"{b.Name}[]";
            var get = typeof(Array).GetMethod(nameof(Array.GetValue), new[] { typeof(int) })!;
            var set = typeof(Array).GetMethod(nameof(Array.SetValue), new[] { typeof(object), typeof(int) })!;
            b.IndexGet = new LuaEntry("[]", IntPtr.Zero, L => Index(L, get, typeof(int), label), label);
            b.IndexSet = new LuaEntry("[]=", IntPtr.Zero, L => ArraySet(L, element, label), label);
        }
        foreach (var f in type.GetFields(flags))
        {
            var label = $"{b.Name}.{f.Name}";
            b.Managed(b.Getters, f.Name, L => Get(L, f.GetValue, label));
            if (!f.IsInitOnly) b.Managed(b.Setters, f.Name, L => Set(L, f.FieldType, f.SetValue, label));
        }
        return b;
    }

    private static int Get(IntPtr L, Func<object?, object?> read, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self)) return LuaArgs.SelfError(L, label, "object");
        try
        {
            LuaValues.Push(L, env, read(self));
            return 1;
        }
        catch (TargetInvocationException e) { return LuaCallbacks.Exception(L, e.InnerException ?? e, label); }
    }

    private static int Set(IntPtr L, Type valueType, Action<object?, object?> write, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self)) return LuaArgs.SelfError(L, label, "object");
        try
        {
            write(self, LuaValues.ConvertTo(LuaValues.ToObject(L, env, 2), valueType, label));
            return 0;
        }
        catch (InvalidCastException e) { return LuaCallbacks.Error(L, e.Message); }
        catch (TargetInvocationException e) { return LuaCallbacks.Exception(L, e.InnerException ?? e, label); }
    }

    private static int Index(IntPtr L, MethodInfo getter, Type keyType, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self)) return LuaArgs.SelfError(L, label, "object");
        object? key;
        try { key = LuaValues.ConvertTo(LuaValues.ToObject(L, env, 2), keyType, label); }
        catch (InvalidCastException)
        {
            return LuaCallbacks.Error(L, $"{LuaBindings.LuaName(self!.GetType())} has no member '{LuaApi.ToString(L, 2) ?? LuaArgs.Describe(L, 2)}'");
        }
        try
        {
            LuaValues.Push(L, env, getter.Invoke(self, new[] { key }));
            return 1;
        }
        catch (TargetInvocationException e) { return LuaCallbacks.Exception(L, e.InnerException ?? e, label + "[]"); }
    }

    private static int IndexSet(IntPtr L, MethodInfo setter, Type keyType, Type valueType, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self)) return LuaArgs.SelfError(L, label, "object");
        try
        {
            var key = LuaValues.ConvertTo(LuaValues.ToObject(L, env, 2), keyType, label + " key");
            var value = LuaValues.ConvertTo(LuaValues.ToObject(L, env, 3), valueType, label + " value");
            setter.Invoke(self, new[] { key, value });
            return 0;
        }
        catch (InvalidCastException e) { return LuaCallbacks.Error(L, e.Message); }
        catch (TargetInvocationException e) { return LuaCallbacks.Exception(L, e.InnerException ?? e, label + "[]"); }
    }

    private static int ArraySet(IntPtr L, Type element, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self) || self is not Array array) return LuaArgs.SelfError(L, label, "array");
        try
        {
            var index = LuaValues.ConvertTo<int>(LuaValues.ToObject(L, env, 2), label + " index");
            array.SetValue(LuaValues.ConvertTo(LuaValues.ToObject(L, env, 3), element, label + " value"), index);
            return 0;
        }
        catch (InvalidCastException e) { return LuaCallbacks.Error(L, e.Message); }
        catch (IndexOutOfRangeException e) { return LuaCallbacks.Exception(L, e, label); }
    }

    private static int Invoke(IntPtr L, (MethodInfo Method, ParameterInfo[] Params)[] overloads, string label)
    {
        var env = LuaEnv.FromState(L);
        if (!env.TryGetObject(L, 1, out var self)) return LuaArgs.SelfError(L, label, "object");
        int given = lua_gettop(L) - 1;
        foreach (var (method, ps) in overloads)
        {
            int required = ps.Count(p => !p.IsOptional && !p.ParameterType.IsByRef);
            int inputs = ps.Count(p => !p.IsOut);
            if (given < required || given > inputs) continue;
            var args = new object?[ps.Length];
            bool ok = true;
            for (int i = 0, lua = 2; i < ps.Length && ok; i++)
            {
                var p = ps[i];
                if (p.IsOut) continue;
                var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                if (lua > given + 1) { args[i] = p.HasDefaultValue ? p.DefaultValue : null; continue; }
                try { args[i] = LuaValues.ConvertTo(LuaValues.ToObject(L, env, lua++), t, label); }
                catch (InvalidCastException) { ok = false; }
            }
            if (!ok) continue;
            object? result;
            try { result = method.Invoke(self, args); }
            catch (TargetInvocationException e) { return LuaCallbacks.Exception(L, e.InnerException ?? e, label); }
            lua_settop(L, 0);
            int n = 0;
            if (method.ReturnType != typeof(void)) { LuaValues.Push(L, env, result); n++; }
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef) { LuaValues.Push(L, env, args[i]); n++; }
            return n;
        }
        return LuaArgs.NoOverload(L, label, 2);
    }
}
