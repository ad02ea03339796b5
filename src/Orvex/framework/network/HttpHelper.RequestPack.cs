using HttpKit;
using LuaKit;

namespace Orvex.Framework.Network;

public partial class HttpHelper
{
    /// <summary>One queued script request, as <see cref="HttpHelper.Request"/> received it.</summary>
    public readonly record struct RequestPack(
        string url,
        HttpMethods method,
        Dictionary<string, string?>? headers,
        string? data,
        LuaFunction? handler,
        int connectTimeout,
        int timeout,
        object? arg);
}
