using System.Globalization;
using System.Runtime.InteropServices;
using Orvex.Framework.Commmon;

namespace Orvex.Framework.Platforms;

/// <summary>The hardware facts the device record reports: model, name, graphics device, processor and memory.</summary>
/// <remarks>Read from this machine (the engine has no system-information query for them); a fact that cannot be read
/// takes a neutral value instead of failing the record.</remarks>
internal sealed record HardwareFacts(
    string DeviceModel,
    string DeviceName,
    int GraphicsDeviceId,
    string ProcessorType,
    int ProcessorCount,
    int ProcessorFrequency,
    int MemorySize)
{
    private const int MaxFileChars = 64 * 1024;

    /// <summary>The facts of the machine the game runs on.</summary>
    public static HardwareFacts Machine()
    {
        var cpuinfo = ReadText("/proc/cpuinfo") ?? "";
        return new HardwareFacts(
            MakerAndModel(),
            System.Environment.MachineName,
            GraphicsDeviceIdOf("/sys/class/drm"),
            CpuField(cpuinfo, "model name") ?? RuntimeInformation.ProcessArchitecture.ToString(),
            System.Environment.ProcessorCount,
            ProcessorMegahertz(cpuinfo),
            MemoryMegabytes());
    }

    // The engine's device model on a phone is the maker and the model, which the device plug-in reports.
    private static string MakerAndModel()
    {
        try
        {
            var model = $"{DeviceUtils.GetManufacturer()} {DeviceUtils.GetModelName()}".Trim();
            return model.Length > 0 ? model : "Unknown";
        }
        catch (Exception ex) when (ex is EngineCore.AndroidBridge.AndroidRuntimeException or InvalidOperationException)
        {
            return "Unknown";
        }
    }

    private static int GraphicsDeviceIdOf(string drmFolder)
    {
        try
        {
            if (!Directory.Exists(drmFolder)) return 0;
            foreach (var card in Directory.GetDirectories(drmFolder, "card*").Order(StringComparer.Ordinal))
            {
                var text = ReadText(Path.Combine(card, "device", "device"))?.Trim();
                if (text is not null && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var id))
                    return id;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    private static int ProcessorMegahertz(string cpuinfo)
    {
        var maxKhz = ReadText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq")?.Trim();
        if (long.TryParse(maxKhz, NumberStyles.None, CultureInfo.InvariantCulture, out var khz) && khz > 0)
            return (int)Math.Min(int.MaxValue, khz / 1000);
        return double.TryParse(CpuField(cpuinfo, "cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) && mhz > 0
            ? (int)Math.Round(mhz)
            : 0;
    }

    private static int MemoryMegabytes()
    {
        foreach (var line in (ReadText("/proc/meminfo") ?? "").Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string? CpuField(string cpuinfo, string key)
    {
        foreach (var line in cpuinfo.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0 || line[..colon].Trim() != key) continue;
            var value = line[(colon + 1)..].Trim();
            if (value.Length > 0) return value;
        }
        return null;
    }

    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var buffer = new char[MaxFileChars];
            return new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
