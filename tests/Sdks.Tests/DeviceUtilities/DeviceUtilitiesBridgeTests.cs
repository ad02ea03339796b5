using System.Globalization;
using EngineCore;
using EngineCore.AndroidBridge;
using Sdks.DeviceUtilities;
using Sdks.Tests.Support;

namespace Sdks.Tests.DeviceUtilities;

/// <summary>The device-utilities plug-in as the framework reaches it: through the Android bridge, once the stand-ins
/// are installed.</summary>
public sealed class DeviceUtilitiesBridgeTests : IDisposable
{
    private const string Bridge = "com.brightvane.sdk.device.DeviceUtilsBridge";
    private readonly StandInEngine _engine = new();
    private readonly string _root;

    public DeviceUtilitiesBridgeTests() => _root = Path.Combine(_engine.DataDir, "machine");

    public void Dispose()
    {
        DeviceUtilitiesBridge.Facts = DesktopFacts.Machine;
        _engine.Dispose();
    }

    [Fact]
    public void The_plugin_is_there_once_the_stand_ins_are_installed_and_after_a_new_process()
    {
        Assert.True(AndroidRuntime.IsRegistered(Bridge));
        AndroidRuntime.Reset();
        Assert.False(AndroidRuntime.IsRegistered(Bridge));
        StandIns.SimulateNewProcess();
        Assert.True(AndroidRuntime.IsRegistered(Bridge));
    }

