using System.Collections;
using System.Globalization;
using System.Text;

namespace Orvex.Framework.Platforms;

/// <summary>Writes maps, lists, texts, numbers and booleans as compact JSON in the form the game server reads in
/// "common_info": members in the map's order, and every character outside printable ASCII as a lower-case \u escape.</summary>
/// <remarks>Any thread. Library writers escape with upper-case hexadecimal and leave other characters raw, which would
/// change the bytes the server has always received, hence this small writer.</remarks>
internal static class CompactJsonWriter
{
    private const int MaxDepth = 64;

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    /// <exception cref="ArgumentException">The value holds something JSON cannot say (a non-finite number, an unknown
    /// type, a map key that is null, nesting deeper than 64).</exception>
    public static string Write(object? value)
    {
        var text = new StringBuilder();
        WriteValue(text, value, 0);
        return text.ToString();
    }

    private static void WriteValue(StringBuilder text, object? value, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException($"The JSON value nests deeper than {MaxDepth} levels.");
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case char c:
                WriteString(text, c.ToString());
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case float or double or decimal:
                WriteNumber(text, value);
                break;
            case Enum e:
                WriteString(text, e.ToString());
                break;
            case IDictionary map:
                WriteMap(text, map, depth);
                break;
            case IEnumerable list:
                WriteList(text, list, depth);
                break;
            default:
                throw new ArgumentException($"A {value.GetType().FullName} cannot be written as JSON.");
        }
    }

    private static void WriteMap(StringBuilder text, IDictionary map, int depth)
    {
        text.Append('{');
        var first = true;
        foreach (DictionaryEntry entry in map)
        {
            if (!first) text.Append(',');
            first = false;
            var key = entry.Key.ToString() ?? throw new ArgumentException("A JSON map key must not be null.");
            WriteString(text, key);
            text.Append(':');
            WriteValue(text, entry.Value, depth + 1);
        }
        text.Append('}');
    }

    private static void WriteList(StringBuilder text, IEnumerable list, int depth)
    {
        text.Append('[');
        var first = true;
        foreach (var item in list)
        {
            if (!first) text.Append(',');
            first = false;
            WriteValue(text, item, depth + 1);
        }
        text.Append(']');
    }

    private static void WriteNumber(StringBuilder text, object value)
    {
        var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) throw new ArgumentException($"The number {d} cannot be written as JSON.");
        text.Append(value is decimal m ? m.ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (c >= ' ' && c <= '~') text.Append(c);
                    else text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        text.Append('"');
    }
}
