using System.Globalization;
using EngineCore;
using EngineCore.AndroidBridge;
using LuaKit;
using Orvex.Framework.Commmon;
using Sdks;

namespace Orvex.Tests.Common;

public sealed class DeviceUtilsTests : IDisposable
{
    // The game installs the stand-ins, whose device-utilities plug-in answers these queries.
    public DeviceUtilsTests() => StandIns.RegisterRuntimeClasses();

    public void Dispose() => AndroidRuntime.Reset();

    public static TheoryData<long, long, long> HalfSecondCases => new()
    {
        // whole seconds, extra 100 ns ticks, expected Unix seconds
        { 1_700_000_000, 5_000_000, 1_700_000_000 },  // exact half, even: stays
        { 1_700_000_001, 5_000_000, 1_700_000_002 },  // exact half, odd: up to even
        { 1_700_000_001, 4_999_000, 1_700_000_001 },  // n + 0.4999
        { 1_700_000_000, 5_001_000, 1_700_000_001 },  // n + 0.5001
        { 1_700_000_000, 4_999_999, 1_700_000_000 },  // one tick short of the half
        { 1_700_000_000, 5_000_001, 1_700_000_001 },  // one tick past the half
        { 0, 5_000_000, 0 },
        { 1, 5_000_000, 2 },
        { -1, 5_000_000, 0 },                          // -0.5: to even zero
        { -2, 5_000_000, -2 },                         // -1.5: to even -2
    };

