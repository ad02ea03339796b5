using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvex.BundleTool;

/// <summary>Turns System.Text.Json's errors into one line that names the line and the member.</summary>
internal static partial class JsonErrors
{
    /// <summary>"line 5 ($.bundles[0].prefx): unknown member \"prefx\"", or the reader's own words.</summary>
    public static string Describe(JsonException ex)
    {
        // The serializer appends its own zero-based position ("Path: $.a | LineNumber: 0 | ..."); ours replaces it.
        var text = Suffix().Replace(ex.Message, "").Trim();
        if (Unmapped().Match(text) is { Success: true } m) text = $"unknown member \"{m.Groups[1].Value}\"";
        var where = ex.LineNumber is { } line ? $"line {line + 1}" : "at the end";
        return ex.Path is { Length: > 0 } p && p != "$" ? $"{where} ({p}): {text}" : $"{where}: {text}";
    }

    [GeneratedRegex(@"\s*(Path: .*)?\|?\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$|\s*Path: \S+\s*$")]
    private static partial Regex Suffix();

    [GeneratedRegex(@"^The JSON property '(.*)' could not be mapped to any \.NET member")]
    private static partial Regex Unmapped();
}
