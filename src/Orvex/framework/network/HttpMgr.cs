using System.Text;
using AppKit;
using HttpKit;
using Orvex.Framework.Network;

namespace Orvex.Framework.Platforms;

/// <summary>A plain POST sender to the game server that hands back the HTTP status and the body as text, or the sent
/// request itself for awaiting.</summary>
/// <remarks>Main thread: requests complete there through the HTTP client's pump. Every request carries
/// "Accept-Encoding: gzip" and the client's "Secret" header after the caller's headers.</remarks>
public class HttpMgr : SSingle<HttpMgr>
{
    private const int ConnectTimeoutSeconds = 10;

    // Named for the class like every sender's logger; nothing is written to it.
    private static readonly ILog logger = LogManager.GetLogger("HttpMgr");

    /// <summary>The outcome of a request: the HTTP status and body text, or the request state and the failure's text.</summary>
    public delegate void OnCallback(int code, string data);

    /// <summary>Sends a POST with the raw body; the handler gets (status, body text) or (state, failure text).</summary>
    /// <exception cref="UriFormatException">The address does not parse as an absolute address; nothing is sent.</exception>
    public void Post(string url, byte[]? data, OnCallback? handler, int timeout, Dictionary<string, string?>? headers) =>
        Build(url, data, timeout, headers, (request, response) => Complete(request, response, handler)).Send();

    /// <summary>Sends the UTF-8 bytes of the text as <see cref="Post"/> does.</summary>
    public void SendPost(string aUri, string? aPostData, OnCallback? aCallback, int aTimeout, Dictionary<string, string?>? aHeaders) =>
        Instance.Post(aUri, BytesOf(aPostData), aCallback, aTimeout, aHeaders);

    /// <summary>Sends a POST without a completion callback and returns the request, whose owner awaits or polls it.</summary>
    /// <remarks>The handler is never called: the outcome is read from the returned request.</remarks>
    public HttpRequest Request(string url, byte[]? data, OnCallback? handler, int timeout, Dictionary<string, string?>? headers) =>
        Build(url, data, timeout, headers, null).Send();

    /// <summary>Sends the UTF-8 bytes of the text as <see cref="Request"/> does and returns the request.</summary>
    public HttpRequest SendRequest(string aUri, string? aPostData, OnCallback? aCallback, int aTimeout, Dictionary<string, string?>? aHeaders) =>
        Instance.Request(aUri, BytesOf(aPostData), aCallback, aTimeout, aHeaders);

    private static HttpRequest Build(string url, byte[]? data, int timeout, Dictionary<string, string?>? headers, OnRequestFinishedDelegate? callback)
    {
        var request = new HttpRequest(url, HttpMethods.Post, callback);
        if (data is not null) request.RawData = data;
        RequestBuilder.SetHeaders(request, headers);
        RequestBuilder.SetClientHeaders(request);
        RequestBuilder.SetTimeouts(request, ConnectTimeoutSeconds, timeout);
        return request;
    }

    private static byte[]? BytesOf(string? text) => text is null ? null : Encoding.UTF8.GetBytes(text);

    private static void Complete(HttpRequest request, HttpResponse? response, OnCallback? handler)
    {
        if (handler is null) return;
        if (request.State == HttpRequestStates.Finished && response is not null)
        {
            handler(response.StatusCode, Encoding.UTF8.GetString(response.Data));
            return;
        }
        handler((int)request.State, RequestBuilder.FailureText(request));
    }
}
