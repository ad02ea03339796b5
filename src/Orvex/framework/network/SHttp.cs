using System.Text;
using AppKit;
using HttpKit;
using Orvex.Framework.Network;

namespace Orvex.Framework.Platforms;

/// <summary>A plain POST sender that hands back the raw answer bytes, or folds the outcome into one result code.</summary>
/// <remarks>Main thread: requests complete there through the HTTP client's pump. Keeps no reference to its requests;
/// each request's completion callback keeps the caller's delegates alive until it has run. Sends no fixed headers.</remarks>
public class SHttp : SSingle<SHttp>
{
    private const int ConnectTimeoutSeconds = 10;
    private const int SendTimeoutSeconds = 30;

    private static readonly ILog logger = LogManager.GetLogger("SHttp");

    /// <summary>The outcome of a request: the HTTP status and body when an answer arrived, else the request state and null.</summary>
    public delegate void OnCallback(int code, byte[]? data);

    /// <summary>Reads the body of a 200 answer and returns the result code the caller wants reported.</summary>
    public delegate int OnDataCallback(byte[] data);

    /// <summary>Receives the final result code of a send: the reader's code for a 200 answer, else a negative code.</summary>
    public delegate void OnCodeCallback(int code);

    /// <summary>Sends a POST with the raw body and the caller's headers; the handler gets (status, body) or (state, null).</summary>
    /// <exception cref="UriFormatException">The address does not parse as an absolute address; nothing is sent.</exception>
    public void Post(string url, byte[]? data, OnCallback? handler, int timeout, Dictionary<string, string?>? headers)
    {
        var request = new HttpRequest(url, HttpMethods.Post, (req, response) => Complete(req, response, handler));
        if (data is not null) request.RawData = data;
        RequestBuilder.SetHeaders(request, headers);
        RequestBuilder.SetTimeouts(request, ConnectTimeoutSeconds, timeout);
        request.Send();
    }

    /// <summary>Sends the bytes with a 30-second request time-out; the callback gets what <see cref="Post"/> reports.</summary>
    public void Send(string uri, byte[]? adata, OnCallback? callback) =>
        Instance.Post(uri, adata, callback, SendTimeoutSeconds, null);

    /// <summary>Sends the UTF-8 bytes of the text and reports one result code (see the byte form).</summary>
    public void Send(string uri, string? adata, OnDataCallback? dataCallback, OnCodeCallback? callback) =>
        Send(uri, adata is null ? null : Encoding.UTF8.GetBytes(adata), dataCallback, callback);

    /// <summary>Sends the bytes and reports one result code: for a 200 answer 1, or what the reader returns (-1 when it
    /// throws); for any other status minus the status; without an answer minus the request state.</summary>
    public void Send(string uri, byte[]? adata, OnDataCallback? dataCallback, OnCodeCallback? callback) =>
        Instance.Post(uri, adata, (code, data) =>
        {
            var result = ResultOf(uri, code, data, dataCallback);
            callback?.Invoke(result);
        }, SendTimeoutSeconds, null);

    private static int ResultOf(string uri, int code, byte[]? data, OnDataCallback? dataCallback)
    {
        if (code != 200) return -code;
        if (dataCallback is null) return 1;
        var body = data ?? [];
        try
        {
            return dataCallback(body);
        }
        catch (Exception ex)
        {
            logger.DebugFormat("<color=maroon>uri: {0}</color>", uri);
            logger.DebugFormat("<color=maroon>resp_data: {0}</color>", Encoding.UTF8.GetString(body));
            logger.DebugFormat("<color=maroon>err: {0}</color>", ex);
            return -1;
        }
    }

    private static void Complete(HttpRequest request, HttpResponse? response, OnCallback? handler)
    {
        if (request.State == HttpRequestStates.Finished && response is not null)
        {
            handler?.Invoke(response.StatusCode, response.Data);
            return;
        }
        logger.DebugFormat("<color=maroon>HTTP req.State: {0}</color>", request.State);
        handler?.Invoke((int)request.State, null);
    }
}
