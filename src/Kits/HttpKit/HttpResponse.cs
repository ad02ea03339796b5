using System.Text;

namespace HttpKit;

/// <summary>The answer to a request: status, headers and, unless the request streamed it, the decoded body.</summary>
/// <remarks>Bodies sent gzip- or deflate-encoded arrive decoded.</remarks>
public sealed class HttpResponse
{
    private readonly Dictionary<string, List<string>> _headers;
    private string? _text;

    internal HttpResponse(int statusCode, string message, Dictionary<string, List<string>> headers, bool isStreamed)
    {
        StatusCode = statusCode;
        Message = message;
        _headers = headers;
        IsStreamed = isStreamed;
    }

    /// <summary>The HTTP status code, such as 200 or 404.</summary>
    public int StatusCode { get; }

    /// <summary>The status message the server sent with the code ("OK", "Not Found").</summary>
    public string Message { get; }

    /// <summary>True for status codes 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    /// <summary>True when the body went to the request's streaming handler instead of <see cref="Data"/>.</summary>
    public bool IsStreamed { get; }

    /// <summary>Every response header by name (names compare ignoring case), values in the order received.</summary>
    public IReadOnlyDictionary<string, List<string>> Headers => _headers;

    /// <summary>The whole decoded body; empty when there was none or the body was streamed.</summary>
    public byte[] Data { get; internal set; } = [];

    /// <summary>The body as text in the charset the answer names (UTF-8 when it names none), without a byte-order mark.</summary>
    public string DataAsText => _text ??= Decode(Data, GetFirstHeaderValue("content-type"));

    /// <summary>The first value of a header, or null when the answer lacks it.</summary>
    public string? GetFirstHeaderValue(string name) =>
        _headers.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>Every value of a header, or null when the answer lacks it.</summary>
    public List<string>? GetHeaderValues(string name) => _headers.TryGetValue(name, out var values) ? values : null;

    private static string Decode(byte[] data, string? contentType)
    {
        var encoding = CharsetOf(contentType) ?? Encoding.UTF8;
        var preamble = encoding.GetPreamble();
        var span = data.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private static Encoding? CharsetOf(string? contentType)
    {
        if (contentType is null) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                return Encoding.GetEncoding(p["charset=".Length..].Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
        return null;
    }
}
