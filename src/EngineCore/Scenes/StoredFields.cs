using System.Reflection;

namespace EngineCore;

/// <summary>The fields a scene file may set: public instance fields and fields marked <see cref="StoredAttribute"/>.</summary>
internal static class StoredFields
{
    public static FieldInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null || f.IsInitOnly) continue;
            if (f.IsPublic || f.IsDefined(typeof(StoredAttribute))) return f;
        }
        return null;
    }
}
