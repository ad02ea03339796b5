using System.Collections.Concurrent;
using System.Reflection;

namespace EngineCore;

/// <summary>Finds component types by full name across the application's assemblies.</summary>
internal static class TypeResolver
{
    [ProcessConstant("a memo of type lookups by name; loaded types do not change")]
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new();

    public static Type? Find(string name) => s_cache.GetOrAdd(name, SearchOrNull);

    // A name from a file may be no type name at all ("a[", "x, Missing.Assembly"): that is no type, not a failure.
    private static Type? SearchOrNull(string name)
    {
        try
        {
            return Search(name);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Type? Search(string name)
    {
        var direct = Type.GetType(name, throwOnError: false);
        if (direct is not null) return direct;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        // Referenced assemblies load lazily; pull them in once and look again.
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.TryDequeue(out var asm))
        {
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name)) continue;
                Assembly loaded;
                try { loaded = Assembly.Load(reference); } catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
                var t = loaded.GetType(name, throwOnError: false);
                if (t is not null) return t;
                queue.Enqueue(loaded);
            }
        }
        return null;
    }
}
