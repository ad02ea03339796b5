using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvex.BundleTool;

/// <summary>Turns System.Text.Json's errors into one line that names the line, the column and, for a member the
/// build file may not hold, its path.</summary>
internal static partial class JsonErrors
{
    /// <summary>"line 5, column 7 ($.bundles[0].prefx): unknown member \"prefx\"" for a well-formed text, or where
    /// the text breaks: "line 6, column 1: the text ends before the closing '}' of …".</summary>
    /// <param name="ex">What the serializer threw.</param>
    /// <param name="text">The text it read.</param>
    /// <param name="options">The options it read with; their comment and trailing-comma rules decide what is well-formed.</param>
    public static string Describe(JsonException ex, string text, JsonSerializerOptions options)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var reading = new JsonReaderOptions { CommentHandling = options.ReadCommentHandling, AllowTrailingCommas = options.AllowTrailingCommas, MaxDepth = options.MaxDepth };
        if (JsonSyntax.Problem(utf8, reading) is { } broken) return broken;

        // The serializer appends its own zero-based position ("Path: $.a | LineNumber: 0 | ..."); ours replaces it.
        var problem = Suffix().Replace(ex.Message, "").Trim();
        if (Unmapped().Match(problem) is { Success: true } m) problem = $"unknown member \"{m.Groups[1].Value}\"";
        var lines = new TextLines(utf8);
        var where = ex.LineNumber is { } line
            ? lines.Describe(JsonSyntax.TokenStartBefore(utf8, reading, lines.Offset(line, ex.BytePositionInLine ?? 0)))
            : "at the end";
        return ex.Path is { Length: > 0 } p && p != "$" ? $"{where} ({p}): {problem}" : $"{where}: {problem}";
    }

    [GeneratedRegex(@"\s*(Path: .*)?\|?\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$|\s*Path: \S+\s*$")]
    private static partial Regex Suffix();

    [GeneratedRegex(@"^The JSON property '(.*)' could not be mapped to any \.NET member")]
    private static partial Regex Unmapped();
}
