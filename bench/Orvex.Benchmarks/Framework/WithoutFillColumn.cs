using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Orvex.Benchmarks.Framework;

/// <summary>A start-up row's median less the launcher's progress fill, and that figure against the bare process's median.</summary>
/// <remarks>With nothing to download the launcher fills its bar from 0 to 100 in steps of 2, each step waiting at least
/// one frame, before the Lua start: 50 frames at the headless pace of 60 a second. Only the nominal fill comes off, so
/// a frame that runs late during it still counts against the start-up. The median, since one run slowed by a busy
/// machine moves the mean by far more than the targets' margins.</remarks>
public sealed class WithoutFillColumn(bool ratio) : IColumn
{
    /// <summary>The frames the fill takes: 100 in steps of 2.</summary>
    public const int FillFrames = 50;

    /// <summary>The headless engine's pace, frames per second.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Seconds of the nominal fill.</summary>
    public static double FillSeconds => FillFrames / (double)FramesPerSecond;

    public string Id => ratio ? "WithoutFillRatio" : "WithoutFill";

    public string ColumnName => ratio ? "Ratio w/o fill" : "Without fill";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => ratio ? 1 : 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => ratio
        ? "The start-up without the fill divided by the bare process's median"
        : $"Median less the launcher's progress fill ({FillFrames} frames at {FramesPerSecond} a second)";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (!StartsToFirstFrame(benchmarkCase)) return "-";
        var seconds = MedianSeconds(summary, benchmarkCase);
        if (seconds is null) return "NA";
        var without = seconds.Value - FillSeconds;
        if (!ratio) return without.ToString("F3", CultureInfo.InvariantCulture) + " s";
        var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        var bare = baseline is null ? null : MedianSeconds(summary, baseline);
        return bare is > 0 ? (without / bare.Value).ToString("F2", CultureInfo.InvariantCulture) : "NA";
    }

    // The rows that run the launcher to the sample's first Lua frame and quit; the bare process and the long run have no fill to take off.
    private static bool StartsToFirstFrame(BenchmarkCase benchmarkCase) =>
        benchmarkCase.Descriptor.WorkloadMethod.Name.EndsWith("ToFirstLuaFrame", StringComparison.Ordinal);

    private static double? MedianSeconds(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics?.Median / 1e9;

    /// <summary>Adds both columns to the start-up benchmark.</summary>
    public sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new WithoutFillColumn(false), new WithoutFillColumn(true));
    }
}
