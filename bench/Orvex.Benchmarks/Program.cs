using BenchmarkDotNet.Running;

namespace Orvex.Benchmarks;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/Orvex.Benchmarks -- --filter '*'</c>.</summary>
public static class Program
{
    /// <returns>1 when a benchmark could not run (a validation error, such as a Debug-built dependency), so a run that
    /// measured nothing never looks like a pass.</returns>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Media.PairedWindowFrames.Switch) return Media.PairedWindowFrames.Run(args);
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        var failed = summaries.Where(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)).ToList();
        foreach (var s in failed)
            foreach (var e in s.ValidationErrors) Console.Error.WriteLine("benchmark not run: " + e.Message);
        return failed.Count > 0 ? 1 : 0;
    }
}
