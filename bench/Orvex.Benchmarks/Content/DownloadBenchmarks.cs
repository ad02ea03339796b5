using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using EngineCore;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvex.Benchmarks.Content;

/// <summary>A 256 MiB file from a local server to disk: the engine's streaming web request against curl, same server, same run.</summary>
/// <remarks>Target: the web request reaches at least 0.95 of curl's throughput (the Ratio column is curl's time over
/// ours inverted: MiB/s = 256 / mean seconds), and no frame takes over 20 ms while it runs. Frames are paced at 60 a
/// second as the headless engine paces them (each frame sleeps out the rest of its 1/60 s), so the engine's in-flight
/// limit binds as it does in the game; the handler copies each chunk to the engine's file writer on the main thread, as
/// the game's downloader does, and the download ends once the file holds every byte. Both copies must hold the served
/// bytes (SHA-256), not only their length. The same engine steps paced, idle, while curl runs, so the frames of both
/// cases are printed side by side: the slowest and how many went over 20 ms, per download and (at the end) over every
/// download but the process's first (the jitting run, code still compiling); the idle engine's frames show what the
/// machine's load alone does to a frame. Needs curl on the PATH. Traffic stays on 127.0.0.1.</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class DownloadBenchmarks
{
    private const long Size = 256L * 1024 * 1024;
    private const double FrameSeconds = 1.0 / 60;
    private const double FrameBudgetMs = 20;
    private byte[] _sourceHash = null!;
    private string _folder = null!;
    private string _target = null!;
    private string _url = null!;
    private WebApplication _server = null!;
    private EngineCore.Engine _engine = null!;
    private bool _warm;
    private int _frames;
    private int _framesOver;
    private double _slowestMs;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvex-download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var source = Path.Combine(_folder, "big.bin");
        WriteSource(source);
        using (var file = File.OpenRead(source)) _sourceHash = SHA256.HashData(file);
        _target = Path.Combine(_folder, "copy.bin");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.MapGet("/big.bin", () => Results.File(source, "application/octet-stream", enableRangeProcessing: true));
        _server.StartAsync().GetAwaiter().GetResult();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        _url = address.TrimEnd('/') + "/big.bin";
        _engine = EngineCore.Engine.Create(new EngineOptions
        {
            DataDir = Path.Combine(_folder, "data"),
            ContentDir = Path.Combine(_folder, "content"),
            Headless = true,
            LogToConsole = false,
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// frames after the first download: slowest {_slowestMs:F1} ms, {_framesOver} of {_frames} over {FrameBudgetMs} ms (budget)");
        _engine.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "curl -o file")]
    public long Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--output", _target, _url])
        {
            RedirectStandardError = true,
        })!;
        // The same engine steps paced beside curl, idle: its frames show what the machine's load alone does to a frame.
        // It waits for curl's exit instead of sleeping, so curl's time ends when curl does, not at a frame.
        RunPaced(() => curl.HasExited, rest => curl.WaitForExit(rest), () => 0, "curl, idle engine beside it");
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {curl.StandardError.ReadToEnd()}");
        return Size;
    }

    [Benchmark(Description = "WebRequest, script handler to file")]
    public long StreamingWebRequest()
    {
        using var request = new WebRequest(_url, WebRequest.MethodGet, new FileHandler(_target));
        var operation = request.SendWebRequest();
        RunPaced(() => operation.IsDone, Sleep, () => request.DownloadedBytes, "paced download");
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException($"download failed: {request.Error}");
        return Size;
    }

    // Steps the engine as its own loop paces a headless frame (the rest of the frame asleep when over a millisecond)
    // until done, and keeps the frame times of every download but the process's first.
    private void RunPaced(Func<bool> done, Func<TimeSpan, bool> rest, Func<ulong> bytes, string name)
    {
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var slowest = 0.0;
        var frames = 0;
        var over = 0;
        var slow = new List<(int Frame, double Ms, ulong Bytes)>();
        while (!done())
        {
            var start = clock.Elapsed.TotalSeconds;
            _engine.Step();
            frames++;
            var took = clock.Elapsed.TotalSeconds - start;
            slowest = Math.Max(slowest, took);
            if (took * 1000 > FrameBudgetMs)
            {
                over++;
                slow.Add((frames, took * 1000, bytes() >> 20));
            }
            var remaining = FrameSeconds - took;
            if (remaining > 0.001 && rest(TimeSpan.FromSeconds(remaining))) break;
        }
        Console.WriteLine($"// {name}: {frames} frames, slowest {slowest * 1000:F1} ms, {over} over {FrameBudgetMs} ms; "
            + $"{GC.CollectionCount(0) - collections} collections, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms paused by them"
            + string.Concat(slow.Select(f => $"; #{f.Frame} {f.Ms:F1} ms at {f.Bytes} MiB")));
        if (!_warm)
        {
            _warm = true;
            return;
        }
        _frames += frames;
        _framesOver += over;
        _slowestMs = Math.Max(_slowestMs, slowest * 1000);
    }

    private static bool Sleep(TimeSpan time)
    {
        Thread.Sleep(time);
        return false;
    }

    /// <summary>Outside the timing: the copy must hold the served bytes; it is removed for the next download.</summary>
    [IterationCleanup]
    public void Check()
    {
        var length = new FileInfo(_target).Length;
        if (length != Size) throw new InvalidOperationException($"{_target} holds {length} bytes, not {Size}.");
        using var file = File.OpenRead(_target);
        if (!SHA256.HashData(file).AsSpan().SequenceEqual(_sourceHash))
            throw new InvalidOperationException($"{_target} holds {length} bytes, but not the bytes served.");
        File.Delete(_target);
    }

    private static void WriteSource(string path)
    {
        var block = new byte[1 << 20];
        new Random(9).NextBytes(block);
        using var file = File.Create(path);
        for (var i = 0; i < Size / block.Length; i++)
        {
            block[0] = (byte)i;
            file.Write(block);
        }
    }

    /// <summary>Hands each chunk to the engine's file writer, as the game's downloader does; the file is closed once the
    /// engine reports every chunk written.</summary>
    private sealed class FileHandler : DownloadHandlerScript
    {
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _file;
        private readonly DownloadFileWriter _writer;

        public FileHandler(string path)
        {
            // A new file, as the game's downloader opens its temporary file: truncating one (which FileMode.Create does
            // even to a new file) makes ext4 flush it when closed, 15 to 150 ms of the main thread for 256 MiB.
            _file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
            _writer = new DownloadFileWriter(_file, 0);
            Writer = _writer;
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            _writer.Append(data, dataLength);
            return true;
        }

        protected override void CompleteContent() => _file.Dispose();

        public override void Dispose()
        {
            _writer.Close(TimeSpan.FromSeconds(10));
            _file.Dispose();
            base.Dispose();
        }
    }
}