    private static AndroidObject App()
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        return activity.Call<AndroidObject>("getApplication");
    }

    private static T Ask<T>(string method, bool withApp)
    {
        using var bridge = new AndroidClass(Bridge);
        if (!withApp) return bridge.CallStatic<T>(method);
        using var app = App();
        return bridge.CallStatic<T>(method, app);
    }

    [Fact]
    public void The_bridge_answers_with_this_machines_facts()
    {
        Application.ProductName = "Orvex Test Game";
        Application.Version = "9.8.7";

        Assert.Equal(FirstLine("/sys/class/dmi/id/product_name") ?? DesktopFacts.FallbackModel, Ask<string>("getModelName", false));
        Assert.Equal(FirstLine("/sys/class/dmi/id/sys_vendor") ?? DesktopFacts.FallbackManufacturer, Ask<string>("getManufacturer", false));
        var osRelease = File.Exists("/etc/os-release") ? File.ReadAllLines("/etc/os-release") : [];
        var name = osRelease.FirstOrDefault(l => l.StartsWith("NAME=", StringComparison.Ordinal))?[5..].Trim('"');
        Assert.Equal(name ?? "Linux", Ask<string>("getSystemName", false));
        var version = osRelease.FirstOrDefault(l => l.StartsWith("VERSION_ID=", StringComparison.Ordinal))?[11..].Trim('"');
        if (version is not null) Assert.Equal(version, Ask<string>("getSystemVersion", false));
        var kernel = FirstLine("/proc/sys/kernel/osrelease");
        if (kernel is not null) Assert.Equal(kernel.Split('.')[0], Ask<string>("getApiLevel", false));
        Assert.Equal("Orvex Test Game", Ask<string>("getAppName", true));
        Assert.Equal("9.8.7", Ask<string>("getAppVersion", true));
        var language = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        Assert.Equal(language == "iv" ? "en" : language, Ask<string>("getAppLanguage", false));
        Assert.Equal("", Ask<string>("getNetworkCarrierName", true));
        Assert.InRange(Ask<int>("getScreenBrightness", true), 0, 255);
        Assert.Matches("^[0-9a-f]{16}$", Ask<string>("getAndroidId", true));
        Assert.Equal(Ask<string>("getAndroidId", true), Ask<string>("getAndroidId", true));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Ask<string>("getPlayAdId", true));
    }

    [Fact]
    public void Facts_are_read_from_the_system_files_and_scaled_as_a_phone_reports_them()
    {
        Write("sys/class/dmi/id/product_name", "ThinkPad X1 Carbon\n");
        Write("sys/class/dmi/id/sys_vendor", "LENOVO\n");
        Write("etc/os-release", "PRETTY_NAME=\"Fedora Linux 41\"\nNAME='Fedora Linux'\nVERSION_ID=41\n");
        Write("proc/sys/kernel/osrelease", "6.11.4-301.fc41.x86_64\n");
        Write("sys/class/backlight/intel_backlight/brightness", "600\n");
        Write("sys/class/backlight/intel_backlight/max_brightness", "1000\n");
        Write("etc/machine-id", "0123456789abcdef0123456789abcdef\n");
        var facts = new DesktopFacts(_root);
        DeviceUtilitiesBridge.Facts = facts;

        Assert.Equal("ThinkPad X1 Carbon", Ask<string>("getModelName", false));
        Assert.Equal("LENOVO", Ask<string>("getManufacturer", false));
        Assert.Equal("Fedora Linux", Ask<string>("getSystemName", false));
        Assert.Equal("41", Ask<string>("getSystemVersion", false));
        Assert.Equal("6", Ask<string>("getApiLevel", false));
        Assert.Equal(153, Ask<int>("getScreenBrightness", true));
    }

    [Fact]
    public void Missing_or_odd_files_give_plausible_answers_and_never_fail()
    {
        Write("sys/class/dmi/id/product_name", "\n");
        Write("sys/class/backlight/broken/brightness", "bright\n");
        Write("sys/class/backlight/broken/max_brightness", "0\n");
        var facts = new DesktopFacts(_root);
        DeviceUtilitiesBridge.Facts = facts;

        Assert.Equal(DesktopFacts.FallbackModel, Ask<string>("getModelName", false));
        Assert.Equal(DesktopFacts.FallbackManufacturer, Ask<string>("getManufacturer", false));
        Assert.False(string.IsNullOrEmpty(Ask<string>("getSystemName", false)));
        Assert.False(string.IsNullOrEmpty(Ask<string>("getSystemVersion", false)));
        Assert.Matches("^[0-9]+$", Ask<string>("getApiLevel", false));
        Assert.Equal(DesktopFacts.FallbackBrightness, Ask<int>("getScreenBrightness", true));
        Assert.Matches("^[0-9a-f]{16}$", Ask<string>("getAndroidId", true));
    }

    [Fact]
    public void Setting_the_brightness_changes_what_the_app_reads_within_the_phone_scale()
    {
        using var bridge = new AndroidClass(Bridge);
        using var app = App();

        Assert.True(bridge.CallStatic<bool>("setScreenBrightness", app, 200));
        Assert.Equal(200, bridge.CallStatic<int>("getScreenBrightness", app));
        Assert.False(bridge.CallStatic<bool>("setScreenBrightness", app, 256));
        Assert.False(bridge.CallStatic<bool>("setScreenBrightness", app, -1));
        Assert.Equal(200, bridge.CallStatic<int>("getScreenBrightness", app));
    }

    [Theory]
    [InlineData("getAppName", false)]
    [InlineData("getModelName", true)]
    [InlineData("getMissingThing", false)]
    public void A_call_that_does_not_fit_the_plugin_fails_rather_than_answering_empty(string method, bool withApp)
    {
        var ex = Assert.Throws<AndroidRuntimeException>(() => Ask<string>(method, withApp));
        Assert.Equal("java.lang.NoSuchMethodError", ex.JavaClassName);
        using var bridge = new AndroidClass(Bridge);
        Assert.Throws<AndroidRuntimeException>(() => bridge.CallStatic<string>("getAppName", "not a context"));
        Assert.Throws<AndroidRuntimeException>(() => bridge.CallStatic<string>("getScreenBrightness", App()));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string? FirstLine(string path)
    {
        try
        {
            var line = File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
