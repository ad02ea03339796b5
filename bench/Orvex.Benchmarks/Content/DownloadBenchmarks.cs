using System.Diagnostics;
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
/// <remarks>Target: the web request reaches at least 0.9 of curl's throughput (MiB/s = 256 / mean seconds). The engine
/// steps frames without pause while the download runs; each chunk is written to the file on the main thread.
/// Needs curl on the PATH. Traffic stays on 127.0.0.1.</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class DownloadBenchmarks
{
    private const long Size = 256L * 1024 * 1024;
    private string _folder = null!;
    private string _target = null!;
    private string _url = null!;
    private WebApplication _server = null!;
    private EngineCore.Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvex-download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var source = Path.Combine(_folder, "big.bin");
        WriteSource(source);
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
            FixedFrameSeconds = 1.0 / 60,
            LogToConsole = false,
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {curl.StandardError.ReadToEnd()}");
        return Check();
    }

    [Benchmark(Description = "WebRequest, script handler to file")]
    public long StreamingWebRequest()
    {
        using var request = new WebRequest(_url, WebRequest.MethodGet, new FileHandler(_target));
        var operation = request.SendWebRequest();
        while (!operation.IsDone) _engine.Step();
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException($"download failed: {request.Error}");
        return Check();
    }

    private long Check()
    {
        var length = new FileInfo(_target).Length;
        if (length != Size) throw new InvalidOperationException($"{_target} holds {length} bytes, not {Size}.");
        return length;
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

    /// <summary>Writes each chunk straight to the file, as a game's downloader does.</summary>
    private sealed class FileHandler(string path) : DownloadHandlerScript
    {
        private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            _file.Write(data, 0, dataLength);
            return true;
        }

        protected override void CompleteContent() => _file.Dispose();

        public override void Dispose()
        {
            _file.Dispose();
            base.Dispose();
        }
    }
}
