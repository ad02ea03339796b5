namespace EngineCore.Tests.Networking;

/// <summary>A script download handler that notes every call, the thread it came on, and the bytes.</summary>
internal sealed class RecordingHandler(bool accept = true) : DownloadHandlerScript
{
    public readonly List<string> Calls = [];
    public readonly HashSet<int> Threads = [];
    public readonly MemoryStream Received = new();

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
        return accept;
    }

    protected override void CompleteContent()
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add("complete");
    }
}
