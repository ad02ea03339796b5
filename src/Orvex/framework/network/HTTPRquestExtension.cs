using System.Text;
using HttpKit;

/// <summary>Set-up and awaiting of single HTTP-client requests, for the scripts and the launcher.</summary>
public static class HTTPRquestExtension
{
    /// <summary>An awaiter that resumes its continuation when the request completes.</summary>
    public static HTTPRequestAwaiter GetAwaiter(this HttpRequest request) => new(request);

    /// <summary>Sets how many whole seconds connecting may take.</summary>
    public static void SetConnectTimeout(this HttpRequest request, int timeout) =>
        request.ConnectTimeout = TimeSpan.FromSeconds(timeout);

    /// <summary>Sets how many whole seconds the request may take once connected.</summary>
    public static void SetRequestTimeout(this HttpRequest request, int timeout) =>
        request.Timeout = TimeSpan.FromSeconds(timeout);

    /// <summary>Makes the UTF-8 bytes of the text the request's body.</summary>
    public static void SetRawData(this HttpRequest request, string rawData) =>
        request.RawData = Encoding.UTF8.GetBytes(rawData);
}
