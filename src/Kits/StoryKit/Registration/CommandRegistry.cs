using System.Reflection;

namespace StoryKit;

/// <summary>The command types carrying <see cref="CommandInfoAttribute"/> in the loaded assemblies, by category: what
/// the editor's add-command menu offers.</summary>
public static class CommandRegistry
{
    /// <summary>Every registered command of the loaded assemblies (and of <paramref name="alsoFrom"/>), sorted by category,
    /// priority and name.</summary>
    public static IReadOnlyList<CommandRegistration> All(params Assembly[] alsoFrom)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Concat(alsoFrom).Distinct();
        var list = new List<CommandRegistration>();
        foreach (var assembly in assemblies)
        {
            if (!ReferencesStoryKit(assembly)) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || !typeof(Command).IsAssignableFrom(type)) continue;
                if (type.GetCustomAttribute<CommandInfoAttribute>(false) is not { } info) continue;
                list.Add(new CommandRegistration(type, info.Category, info.CommandName, info.HelpText, info.Priority));
            }
        }
        return [.. list.OrderBy(r => r.Category, StringComparer.Ordinal).ThenBy(r => r.Priority).ThenBy(r => r.CommandName, StringComparer.Ordinal)];
    }

    /// <summary>The registered commands grouped by category.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<CommandRegistration>> ByCategory(params Assembly[] alsoFrom) =>
        All(alsoFrom).GroupBy(r => r.Category, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<CommandRegistration>)[.. g], StringComparer.Ordinal);

    /// <summary>The registration of one command type, or null when it carries none.</summary>
    public static CommandRegistration? Find(Type type) =>
        type.GetCustomAttribute<CommandInfoAttribute>(false) is { } info
            ? new CommandRegistration(type, info.Category, info.CommandName, info.HelpText, info.Priority)
            : null;

    private static bool ReferencesStoryKit(Assembly assembly) =>
        assembly == typeof(Command).Assembly
        || assembly.GetReferencedAssemblies().Any(a => a.Name == typeof(Command).Assembly.GetName().Name);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>(); }
    }
}
