using System.Reflection;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>Reads the property header of a Lua script text and finds types by name for the script parameters.</summary>
/// <remarks>Main thread. Found types are cached for the life of the process; a name that no type has is searched for
/// again on every call.</remarks>
public static class LuaUtil
{
    private const string StartMarker = "[[property start]]";
    private const string EndMarker = "[[property end]]";
    [ProcessConstant("a fixed table of blank characters")]
    private static readonly char[] Blanks = [' ', '\t'];

    /// <summary>Types by the names they were found under; starts with the four basic types and "GameObject".</summary>
    // Every run finds the same type under a name, so the cache never needs forgetting.
    [ProcessConstant("a memo of type lookups by name; loaded types do not change")]
    public static readonly Dictionary<string, Type> TypeCacheDict = new(StringComparer.Ordinal)
    {
        ["int"] = typeof(int),
        ["float"] = typeof(float),
        ["string"] = typeof(string),
        ["bool"] = typeof(bool),
        [nameof(GameObject)] = typeof(GameObject),
    };

    /// <summary>The entries of the text's property header, in header order.</summary>
    /// <remarks>Lines end at CR LF or LF alone: a script saved with either reads the same.</remarks>
    public static List<LuaParamData> GetPropertyList(string? luaString)
    {
        var entries = new List<LuaParamData>();
        if (string.IsNullOrEmpty(luaString)) return entries;
        var kept = HeaderLines(luaString);
        for (var i = 0; i < kept.Count; i++)
        {
            var line = kept[i];
            if (!line.StartsWith("--", StringComparison.Ordinal)) continue;
            var parts = SplitEntry(line.TrimStart('-', ' ', '\t'));
            if (parts.Count < 2 || (parts[0] != "@cs" && parts[0] != "@lua")) continue;
            var entry = new LuaParamData { Tag = parts[0], TypeText = parts[1] };
            if (parts.Count > 2 && ParseParamAndValue(parts[2]) is { } pair)
            {
                entry.ParamName = pair[0]!;
                entry.ParamDefaultValue = pair[1];
            }
            if (i + 1 < kept.Count && kept[i + 1].StartsWith("_M.", StringComparison.Ordinal) && kept[i + 1].Contains('='))
            {
                if (ParseParamAndValue(kept[i + 1][3..]) is { } assigned)
                {
                    entry.ParamName = assigned[0]!;
                    entry.ParamDefaultValue = assigned[1];
                }
                i++;
            }
            if (entry.ParamName.Length > 0) entries.Add(entry);
        }
        return entries;
    }

    /// <summary>The type of that name: the cache, then full names among the program's and the base library's types,
    /// then every loaded assembly in load order (engine types also without their "EngineCore." prefix); null when none.</summary>
    public static Type? GetTypeFromString(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (TypeCacheDict.TryGetValue(typeName, out var cached)) return cached;
        var found = typeof(LuaUtil).Assembly.GetType(typeName, throwOnError: false) ?? Type.GetType(typeName, throwOnError: false);
        if (found is not null)
        {
            TypeCacheDict[typeName] = found;
            return found;
        }
        var engine = typeof(GameObject).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            found = TypeIn(assembly, typeName);
            if (found is not null)
            {
                TypeCacheDict[typeName] = found;
                return found;
            }
            if (assembly != engine) continue;
            var prefixed = "EngineCore." + typeName;
            found = TypeIn(assembly, prefixed);
            if (found is not null)
            {
                TypeCacheDict[typeName] = found;
                TypeCacheDict[prefixed] = found;
                return found;
            }
        }
        return null;
    }

    // The lines between the start and end markers, trimmed, empty ones dropped.
    private static List<string> HeaderLines(string text)
    {
        var kept = new List<string>();
        var inside = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (!inside)
            {
                inside = line.StartsWith("--", StringComparison.Ordinal) && line.ToLowerInvariant().Contains(StartMarker, StringComparison.Ordinal);
                continue;
            }
            if (line.ToLowerInvariant().Contains(EndMarker, StringComparison.Ordinal)) break;
            var trimmed = line.Trim();
            if (trimmed.Length > 0) kept.Add(trimmed);
        }
        return kept;
    }

    // At most three parts: the first two words, then the rest of the line after the blanks that follow the second.
    private static List<string> SplitEntry(string text)
    {
        var parts = new List<string>(3);
        var rest = text.TrimStart(Blanks);
        while (rest.Length > 0 && parts.Count < 2)
        {
            var end = rest.IndexOfAny(Blanks);
            if (end < 0)
            {
                parts.Add(rest);
                rest = "";
                break;
            }
            parts.Add(rest[..end]);
            rest = rest[end..].TrimStart(Blanks);
        }
        if (rest.Length > 0) parts.Add(rest);
        return parts;
    }

    // Name and default of "name = value;", or null when no name is found.
    private static string?[]? ParseParamAndValue(string paramStr)
    {
        var text = paramStr.TrimEnd(' ', '\t', ';').TrimStart('=');
        if (text.Length == 0) return null;
        var eq = text.IndexOf('=');
        var name = (eq < 0 ? text : text[..eq]).Trim();
        if (name.Length == 0) return null;
        string? value = eq < 0 ? null : text[(eq + 1)..].TrimStart('=').Trim();
        if (value is { Length: 0 }) value = null;
        // A lone quote character stays as it is.
        if (value is { Length: >= 2 } && ((value[0] == '\'' && value[^1] == '\'') || (value[0] == '"' && value[^1] == '"')))
            value = value[1..^1];
        return [name, value];
    }

    private static Type? TypeIn(Assembly assembly, string name)
    {
        try
        {
            return assembly.GetType(name, throwOnError: false);
        }
        catch (Exception ex) when (ex is ArgumentException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
