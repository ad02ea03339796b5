using System.Diagnostics;
using Orvex.Framework.Network;

namespace Orvex.Tests.Network;

/// <summary>The parts a download leaves beside its target, and which of them a new run may remove.</summary>
public sealed class StalePartsTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("orvex-parts-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void A_new_run_removes_its_own_ended_processes_and_the_shared_old_parts_but_leaves_a_running_games_part()
    {
        var target = Path.Combine(_folder.FullName, "a.bundle");
        using var running = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        var endedId = ended.Id;
        ended.Dispose();
        string[] stale = [TempFilePlacement.PartOf(target), target + ".tmp", $"{target}.{endedId}.tmp"];
        string[] kept = [$"{target}.{running.Id}.tmp", Path.Combine(_folder.FullName, "b.bundle.1.tmp"), target + ".notapid.tmp", target];
        foreach (var file in stale.Concat(kept)) File.WriteAllBytes(file, [1]);

        try
        {
            TempFilePlacement.RemoveStaleParts(target);
        }
        finally
        {
            running.Kill();
        }

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.NotEqual(target + ".tmp", TempFilePlacement.PartOf(target));
    }
}
