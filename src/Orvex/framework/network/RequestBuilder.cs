using HttpKit;

namespace Orvex.Framework.Network;

/// <summary>The request set-up the senders and the script queue share: caller headers, the client's fixed headers and
/// whole-second time-outs.</summary>
internal static class RequestBuilder
{
    /// <summary>Sets each caller header whose value is not null, in the map's order; a null map sets none.</summary>
    public static void SetHeaders(HttpRequest request, IEnumerable<KeyValuePair<string, string?>>? headers)
    {
        if (headers is null) return;
        foreach (var (name, value) in headers)
        {
            if (value is not null) request.SetHeader(name, value);
        }
    }

    /// <summary>Sets "Accept-Encoding" and the client's "Secret" header, replacing a caller's header of either name.</summary>
    public static void SetClientHeaders(HttpRequest request)
    {
        request.SetHeader("Accept-Encoding", "gzip");
        request.SetHeader("Secret", FrameworkSettings.ClientSecret);
    }

    /// <summary>Keep-alive on, with the connect and request time-outs in whole seconds.</summary>
    public static void SetTimeouts(HttpRequest request, int connectTimeout, int timeout)
    {
        request.IsKeepAlive = true;
        request.ConnectTimeout = TimeSpan.FromSeconds(connectTimeout);
        request.Timeout = TimeSpan.FromSeconds(timeout);
    }

    /// <summary>The text of a request's recorded failure: message, stack trace and source joined by ","; "" without one.</summary>
    public static string FailureText(HttpRequest request)
    {
        var e = request.Exception;
        return e is null ? "" : string.Join(",", e.Message, e.StackTrace ?? "", e.Source ?? "");
    }
}
