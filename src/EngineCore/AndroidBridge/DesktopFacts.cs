using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using EngineCore.Scripting;

namespace EngineCore.AndroidBridge;

/// <summary>Reads the facts of the desktop the bridge plays a phone on (what the system classes and the device plug-in
/// stand-in report) from its system files, with plausible values where a file is missing or unreadable.</summary>
/// <remarks>Any thread; every read goes to the files again, nothing is cached. Never throws for a missing or odd file.
/// Plumbing for the bridge and the SDK stand-ins, so scripts cannot reach it. <paramref name="root"/> is the folder the
/// system files are read below ("/" for this machine; tests lay out a folder like it).</remarks>
[LuaNoBinding]
public sealed class DesktopFacts(string root)
{
    /// <summary>Fallbacks for machines without firmware tables (virtual machines, containers).</summary>
    public const string FallbackModel = "Desktop";
    public const string FallbackManufacturer = "Unknown";
    public const int FallbackBrightness = 128;
    public const int MaxBrightness = 255;

    // System files are tiny; anything longer than this is not what we expect and is cut.
    private const int MaxFileChars = 64 * 1024;

    /// <summary>The facts of the machine the process runs on.</summary>
    [ProcessConstant("the facts of this machine, read from its files when asked")]
    public static DesktopFacts Machine { get; } = new("/");

    /// <summary>The product name from the firmware tables.</summary>
    public string Model => FirstLine("sys/class/dmi/id/product_name") ?? FallbackModel;

    /// <summary>The system vendor from the firmware tables.</summary>
    public string Manufacturer => FirstLine("sys/class/dmi/id/sys_vendor") ?? FallbackManufacturer;

    /// <summary>The operating system's name ("Debian GNU/Linux").</summary>
    public string SystemName => OsRelease("NAME") ?? FallbackSystemName();

    /// <summary>The operating system's release ("12").</summary>
    public string SystemVersion => OsRelease("VERSION_ID") ?? KernelRelease() ?? Environment.OSVersion.Version.ToString();

    /// <summary>The platform's interface level as text: the kernel's major version on this desktop.</summary>
    public string ApiLevel
    {
        get
        {
            var release = KernelRelease();
            var digits = release is null ? "" : new string(release.TakeWhile(char.IsAsciiDigit).ToArray());
            return digits.Length > 0 ? digits : Environment.OSVersion.Version.Major.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The user interface language as a two-letter code ("en").</summary>
    public static string AppLanguage
    {
        get
        {
            var code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code;
        }
    }

    /// <summary>The backlight's brightness on Android's scale of 0 to 255, or a middle value without a backlight.</summary>
    public int ScreenBrightness
    {
        get
        {
            var folder = Path.Combine(root, "sys/class/backlight");
            string[] devices;
            try
            {
                devices = Directory.Exists(folder) ? Directory.GetDirectories(folder) : [];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                devices = [];
            }
            Array.Sort(devices, StringComparer.Ordinal);
            foreach (var device in devices)
            {
                var level = ReadLong(Path.Combine(device, "brightness"));
                var max = ReadLong(Path.Combine(device, "max_brightness"));
                if (level is >= 0 && max is > 0)
                    return (int)Math.Round(Math.Clamp((double)level.Value / max.Value, 0, 1) * MaxBrightness);
            }
            return FallbackBrightness;
        }
    }

    /// <summary>Available and total memory from the kernel's memory report, or the runtime's view without one.</summary>
    internal MemoryFacts Memory()
    {
        var text = ReadText("proc/meminfo");
        long? available = null, total = null, free = null, cached = null;
        if (text is not null)
        {
            foreach (var line in text.Split('\n'))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var key = line[..colon];
                var value = ParseKilobytes(line[(colon + 1)..]);
                if (value is null) continue;
                switch (key)
                {
                    case "MemAvailable": available = value; break;
                    case "MemTotal": total = value; break;
                    case "MemFree": free = value; break;
                    case "Cached": cached = value; break;
                }
            }
        }
        // Old kernels lack MemAvailable; free plus page cache is the usual estimate.
        available ??= free is null ? null : free + (cached ?? 0);
        if (available is null || total is null)
        {
            var gc = GC.GetGCMemoryInfo();
            total ??= gc.TotalAvailableMemoryBytes;
            available ??= Math.Max(0, gc.TotalAvailableMemoryBytes - gc.MemoryLoadBytes);
        }
        return new MemoryFacts(available.Value, total.Value);
    }

    /// <summary>A stable 16-hex-digit id of this machine and app, as Android ids are per device and app.</summary>
    public string AndroidId => HexDigest(MachineId() + ":" + Application.Identifier)[..16];

    /// <summary>A stable advertising id of this machine in the usual 8-4-4-4-12 form.</summary>
    public string AdvertisingId
    {
        get
        {
            var hex = HexDigest(MachineId() + ":advertising");
            return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..32]}";
        }
    }

    private string MachineId() =>
        FirstLine("etc/machine-id") ?? FirstLine("var/lib/dbus/machine-id") ?? Environment.MachineName + "/" + Environment.UserName;

    private static string HexDigest(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private string? OsRelease(string key)
    {
        var text = ReadText("etc/os-release") ?? ReadText("usr/lib/os-release");
        if (text is null) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            return value.Length > 0 ? value : null;
        }
        return null;
    }

    private string? KernelRelease() => FirstLine("proc/sys/kernel/osrelease");

    private static string FallbackSystemName() =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Unknown";

    private static long? ParseKilobytes(string text)
    {
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        var kilobytes = parts.Length > 1 && parts[1] == "kB";
        return kilobytes ? n * 1024 : n;
    }

    private long? ReadLong(string path)
    {
        var text = ReadText(path);
        return text is not null && long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private string? FirstLine(string relativePath)
    {
        var text = ReadText(relativePath);
        if (text is null) return null;
        var end = text.IndexOf('\n');
        var line = (end >= 0 ? text[..end] : text).Trim().Replace("\0", "");
        return line.Length > 0 ? line : null;
    }

    private string? ReadText(string path)
    {
        try
        {
            var full = Path.IsPathRooted(path) ? path : Path.Combine(root, path);
            if (!File.Exists(full)) return null;
            using var reader = new StreamReader(full, Encoding.UTF8);
            var buffer = new char[MaxFileChars];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
