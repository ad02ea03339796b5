using System.Net;
using EngineCore;
using Microsoft.Extensions.Logging;

namespace HttpKit;

/// <summary>The client's global set-up: one shared handler with pooled connections, and the pump that delivers
/// request callbacks on the main thread.</summary>
/// <remarks>Server certificates are always checked by the platform's normal validation; nothing here can turn it off.</remarks>
public static class HttpManager
{
    /// <summary>Where the kit's pump runs among the frame's pumps (lower runs first).</summary>
    public const int PumpOrder = 100;

    private static readonly Lock s_lock = new();
    [ProcessConstant("the process's connection pool; it holds no run's values")]
    private static HttpMessageInvoker? s_invoker;

    /// <summary>The kit's logger, "HttpKit".</summary>
    internal static ILogger Logger { get; } = EngineLog.Factory.CreateLogger("HttpKit");

    /// <summary>Work that transfers hand to the main thread; the kit's pump runs it in the frame loop.</summary>
    [ProcessConstant("work is tagged with its engine, and another engine's work is dropped")]
    internal static MainThreadQueue Queue { get; } = new(
        PumpOrder,
        "HttpKit: no engine is running; requests complete on the main thread through the frame loop, so create the engine first.",
        "HttpKit: call HttpManager.Setup() (or send the first request) from the main thread, so the kit's pump can join the frame loop.",
        static ex => Logger.LogError(ex, "A request callback failed on the main thread."));

    /// <summary>True once the shared handler exists.</summary>
    public static bool IsSetUp => Volatile.Read(ref s_invoker) is not null;

    /// <summary>Makes the shared handler and joins the running engine's frame loop; call it on the main thread. Repeated calls do nothing more.</summary>
    public static void Setup()
    {
        _ = Invoker;
        if (Engine.CurrentOrNull is not null) Queue.EnsurePump();
    }

    /// <summary>The one invoker over the shared, pooled handler.</summary>
    internal static HttpMessageInvoker Invoker
    {
        get
        {
            var invoker = Volatile.Read(ref s_invoker);
            if (invoker is not null) return invoker;
            lock (s_lock)
            {
                s_invoker ??= new HttpMessageInvoker(new ContentDecodingHandler(CreateHandler()), disposeHandler: true);
                return s_invoker;
            }
        }
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        // Decoding is the outer handler's, so a request asks for no encoding its sender did not set.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        MaxConnectionsPerServer = 8,
        // Each request carries its own connect time-out; the connector applies it.
        ConnectCallback = HttpConnector.ConnectAsync,
    };
}
