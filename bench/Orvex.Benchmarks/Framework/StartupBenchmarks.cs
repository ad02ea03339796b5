using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvex.DevServer;

namespace Orvex.Benchmarks.Framework;

/// <summary>Whole-process start-up: the game, headless, from process start until its UI script has seen the sample
/// game's first frame and quit, on an install that has nothing to download; against a bare .NET process that creates
/// a Lua state and runs one chunk, in the same run.</summary>
/// <remarks>The game runs twice: from the build output (code compiled as it first runs) and from a player's published
/// build, precompiled. The launcher must fill its progress bar before the Lua start (50 paced frames); the "Without
/// fill" column takes that off, and the targets name that figure: at most 0.6 s built and 0.35 s published. The game's
/// figure includes its quit, so it is an upper bound of the time to the first frame. The development server runs in
/// this process on 127.0.0.1; the install is brought up to date once in the global setup.
/// Resident memory: every run prints the process's resident set as it ends and its peak (VmRSS and VmHWM, sampled until
/// it ends); the published game also runs 600 paced frames of the sample (target: at most 100 MB resident after them),
/// against the bare process's.</remarks>
[Config(typeof(WithoutFillColumn.Config))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmarks
{
    private string _folder = null!;
    private string _playScript = null!;
    private string _stayScript = null!;
    private string _published = null!;
    private DevServerHost _server = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvex-startup-bench-" + Guid.NewGuid().ToString("N"));
        var versions = Path.Combine(_folder, "versions");
        var source = Path.Combine(Path.GetDirectoryName(GameExecutable)!, "devserver");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(versions, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = versions }).GetAwaiter().GetResult();

        var update = Script("update", "wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "quit");
        Run(GameExecutable, GameArguments(update));
        _playScript = Script("play", "wait text Taps: 0", "quit");
        _stayScript = Script("stay", "wait text Taps: 0");
        _published = Publish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BareLuaProcess() => Run(BareExecutable, []);

    [Benchmark]
    public void GameToFirstLuaFrame() => Run(GameExecutable, GameArguments(_playScript));

    /// <summary>The same start from a player's build: published and precompiled (ReadyToRun).</summary>
    [Benchmark]
    public void PublishedGameToFirstLuaFrame() => Run(_published, GameArguments(_playScript));

    /// <summary>The player's build running 600 frames of the sample, paced as it runs; its resident memory is printed.</summary>
    [Benchmark]
    public void PublishedGameSixHundredFrames() => Run(_published, [.. GameArguments(_stayScript), "--frames", "600"]);

    private string Publish()
    {
        var output = Path.Combine(_folder, "published");
        var project = Path.Combine(RepoRoot, "src", "Orvex.Desktop", "Orvex.Desktop.csproj");
        Run("dotnet", ["publish", project, "-c", Configuration, "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output]);
        return Path.Combine(output, OperatingSystem.IsWindows() ? "Orvex.Desktop.exe" : "Orvex.Desktop");
    }

    private string[] GameArguments(string script) =>
    [
        "--headless", "--data-dir", Path.Combine(_folder, "data"), "--no-embedded-server",
        "--set", "application.env=local", "--set", "application.local.root=" + _server.Root,
        "--ui-script", script,
    ];

    private string Script(string name, params string[] lines)
    {
        var path = Path.Combine(_folder, name + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static void Run(string executable, string[] arguments)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var resident = Resident(process);
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{executable} did not end within 5 minutes.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{executable} ended with {process.ExitCode}:\n{output.Result}{error.Result}");
        var (peak, last) = resident.Result;
        Console.WriteLine($"// {Path.GetFileName(executable)} {string.Join(' ', arguments.Where(a => a == "--frames" || int.TryParse(a, out _)))}: resident at the end {last / 1024.0:F1} MB, peak {peak / 1024.0:F1} MB");
    }

    // Samples the resident set (kB) from /proc until the process ends: its peak (VmHWM) and its last sample (VmRSS), taken
    // after the last frame, as the process ends.
    private static Task<(long Peak, long Last)> Resident(Process process) => Task.Run(() =>
    {
        var path = $"/proc/{process.Id}/status";
        long peak = 0, last = 0;
        while (!process.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(path))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, Kilobytes(line));
                    else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) last = Kilobytes(line);
                }
            }
            catch (IOException) { }
            Thread.Sleep(2);
        }
        return (peak, last);
    });

    private static long Kilobytes(string statusLine) =>
        long.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    private static string Configuration => typeof(StartupBenchmarks).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    private static string GameExecutable => Built("src/Orvex.Desktop", "Orvex.Desktop");

    private static string BareExecutable => Built("bench/Orvex.Benchmarks.BareLua", "Orvex.Benchmarks.BareLua");

    // Both programs are built beside the benchmarks (project references that copy nothing) in the same configuration.
    private static string Built(string project, string name)
    {
        var exe = Path.Combine(RepoRoot, project, "bin", Configuration, "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(exe) ? exe : throw new FileNotFoundException("Build it first: " + exe);
    }

    private static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvex.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("The repository (Orvex.sln) is not above " + AppContext.BaseDirectory);
        }
    }
}
