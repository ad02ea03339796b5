using HttpKit;
using LuaKit;

namespace Orvex.Framework.Network;

public partial class HttpHelper
{
    /// <summary>One completed request waiting for its Lua handler; the response is null when none arrived.</summary>
    public readonly record struct ResponsePack(
        LuaFunction handler,
        HttpRequest request,
        HttpResponse? response,
        object? arg);
}
