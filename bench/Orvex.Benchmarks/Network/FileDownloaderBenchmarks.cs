using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BundleKit;
using EngineCore;
using Orvex.Benchmarks.Support;
using Orvex.DevServer;
using Orvex.Framework.Network;

namespace Orvex.Benchmarks.Network;

/// <summary>A 256 MiB bundle from the development server on 127.0.0.1 through the scripts' resumable downloader, with
/// its MD5 checked, while the game runs paced at 60 frames a second; curl fetching the same file is the baseline.</summary>
/// <remarks>Target: every frame (one engine step: chunks written, progress reported, the digest's end and the move
/// into place) stays under 20 ms until the download has finished; a slower frame fails the iteration. The worst frame
/// of each case is printed at the end. <c>Fresh</c> downloads from byte 0 (cold: no file on disk); <c>ResumeFromHalf</c>
/// continues a temporary file that already holds the first half, whose digest is taken while the rest arrives. The
/// mean time against curl's is the throughput ratio. The process's first download (the jitting run, code still
/// compiling) is reported apart and not held to the budget. Needs curl on the PATH.</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class FileDownloaderBenchmarks
{
    private const long Size = 256L * 1024 * 1024;
    private const double FrameBudgetMs = 20;
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 60);

    private string _folder = null!;
    private string _bundle = null!;
    private string _md5 = null!;
    private string _url = null!;
    private string _target = null!;
    private DevServerHost _server = null!;
    private BenchGame _game = null!;
    private readonly Dictionary<string, double> _worstFrameMs = [];
    private readonly Dictionary<string, double> _coldFrameMs = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvex-file-download-bench-" + Guid.NewGuid().ToString("N"));
        var version = Path.Combine(_folder, "1");
        Directory.CreateDirectory(version);
        _bundle = Path.Combine(version, "big.bundle");
        _md5 = WriteRandomFile(_bundle);
        File.WriteAllText(Path.Combine(_folder, "versions.json"), """{ "current": "1" }""");
        new ManifestLoader().Save(new BundleManifest
        {
            Version = "1",
            BundleInfos = [new BundleInfo { Name = "big", Filename = "big.bundle", FileSize = Size, Md5 = _md5 }],
        }, Path.Combine(version, "manifest.json"));
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = _folder }).GetAwaiter().GetResult();
        _url = _server.Root + "/bundles/big.bundle";
        _game = new BenchGame("orvex-file-download-bench-game-");
        _target = Path.Combine(Application.PersistentDataPath, "downloads", "big.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, worst) in _worstFrameMs) Console.WriteLine($"// {name}: worst frame {worst:0.00} ms (budget {FrameBudgetMs} ms)");
        foreach (var (name, worst) in _coldFrameMs) Console.WriteLine($"// {name}: worst frame of the process's first download (code still compiling) {worst:0.00} ms");
        _game.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup(Target = nameof(Fresh))]
    public void NothingOnDisk() => Clear();

    [IterationSetup(Target = nameof(ResumeFromHalf))]
    public void HalfOnDisk()
    {
        Clear();
        using var source = File.OpenRead(_bundle);
        using var temp = File.Create(_target + ".tmp");
        var half = new byte[Size / 2];
        source.ReadExactly(half);
        temp.Write(half);
    }

    [IterationSetup(Target = nameof(Curl))]
    public void NothingOnDiskForCurl() => Clear();

    [Benchmark(Baseline = true, Description = "curl -o file")]
    public long Curl()
    {
        ProcessStartInfo start = new("curl", ["--silent", "--show-error", "--fail", "--output", _target, _url]) { RedirectStandardError = true };
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started; the baseline needs curl on the PATH.");
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {curl.StandardError.ReadToEnd()}");
        return CheckTarget();
    }

    [Benchmark(Description = "FileDownloader, fresh, 60 fps")]
    public long Fresh() => Download(nameof(Fresh));

    [Benchmark(Description = "FileDownloader, resume from half, 60 fps")]
    public long ResumeFromHalf() => Download(nameof(ResumeFromHalf));

    private long Download(string name)
    {
        var downloader = new FileDownloader(_url, _target) { CheckMD5 = _md5 };
        string? failure = null;
        downloader.OnError = (_, code, message) => failure = $"code {code}: {message}";
        downloader.Start(120);
        var worst = 0.0;
        var frames = new List<(double Ms, long Bytes)>();
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!downloader.IsDone())
        {
            var before = clock.Elapsed;
            _game.Engine.Step();
            var ms = (clock.Elapsed - before).TotalMilliseconds;
            frames.Add((ms, downloader.DownloadLength));
            worst = Math.Max(worst, ms);
            next += FrameInterval;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
        Console.WriteLine($"// {name}: {frames.Count} frames; slowest " + string.Join(", ", frames.Select((f, i) => (f.Ms, f.Bytes, i)).OrderByDescending(f => f.Ms).Take(5).Select(f => $"#{f.i} {f.Ms:0.0} ms at {f.Bytes >> 20} MiB")));
        if (!downloader.IsSuccess()) throw new InvalidOperationException($"The download failed ({failure}).");
        // The process's first download also compiles the code it runs; it is reported apart and not held to the budget.
        if (_coldFrameMs.TryAdd(name, worst)) return CheckTarget();
        _worstFrameMs[name] = Math.Max(_worstFrameMs.GetValueOrDefault(name), worst);
        if (worst >= FrameBudgetMs) throw new InvalidOperationException($"A frame took {worst:0.00} ms during the download; the budget is {FrameBudgetMs} ms.");
        return CheckTarget();
    }

    private long CheckTarget()
    {
        var length = new FileInfo(_target).Length;
        if (length != Size) throw new InvalidOperationException($"{_target} holds {length} bytes, not {Size}.");
        return length;
    }

    private void Clear()
    {
        File.Delete(_target);
        File.Delete(_target + ".tmp");
    }

    // Random bytes in 4 MiB blocks, hashed as they are written.
    private static string WriteRandomFile(string path)
    {
        var block = new byte[4 << 20];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var file = File.Create(path);
        for (long written = 0; written < Size; written += block.Length)
        {
            RandomNumberGenerator.Fill(block);
            file.Write(block);
            md5.AppendData(block);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
