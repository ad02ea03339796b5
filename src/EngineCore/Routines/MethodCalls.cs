using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace EngineCore;

/// <summary>Finds and calls component methods by name, for delayed calls and routines started by name.</summary>
internal static class MethodCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    [ProcessConstant("a memo of method lookups on types, which do not change")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> s_parameterless = new();

    public static MethodInfo FindParameterless(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_parameterless.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, Flags, null, Type.EmptyTypes, null)
            ?? throw new ArgumentException($"{key.Item1.FullName} has no method {key.Item2}() to call by name."));
    }

    public static IEnumerator InvokeRoutineMethod(ScriptComponent owner, string name, object? argument)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var m in owner.GetType().GetMethods(Flags))
        {
            if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument is null) return (IEnumerator)m.Invoke(owner, null)!;
            if (ps.Length == 1) return (IEnumerator)m.Invoke(owner, [argument])!;
        }
        throw new ArgumentException($"{owner.GetType().FullName} has no routine method {name} that takes {(argument is null ? "no argument" : "one argument")}.");
    }
}
