using EngineCore;

namespace Orvex.Quz305.Extensions;

/// <summary>Makes the engine's web-request send operation awaitable.</summary>
public static class ExtensionMethods
{
    /// <summary>A new awaiter over the send operation, with no continuation yet.</summary>
    public static WebRequestAwaiter GetAwaiter(this WebRequestAsyncOperation asyncOp) => new(asyncOp);
}
