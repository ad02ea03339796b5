using System.Text.Json;
using System.Text.RegularExpressions;
using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Finds the texts of a parsed JSON document that cannot be read as strings (an escaped lone surrogate such
/// as "\udfff" parses, but reading it throws), and writes JSON paths for the readers' error messages.</summary>
/// <remarks>A reader checks the whole document once, before its first member lookup: even a lookup by another
/// name throws when the object holds such a name. Only a text with a backslash can hold one, so readers skip the
/// check for texts without.</remarks>
[LuaNoBinding]
public static partial class JsonTexts
{
    /// <summary>The JSON path ("$.a[2].b") of the first member name or string that is not valid UTF-16; null when all are.</summary>
    public static string? FindInvalid(JsonElement root) => Find(root) is { } rest ? "$" + rest : null;

    /// <summary>The path of a member below <paramref name="path"/>: "$.a.b", or $["a b"] for names that are not plain.</summary>
    public static string Member(string path, string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? $"{path}.{name}" : $"{path}[{JsonSerializer.Serialize(name)}]";

    /// <summary>The path of an array item below <paramref name="path"/>.</summary>
    public static string Item(string path, int index) => $"{path}[{index}]";

    /// <summary>The parser's description of a syntax error without the zero-based position it appends, for readers
    /// that give the line counted from 1 themselves.</summary>
    public static string Problem(JsonException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return PositionSuffix().Replace(ex.Message, "").TrimEnd();
    }

    [GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex PositionSuffix();

    // The path below the element, built only on the way back from a find.
    private static string? Find(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return "";
                    }
                    if (Find(p.Value) is { } rest) return Member("", name) + rest;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Find(item) is { } rest) return Item("", i) + rest;
                    i++;
                }
                return null;
            case JsonValueKind.String:
                try
                {
                    element.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return "";
                }
            default:
                return null;
        }
    }
}
