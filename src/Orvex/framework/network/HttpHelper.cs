using System.Text;
using EngineCore;
using HttpKit;
using LuaKit;

namespace Orvex.Framework.Network;

/// <summary>The scripts' HTTP queue on the host object "#Framework": each frame it starts at most one queued request and
/// hands at most one finished response to its Lua handler.</summary>
/// <remarks>Main thread only: <see cref="Request"/>, the frame step and the HTTP client's completions all run there.
/// The only lock, <see cref="locker"/>, guards the lazy lookup of <see cref="Instance"/>. Every request carries
/// "Accept-Encoding: gzip" and the client's "Secret" header after the caller's headers.</remarks>
public partial class HttpHelper : ScriptComponent
{
    private static readonly object locker = new();
    private static HttpHelper? _instance;

    // Queues rather than lists: a frame takes the first of possibly thousands of entries, so removal must not shift them.
    private readonly Queue<RequestPack> RequestQueueList = new();
    private readonly Queue<ResponsePack> ResponseQueueList = new();
    private int requestCountLimit;
    private int requestCount;
    // Counts resets, so a request sent before Dispose does not take its place back from the new count.
    private int countGeneration;

    /// <summary>The queue component on the host object, found or added on first use and again after it was destroyed.</summary>
    public static HttpHelper Instance => HostComponent.Get(ref _instance, locker);

    /// <summary>Forgets the component, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        lock (locker) Volatile.Write(ref _instance, null);
    }

    /// <summary>The most requests in flight at once; 0 or less means no limit (the default).</summary>
    internal int RequestCountLimit
    {
        get => requestCountLimit;
        set => requestCountLimit = value;
    }

    /// <summary>Requests started and not yet completed.</summary>
    internal int RequestCount => requestCount;

    /// <summary>Requests waiting to start.</summary>
    internal int QueuedRequests => RequestQueueList.Count;

    /// <summary>Responses waiting for their handler.</summary>
    internal int QueuedResponses => ResponseQueueList.Count;

    /// <summary>Queues a request for a later frame; nothing is checked or sent here.</summary>
    /// <remarks>The handler gets (request, response or nil, arg) in the frame that delivers the outcome, whatever it is;
    /// a null handler gets nothing.</remarks>
    public void Request(string url, HttpMethods method, string? data, LuaFunction? handler, int connectTimeout, int timeout,
        Dictionary<string, string?>? headers, object? arg) =>
        RequestQueueList.Enqueue(new RequestPack(url, method, headers, data, handler, connectTimeout, timeout, arg));

    /// <summary>Empties both queues and sets the in-flight count to 0; requests already sent still complete and deliver.</summary>
    public void Dispose()
    {
        RequestQueueList.Clear();
        ResponseQueueList.Clear();
        requestCount = 0;
        countGeneration++;
    }

    public override void Awake()
    {
        requestCount = 0;
        DontDestroyOnLoad(GameObject);
    }

    public override void Update()
    {
        if (RequestQueueList.Count > 0 && (requestCountLimit <= 0 || requestCount < requestCountLimit))
        {
            var pack = RequestQueueList.Dequeue();
            requestCount++;
            try
            {
                StartRequest(pack);
            }
            catch
            {
                // A request that never started must not hold a place under the limit.
                requestCount--;
                throw;
            }
        }
        if (ResponseQueueList.Count > 0)
        {
            var response = ResponseQueueList.Dequeue();
            // A request sent before the restart closed the Lua environment has nobody left to answer.
            if (!response.handler.IsDisposed) response.handler.Invoke(response.request, response.response, response.arg);
        }
    }

    public override void OnDestroy() => Dispose();

    private void StartRequest(RequestPack pack)
    {
        var generation = countGeneration;
        var request = new HttpRequest(pack.url, pack.method, (req, resp) => OnRequestFinished(pack, generation, req, resp));
        if (pack.data is not null) request.RawData = Encoding.UTF8.GetBytes(pack.data);
        RequestBuilder.SetHeaders(request, pack.headers);
        RequestBuilder.SetClientHeaders(request);
        RequestBuilder.SetTimeouts(request, pack.connectTimeout, pack.timeout);
        request.Send();
    }

    private void OnRequestFinished(RequestPack pack, int generation, HttpRequest request, HttpResponse? response)
    {
        if (generation == countGeneration) requestCount--;
        if (pack.handler is null) return;
        ResponseQueueList.Enqueue(new ResponsePack(pack.handler, request, response, pack.arg));
    }
}
