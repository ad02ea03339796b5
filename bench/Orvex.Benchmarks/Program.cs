using BenchmarkDotNet.Running;

namespace Orvex.Benchmarks;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/Orvex.Benchmarks -- --filter '*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