    [Theory]
    [MemberData(nameof(HalfSecondCases))]
    public void TimeNow_rounds_to_the_nearest_second_and_halves_to_even(long seconds, long ticks, long expected)
    {
        var at = DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + ticks);
        Assert.Equal(expected, DeviceUtils.UnixSecondsAt(at));
    }

    [Fact]
    public void TimeNow_is_the_same_in_every_time_zone()
    {
        var saved = System.Environment.GetEnvironmentVariable("TZ");
        try
        {
            foreach (var zone in new[] { "UTC", "Pacific/Kiritimati", "America/St_Johns", "Asia/Kathmandu" })
            {
                System.Environment.SetEnvironmentVariable("TZ", zone);
                TimeZoneInfo.ClearCachedData();
                var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                var now = DeviceUtils.TimeNow();
                var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                Assert.InRange(now, before, after + 1);
            }
        }
        finally
        {
            System.Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void Device_queries_answer_with_this_machines_facts_through_the_bridge()
    {
        Assert.Equal(FirstLine("/sys/class/dmi/id/product_name") ?? "Desktop", DeviceUtils.GetModelName());
        Assert.Equal(FirstLine("/sys/class/dmi/id/sys_vendor") ?? "Unknown", DeviceUtils.GetManufacturer());
        var osRelease = OsRelease();
        if (osRelease.TryGetValue("NAME", out var name)) Assert.Equal(name, DeviceUtils.GetSystemName());
        if (osRelease.TryGetValue("VERSION_ID", out var version)) Assert.Equal(version, DeviceUtils.GetSystemVersion());
        var kernel = FirstLine("/proc/sys/kernel/osrelease");
        if (kernel is not null) Assert.Equal(new string(kernel.TakeWhile(char.IsAsciiDigit).ToArray()), DeviceUtils.GetAndroidApiLevel());
        Assert.Equal(Application.ProductName, DeviceUtils.GetAppName());
        Assert.Equal(Application.Version, DeviceUtils.GetAppVersion());
        Assert.Matches("^[a-z]{2,3}$", DeviceUtils.GetAppLanguage());
        Assert.Equal("", DeviceUtils.GetNetworkCarrierName());
        Assert.Matches("^[0-9a-f]{16}$", DeviceUtils.GetAndroidId());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", DeviceUtils.GetPlayAdId());
        Assert.Equal(DeviceUtils.GetAndroidId(), DeviceUtils.GetAndroidId());

        var memory = DeviceUtils.GetAvailableMemory();
        var meminfo = File.ReadAllLines("/proc/meminfo").ToDictionary(l => l.Split(':')[0], l => long.Parse(l.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024);
        Assert.InRange(memory, 1, meminfo["MemTotal"]);
        Assert.InRange(memory, meminfo["MemAvailable"] / 2, meminfo["MemAvailable"] * 2);
    }

    [Fact]
    public void Brightness_is_read_and_set_through_the_plug_in()
    {
        Assert.InRange(DeviceUtils.GetScreenBrightness(), 0, 255);
        Assert.True(DeviceUtils.SetScreenBrightness(200));
        Assert.Equal(200, DeviceUtils.GetScreenBrightness());
        Assert.False(DeviceUtils.SetScreenBrightness(300));
        Assert.Equal(200, DeviceUtils.GetScreenBrightness());
    }

    [Fact]
    public void Questions_this_platform_does_not_answer_give_fixed_texts_as_results()
    {
        Assert.Equal("", DeviceUtils.GetMacAddress());
        Assert.Equal("Error calling DeviceUtils.GetIdentifierForVendor(): unsupported platform", DeviceUtils.GetIdentifierForVendor());
        Assert.Equal("Error calling DeviceUtils.GetAdvertisingIdentifier(): unsupported platform", DeviceUtils.GetAdvertisingIdentifier());
        Assert.Equal("4.0.1-alpha.0", DeviceUtils.VERSION);
    }

    [Fact]
    public void Available_memory_is_minus_one_without_an_activity_or_its_activity_manager()
    {
        AndroidRuntime.CurrentActivity = null;
        Assert.Equal(-1, DeviceUtils.GetAvailableMemory());

        AndroidRuntime.CurrentActivity = new BareActivity();
        Assert.Equal(-1, DeviceUtils.GetAvailableMemory());
    }

    [Fact]
    public void Bridge_queries_fail_loudly_when_the_plug_in_or_the_activity_is_missing()
    {
        AndroidRuntime.Register(new AndroidClassDefinition(DeviceUtilsAndroid.BridgeClassName));
        var missing = Assert.Throws<AndroidRuntimeException>(() => DeviceUtils.GetModelName());
        Assert.Equal("java.lang.NoSuchMethodError", missing.JavaClassName);
        Assert.Throws<AndroidRuntimeException>(() => DeviceUtils.GetScreenBrightness());

        AndroidRuntime.Unregister(DeviceUtilsAndroid.BridgeClassName);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<AndroidRuntimeException>(() => DeviceUtils.GetSystemName()).JavaClassName);

        AndroidRuntime.Reset();
        StandIns.RegisterRuntimeClasses();
        AndroidRuntime.CurrentActivity = null;
        var noActivity = Assert.Throws<InvalidOperationException>(() => DeviceUtils.GetAndroidId());
        Assert.Contains("no current activity", noActivity.Message);
        // Queries that need no application object still answer.
        Assert.NotNull(DeviceUtils.GetModelName());
    }

    [Fact]
    public void Scripts_reach_the_device_utilities_but_not_the_android_bridge_class()
    {
        using var lua = new LuaEnv();
        var results = lua.DoString("""
            local D = CS.Orvex.Framework.Commmon.DeviceUtils
            local before = D.VERSION
            D.VERSION = "script"
            return before, D.VERSION, D.TimeNow(), D.GetMacAddress(), CS.Orvex.DeviceUtilsAndroid == nil
            """, "device_utils_test");
        DeviceUtils.VERSION = "4.0.1-alpha.0";
        Assert.Equal("4.0.1-alpha.0", results[0]);
        Assert.Equal("script", results[1]);
        Assert.InRange(Convert.ToInt64(results[2], CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
        Assert.Equal("", results[3]);
        Assert.Equal(true, results[4]);
    }

    private static string? FirstLine(string path)
    {
        if (!File.Exists(path)) return null;
        var line = File.ReadLines(path).FirstOrDefault()?.Trim().Replace("\0", "");
        return string.IsNullOrEmpty(line) ? null : line;
    }

    private static Dictionary<string, string> OsRelease()
    {
        var facts = new Dictionary<string, string>();
        var path = File.Exists("/etc/os-release") ? "/etc/os-release" : "/usr/lib/os-release";
        if (!File.Exists(path)) return facts;
        foreach (var line in File.ReadLines(path))
        {
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var value = line[(eq + 1)..].Trim().Trim('"', '\'');
            if (value.Length > 0) facts.TryAdd(line[..eq].Trim(), value);
        }
        return facts;
    }

    // An activity that offers no system services.
    private sealed class BareActivity : AndroidRuntimeObject
    {
        public BareActivity() : base("com.orvex.engine.EngineActivity")
        {
            DefineMethod("getSystemService", _ => null);
        }
    }
}
