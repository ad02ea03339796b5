namespace EngineCore.Tests.Networking;

/// <summary>A script download handler that notes every call, the thread it came on, and the bytes.</summary>
internal sealed class RecordingHandler(bool accept = true) : DownloadHandlerScript
{
    public readonly List<string> Calls = [];
    public readonly HashSet<int> Threads = [];
    public readonly MemoryStream Received = new();
    public readonly HashSet<int> DataFrames = [];

    /// <summary>How long each chunk keeps the main thread busy.</summary>
    public int ChunkMilliseconds { get; init; }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add($"length {contentLength}");
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        if (Calls.Count == 0 || Calls[^1] != "data") Calls.Add("data");
        Received.Write(data, 0, dataLength);
        DataFrames.Add(Time.FrameCount);
        if (ChunkMilliseconds > 0) Thread.Sleep(ChunkMilliseconds);
        return accept;
    }

    protected override void CompleteContent()
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add("complete");
    }
}
