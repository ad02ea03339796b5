using System.Text;
using System.Text.Json;
using EngineCore;

namespace Orvex.BundleTool;

/// <summary>Finds where a JSON text breaks, as a line and column counted from 1, and says what is left open when the
/// text ends too early.</summary>
/// <remarks>The serializer's path is no guide here: after a closed array it already names the next item
/// ("$.bundles[1]"), so the text is read again token by token and the open objects and arrays are followed.</remarks>
internal static class JsonSyntax
{
    /// <summary>"line 6, column 1: the text ends before the closing '}' of the outermost object (opened at line 1,
    /// column 1)", or null when the text is well-formed.</summary>
    public static string? Problem(byte[] utf8, JsonReaderOptions options)
    {
        var lines = new TextLines(utf8);
        var open = new Stack<Container>();
        string? member = null;
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        // The raw text: a name with an escaped lone surrogate cannot be read as a string.
                        member = Encoding.UTF8.GetString(reader.ValueSpan);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        var path = PathOfNext(open, member);
                        open.Push(new Container(reader.TokenType == JsonTokenType.StartObject, path, reader.TokenStartIndex));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    default:
                        PathOfNext(open, member);
                        break;
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return Describe(ex, utf8, lines, open, reader.BytesConsumed);
        }
    }

    /// <summary>Where the last token that starts before <paramref name="offset"/> starts: the serializer reports the
    /// place after the member or value it refuses, this is the member or value itself.</summary>
    /// <remarks>For a well-formed text only.</remarks>
    public static long TokenStartBefore(byte[] utf8, JsonReaderOptions options, long offset)
    {
        var reader = new Utf8JsonReader(utf8, options);
        var start = 0L;
        while (reader.Read() && reader.TokenStartIndex < offset) start = reader.TokenStartIndex;
        return start;
    }

    private static string Describe(JsonException ex, byte[] utf8, TextLines lines, Stack<Container> open, long consumed)
    {
        var at = lines.Offset(ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0);
        var end = lines.Describe(utf8.Length);
        var next = SkipBlanks(utf8, consumed);
        if (StartsWith(utf8, next, "/*") && utf8.AsSpan((int)next + 2).IndexOf("*/"u8) < 0)
            return $"{end}: the text ends inside the comment that opens at {lines.Describe(next)}.";
        if (at >= utf8.Length)
        {
            if (next < utf8.Length && utf8[next] == '"') return $"{end}: the text ends inside the string that opens at {lines.Describe(next)}.";
            if (!open.TryPeek(out var inner)) return $"{end}: the text ends before any JSON value; it must be one JSON object.";
            return $"{end}: the text ends before the closing '{inner.Closing}' of {inner.Name} (opened at {lines.Describe(inner.Start)}).";
        }
        var found = (char)utf8[at];
        if (found is '}' or ']' && open.TryPeek(out var innermost) && innermost.Closing != found)
            return $"{lines.Describe(at)}: '{found}' where the closing '{innermost.Closing}' of {innermost.Name} (opened at {lines.Describe(innermost.Start)}) belongs.";
        return $"{lines.Describe(at)}: {JsonTexts.Problem(ex)}";
    }

    // The path of the value that starts now, counting it as an item of the array it is in.
    private static string PathOfNext(Stack<Container> open, string? member)
    {
        if (!open.TryPeek(out var parent)) return "$";
        if (parent.IsObject) return JsonTexts.Member(parent.Path, member ?? "");
        return JsonTexts.Item(parent.Path, parent.Items++);
    }

    private static long SkipBlanks(byte[] utf8, long from)
    {
        var i = from;
        while (i < utf8.Length && utf8[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)',' or (byte)':') i++;
        return i;
    }

    private static bool StartsWith(byte[] utf8, long at, string text) =>
        at + text.Length <= utf8.Length && utf8.AsSpan((int)at, text.Length).SequenceEqual(Encoding.ASCII.GetBytes(text));

    private sealed class Container(bool isObject, string path, long start)
    {
        public bool IsObject { get; } = isObject;

        public string Path { get; } = path;

        public long Start { get; } = start;

        public int Items { get; set; }

        public char Closing => IsObject ? '}' : ']';

        public string Name => Path == "$" ? (IsObject ? "the outermost object" : "the outermost array") : Path;
    }
}
