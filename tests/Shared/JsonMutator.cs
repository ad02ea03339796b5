using System.Text;
using System.Text.Json;

namespace Orvex.Testing;

/// <summary>Makes damaged copies of a valid JSON file for the readers' property tests: values of the wrong kind,
/// missing, repeated, renamed and unknown members, lone surrogates in texts and names, deep nesting, broken text.</summary>
/// <remarks>Works on the seed's text with the places of its values and members found once, so a copy costs
/// microseconds. Seeded, so a failing case can be made again. The seed must be ASCII.</remarks>
public sealed class JsonMutator
{
    private static readonly string[] s_values =
    [
        "null", "5", "-1.5", "0", "true", "false", "\"\"", "\"\\udfff\"", "\"a\\ud800b\"", "{}", "[]", "[1,\"a\"]", "1e300", "-1e300",
        "9223372036854775807", "2147483648", "\"x/../y\"", "{\"\\udfff\":1}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
        string.Concat(Enumerable.Repeat("{\"children\":[", 40)) + string.Concat(Enumerable.Repeat("]}", 40)),
        "{\"ref\":\"Root\"}", "\"#ff0000\"", "[1,2]", "[1,2,3]",
    ];

    private readonly string _seed;
    private readonly Random _random;
    private readonly string[] _values;
    private readonly string[] _names;
    private readonly List<(int Start, int End)> _valueSpans = [];
    private readonly List<(int Start, int End)> _memberSpans = [];
    private readonly List<(int Start, int End)> _nameSpans = [];
    private readonly List<(int Start, int End)> _itemSpans = [];
    private readonly List<(int At, bool Object)> _opens = [];

    /// <summary>Reads the valid file every copy starts from; <paramref name="extraValues"/> are JSON texts the reader
    /// knows (its words), used besides the built-in wrong ones.</summary>
    public JsonMutator(string seedJson, int seed, params string[] extraValues)
    {
        if (seedJson.Any(c => c > 127)) throw new ArgumentException("The seed must be ASCII.", nameof(seedJson));
        _seed = seedJson;
        _random = new Random(seed);
        _values = [.. s_values, .. extraValues];
        var names = new HashSet<string>(StringComparer.Ordinal) { "", "x", "\\udfff" };
        Index(names);
        _names = [.. names];
    }

    /// <summary>A new damaged copy: one to three changes, or now and then broken text.</summary>
    public string Next()
    {
        if (_random.Next(12) == 0) return BreakText(_seed);
        var edits = new List<(int Start, int End, string Text)>();
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++) edits.Add(NewEdit());
        edits.Sort((a, b) => b.Start.CompareTo(a.Start));
        var text = new StringBuilder(_seed);
        var limit = int.MaxValue;
        foreach (var (start, end, replacement) in edits)
        {
            if (end > limit) continue;
            text.Remove(start, end - start).Insert(start, replacement);
            limit = start;
        }
        return text.ToString();
    }

    private (int, int, string) NewEdit()
    {
        switch (_random.Next(8))
        {
            case 0:
            case 1:
            {
                var (s, e) = Pick(_valueSpans);
                return (s, e, Value());
            }
            case 2:
            {
                if (_memberSpans.Count == 0) goto case 0;
                var (s, e) = WithComma(Pick(_memberSpans));
                return (s, e, "");
            }
            case 3:
            {
                if (_itemSpans.Count == 0) goto case 0;
                var (s, e) = WithComma(Pick(_itemSpans));
                return (s, e, "");
            }
            case 4:
            {
                var (at, isObject) = _opens[_random.Next(_opens.Count)];
                var empty = _seed[SkipSpace(at + 1)] is '}' or ']';
                var entry = isObject ? $"\"{_names[_random.Next(_names.Length)]}\":{Value()}" : Value();
                return (at + 1, at + 1, empty ? entry : entry + ",");
            }
            case 5:
            {
                if (_nameSpans.Count == 0) goto case 0;
                var (s, e) = Pick(_nameSpans);
                return (s, e, $"\"{_names[_random.Next(_names.Length)]}\"");
            }
            case 6:
            {
                var (s, e) = Pick(_valueSpans);
                return (s, e, "[" + _seed[s..e] + "]");
            }
            default:
            {
                // Another member's value in this place: a known word where it does not belong.
                var (s, e) = Pick(_valueSpans);
                var (os, oe) = Pick(_valueSpans);
                return (s, e, _seed[os..oe]);
            }
        }
    }

    private string Value() => _values[_random.Next(_values.Length)];

    private (int, int) Pick(List<(int, int)> spans) => spans[_random.Next(spans.Count)];

    // A deleted member or item takes one neighbouring comma with it, so the rest stays valid JSON.
    private (int, int) WithComma((int Start, int End) span)
    {
        var after = SkipSpace(span.End);
        if (after < _seed.Length && _seed[after] == ',') return (span.Start, after + 1);
        var before = span.Start - 1;
        while (before >= 0 && char.IsWhiteSpace(_seed[before])) before--;
        return before >= 0 && _seed[before] == ',' ? (before, span.End) : span;
    }

    private int SkipSpace(int at)
    {
        while (at < _seed.Length && char.IsWhiteSpace(_seed[at])) at++;
        return at;
    }

    private string BreakText(string text)
    {
        var at = _random.Next(text.Length);
        return _random.Next(3) switch
        {
            0 => text[..at],
            1 => text[..at] + (char)_random.Next(0x20, 0x7f) + text[at..],
            _ => text.Remove(at, 1),
        };
    }

    // Finds every value, member, name and container in the seed (ASCII: byte offsets are character offsets).
    private void Index(HashSet<string> names)
    {
        var bytes = Encoding.ASCII.GetBytes(_seed);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var open = new Stack<(int Start, int NameStart, bool InArray)>();
        var pendingName = -1;
        while (reader.Read())
        {
            var start = (int)reader.TokenStartIndex;
            var inArray = open.Count > 0 && open.Peek().InArray;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pendingName = start;
                    _nameSpans.Add((start, (int)reader.BytesConsumed));
                    names.Add(reader.GetString()!);
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    _opens.Add((start, reader.TokenType == JsonTokenType.StartObject));
                    open.Push((start, inArray ? -2 : pendingName, reader.TokenType == JsonTokenType.StartArray));
                    pendingName = -1;
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    var (s, nameStart, _) = open.Pop();
                    Add(s, (int)reader.BytesConsumed, nameStart);
                    break;
                default:
                    Add(start, (int)reader.BytesConsumed, open.Count > 0 && open.Peek().InArray ? -2 : pendingName);
                    pendingName = -1;
                    break;
            }
        }
    }

    private void Add(int start, int end, int nameStart)
    {
        _valueSpans.Add((start, end));
        if (nameStart >= 0) _memberSpans.Add((nameStart, end));
        else if (nameStart == -2) _itemSpans.Add((start, end));
    }
}
