using EngineCore.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Win32.SafeHandles;

namespace EngineCore.Tests.Networking;

/// <summary>Downloads whose handler hands its chunks to the engine's file writer: what reaches the disk, in which order,
/// and what is left when the download is cancelled, fails to write or loses its engine.</summary>
public sealed class WebRequestFileWriterTests : IAsyncLifetime
{
    // Larger than the in-flight limit, so the transfer has to wait for the main thread and the writer.
    private static readonly byte[] s_big = MakeBody(40 << 20);
    private static readonly byte[] s_small = MakeBody(200_000);
    private readonly TestEngine _engine = new(1.0 / 60);
    private readonly TaskCompletionSource _endlessClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/big", () => Results.Bytes(s_big, "application/octet-stream"));
        app.MapGet("/small", () => Results.Bytes(s_small, "application/octet-stream"));
        app.MapGet("/endless", async (HttpContext context) =>
        {
            try
            {
                while (!context.RequestAborted.IsCancellationRequested) await context.Response.Body.WriteAsync(s_small, context.RequestAborted);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException)
            {
            }
            finally
            {
                _endlessClosed.TrySetResult();
            }
        });
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    private Engine Engine => _engine.Engine;

    private string Target => Path.Combine(_engine.DataDir, "copy.bin");

    [Fact]
    public void A_large_paced_download_lands_byte_for_byte_with_steady_progress_and_completes_once_every_byte_is_on_disk()
    {
        var handler = new WriterHandler(File.OpenHandle(Target, FileMode.Create, FileAccess.Write));
        using var request = new WebRequest(_server.At("big").ToString(), WebRequest.MethodGet, handler);
        var operation = request.SendWebRequest();
        var seen = new List<(ulong Bytes, float Progress)>();

        RunPaced(() => operation.IsDone, () => seen.Add((request.DownloadedBytes, operation.Progress)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([(long)s_big.Length], handler.OnDiskAtCompletion);
        Assert.Equal([Engine.MainThreadId], handler.Threads);
        Assert.Equal(seen.OrderBy(s => s.Bytes).ThenBy(s => s.Progress), seen);
        Assert.Equal(1f, operation.Progress);
        handler.Dispose();
        Assert.True(File.ReadAllBytes(Target).AsSpan().SequenceEqual(s_big), "the file differs from the bytes served");
    }

    [Fact]
    public void A_download_cancelled_in_the_middle_never_completes_and_leaves_a_prefix_of_the_body_with_its_writer_stopped()
    {
        var handler = new WriterHandler(File.OpenHandle(Target, FileMode.Create, FileAccess.Write));
        var request = new WebRequest(_server.At("big").ToString(), WebRequest.MethodGet, handler);
        var operation = request.SendWebRequest();
        RunPaced(() => request.DownloadedBytes >= 4 << 20);

        request.Dispose();
        RunPaced(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(handler.OnDiskAtCompletion);
        Assert.True(Ends(handler.Written.Completion), "the writer kept running after the request was disposed");
        // Every chunk handed over before the cancel is on disk, in order, and nothing after it.
        var kept = File.ReadAllBytes(Target);
        Assert.Equal(request.DownloadedBytes, (ulong)kept.Length);
        Assert.True(kept.AsSpan().SequenceEqual(s_big.AsSpan(0, kept.Length)), "the file is not a prefix of the body");
    }

    [Theory]
    // A small body is all handed over before the first write fails, so the failure shows at the end; a large one shows
    // it at a later chunk.
    [InlineData("small")]
    [InlineData("big")]
    public void A_file_that_cannot_be_written_fails_the_request_and_never_completes(string path)
    {
        File.WriteAllBytes(Target, []);
        var handler = new WriterHandler(File.OpenHandle(Target, FileMode.Open, FileAccess.Read));
        using var request = new WebRequest(_server.At(path).ToString(), WebRequest.MethodGet, handler);
        var operation = request.SendWebRequest();

        RunPaced(() => operation.IsDone);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains(_server.At(path).ToString(), request.Error);
        Assert.Empty(handler.OnDiskAtCompletion);
    }

    [Fact]
    public void A_transfer_whose_engine_stopped_stops_reading_and_stops_its_writer()
    {
        var handler = new WriterHandler(File.OpenHandle(Target, FileMode.Create, FileAccess.Write));
        var request = new WebRequest(_server.At("endless").ToString(), WebRequest.MethodGet, handler);
        request.SendWebRequest();
        RunPaced(() => request.DownloadedBytes >= 1 << 20);

        _engine.Dispose();

        Assert.True(Ends(_endlessClosed.Task), "the connection stayed open after the engine stopped");
        Assert.True(Ends(handler.Written.Completion), "the writer kept running after the engine stopped");
    }

    // Frames as the game runs them: a step, then the rest of the 1/60 s asleep.
    private void RunPaced(Func<bool> condition, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The download did not get there within 60 s.");
            Engine.Step();
            eachFrame?.Invoke();
            Thread.Sleep(16);
        }
    }

    private static bool Ends(Task task)
    {
        Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30))).Wait();
        return task.IsCompleted;
    }

    private static byte[] MakeBody(int size)
    {
        var bytes = new byte[size];
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Copies each chunk to the engine's file writer and notes what the disk holds when the body ends.</summary>
    private sealed class WriterHandler : DownloadHandlerScript
    {
        private readonly SafeFileHandle _file;

        public WriterHandler(SafeFileHandle file)
        {
            _file = file;
            Written = new DownloadFileWriter(file, 0);
            Writer = Written;
        }

        public DownloadFileWriter Written { get; }

        public List<long> OnDiskAtCompletion { get; } = [];

        public HashSet<int> Threads { get; } = [];

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Written.Append(data, dataLength);
            return true;
        }

        protected override void CompleteContent()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            OnDiskAtCompletion.Add(RandomAccess.GetLength(_file));
        }

        public override void Dispose()
        {
            Written.Close(TimeSpan.FromSeconds(10));
            _file.Dispose();
            base.Dispose();
        }
    }
}
