using System.Diagnostics;
using System.Globalization;

namespace Orvex.Benchmarks.Media;

/// <summary>The window frame of <see cref="WindowDrawBenchmarks"/> and its bare Raylib-cs baseline measured in turns,
/// in one process and one window: blocks of frames through the engine and straight through Raylib-cs alternate, so a
/// machine whose load changes from second to second weighs on both alike. BenchmarkDotNet measures the two one after
/// the other in separate processes, and on a shared machine the load can differ by half between them.</summary>
/// <remarks><c>dotnet run -c Release --project bench/Orvex.Benchmarks -- --paired-window [rounds]</c> under
/// <c>xvfb-run -a</c>; prints, for texts cached and changing, the median and mean frame of each and their ratio.
/// The baseline draws with the render batch the engine set active (raylib keeps one active batch per window).</remarks>
internal static class PairedWindowFrames
{
    public const string Switch = "--paired-window";
    private const int Block = 20;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 25;
        // The second case's engine takes the first one's window over: one window per process.
        EngineCore.Backends.Raylib.RaylibBackend.KeepWindowBetweenEngines = true;
        foreach (var texts in new[] { "cached", "changing" })
        {
            var bench = new WindowDrawBenchmarks { Load = "both", Texts = texts };
            bench.Setup();
            try
            {
                bench.SetupBareInEngineWindow();
                var ours = new List<double>();
                var bare = new List<double>();
                var clock = new Stopwatch();
                for (var r = 0; r < rounds; r++)
                {
                    for (var i = 0; i < Block; i++)
                    {
                        clock.Restart();
                        bench.Frame();
                        ours.Add(clock.Elapsed.TotalMilliseconds);
                    }
                    for (var i = 0; i < Block; i++)
                    {
                        clock.Restart();
                        bench.BareRaylib();
                        bare.Add(clock.Elapsed.TotalMilliseconds);
                    }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"texts {texts}: ours median {Median(ours):F2} ms, mean {ours.Average():F2} ms; bare median {Median(bare):F2} ms, mean {bare.Average():F2} ms; ratio of medians {Median(ours) / Median(bare):F3}, of means {ours.Average() / bare.Average():F3}"));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
