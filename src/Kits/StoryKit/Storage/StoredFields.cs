using System.Reflection;

namespace StoryKit;

/// <summary>The stored fields of a command or trigger type: its public instance fields, base class first, up to the
/// kit's base class.</summary>
internal static class StoredFields
{
    public static IReadOnlyList<FieldInfo> Of(Type type, Type stopAt)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != stopAt; t = t.BaseType) chain.Add(t);
        chain.Reverse();
        return [.. chain.SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly)];
    }
}
