using System.Collections.Concurrent;
using EngineCore;

namespace StoryKit;

/// <summary>Finds command, variable and trigger types by their full names in the loaded assemblies.</summary>
internal static class StoryTypes
{
    [ProcessConstant("a memo of command types by name; loaded types do not change")]
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    /// <summary>The type, or null with the problem: unknown, abstract, not derived from <paramref name="baseType"/>, or
    /// without a constructor of no arguments.</summary>
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        // Misses are not remembered: the assembly of a type may load later.
        if (!s_types.TryGetValue(name, out var type))
        {
            type = AppDomain.CurrentDomain.GetAssemblies().Select(a => Lookup(a, name)).FirstOrDefault(t => t is not null);
            if (type is not null) s_types[name] = type;
        }
        problem = type is null ? $"unknown type \"{name}\""
            : type.IsAbstract || type.ContainsGenericParameters || !baseType.IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null
                ? $"\"{name}\" is not a {baseType.Name.ToLowerInvariant()} type"
            : null;
        return problem is null ? type : null;
    }

    // The name comes from a file: an empty or malformed one (an assembly part, a bad generic argument) is no type,
    // where the lookup would throw.
    private static Type? Lookup(System.Reflection.Assembly assembly, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        try
        {
            return assembly.GetType(name, false);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or IOException or BadImageFormatException)
        {
            return null;
        }
    }
}
