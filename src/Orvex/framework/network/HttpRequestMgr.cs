using System.Text;
using EngineCore;

namespace Orvex.Framework.Network;

/// <summary>Builds JSON POST requests on the engine's own web facility; the caller sends and awaits them.</summary>
/// <remarks>Main thread. Its action list is never used.</remarks>
public class HttpRequestMgr : ServiceBehaviour<HttpRequestMgr>
{
    /// <summary>A new, unsent POST of the JSON text (UTF-8, no byte-order mark) whose answer is kept in memory.</summary>
    /// <exception cref="UriFormatException">The address is not an absolute http, https or file address.</exception>
    public WebRequest CreateJsonRequest(string url, string postJsonData)
    {
        ArgumentNullException.ThrowIfNull(postJsonData);
        var request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(),
            new UploadHandlerRaw(Encoding.UTF8.GetBytes(postJsonData)));
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    /// <summary>Nothing is ever queued for this service.</summary>
    public override void OnActionCallback(object action)
    {
    }
}
