using LuaKit.Binding;

namespace LuaKit.Runtime;

/// <summary>The static members Lua reaches through a type's table: its own and, as C# allows, those of its bound base
/// classes, with a derived member hiding every base member of its name.</summary>
internal sealed class StaticMembers
{
    public List<LuaEntry> Methods { get; } = new();
    public List<LuaEntry> Getters { get; } = new();
    public List<LuaEntry> Setters { get; } = new();

    public static StaticMembers Of(Type type)
    {
        var s = new StaticMembers();
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (LuaBindings.Find(t) is not { } b) continue;
            var taken = new HashSet<string>(s.Methods.Select(e => e.Name).Concat(s.Getters.Select(e => e.Name)).Concat(s.Setters.Select(e => e.Name)), StringComparer.Ordinal);
            foreach (var e in b.StaticMethods) if (!taken.Contains(e.Name)) s.Methods.Add(e);
            foreach (var e in b.StaticGetters) if (!taken.Contains(e.Name)) s.Getters.Add(e);
            foreach (var e in b.StaticSetters) if (!taken.Contains(e.Name)) s.Setters.Add(e);
        }
        return s;
    }
}
