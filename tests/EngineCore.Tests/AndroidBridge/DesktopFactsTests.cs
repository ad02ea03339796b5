using EngineCore.AndroidBridge;

namespace EngineCore.Tests.AndroidBridge;

/// <summary>The memory the activity manager reports, read from the kernel's report below a folder laid out like "/".</summary>
public sealed class DesktopFactsTests : IDisposable
{
    private readonly ScratchFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("MemTotal:       16000000 kB\nMemFree:         1000000 kB\nMemAvailable:    8000000 kB\n", 8_000_000L * 1024, 16_000_000L * 1024)]
    // Old kernels lack MemAvailable: free plus page cache.
    [InlineData("MemTotal:       16000000 kB\nMemFree: 1000 kB\nCached: 3000 kB\n", 4000L * 1024, 16_000_000L * 1024)]
    public void Memory_comes_from_the_kernels_report(string meminfo, long available, long total)
    {
        Write("proc/meminfo", meminfo);
        Assert.Equal(new MemoryFacts(available, total), new DesktopFacts(_root.Path).Memory());
    }

    [Fact]
    public void An_odd_report_still_gives_plausible_memory()
    {
        Write("proc/meminfo", "MemTotal: lots\nMemFree: 1000 kB\nCached: 3000 kB\n");
        var memory = new DesktopFacts(_root.Path).Memory();
        Assert.Equal(4000L * 1024, memory.AvailableBytes);
        Assert.True(memory.TotalBytes > 0);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
