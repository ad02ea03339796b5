using System.Text;
using EngineCore;
using EngineCore.AndroidBridge;
using Orvex.Framework.Commmon;
using Orvex.Tests.Common.Support;
using Sdks;

namespace Orvex.Tests.Common;

public sealed class UtilsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-utils-" + Guid.NewGuid().ToString("N"));

    // The game installs the stand-ins, whose device-utilities plug-in gives the Android id.
    public UtilsTests() => StandIns.RegisterRuntimeClasses();

    public void Dispose()
    {
        AndroidRuntime.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Hashes_have_their_own_case_and_empty_text_rules()
    {
        Assert.Equal("", Utils.getMd5Hash(""));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utils.MD5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.MD5("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.getMd5Hash("abc"));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("花园"))), Utils.MD5("花园"));
        Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", Utils.SHA1("abc"));
        Assert.Equal(Utils.SHA1("é"), Utils.SHA1("é", Encoding.UTF8));
        Assert.NotEqual(Utils.SHA1("é"), Utils.SHA1("é", Encoding.Latin1));
        Assert.Equal("", Utils.SHA1(null!, Encoding.UTF8));
        Assert.Equal("", Utils.SHA1("abc", null!));
    }

    [Fact]
    public void MD5_of_no_text_prints_the_failure_and_gives_the_input_back()
    {
        var saved = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Null(Utils.MD5(null!));
        }
        finally
        {
            Console.SetOut(saved);
        }
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Base64_round_trips_utf8_text_and_refuses_what_is_not_base64()
    {
        Assert.Equal("WmHDqyDoirHlm60=", Utils.base64Encrypt("Zaë 花园"));
        Assert.Equal("Zaë 花园", Utils.base64Decrypt("WmHDqyDoirHlm60="));
        Assert.Equal("", Utils.base64Encrypt(""));
        Assert.Throws<FormatException>(() => Utils.base64Decrypt("not base64!"));
    }

    public static TheoryData<DateTime, int> TimestampCases => new()
    {
        { new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc), int.MaxValue },
        { new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc), int.MaxValue },
        { new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc), int.MaxValue },
        { new DateTime(1901, 12, 13, 20, 45, 52, DateTimeKind.Utc), int.MinValue },
        { new DateTime(1800, 1, 1, 0, 0, 0, DateTimeKind.Utc), int.MinValue },
        { new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc), 1 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc), 0 },
        { new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc), -1 },
        // A local date counts its clock reading as it stands.
        { new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local), 1577836800 },
    };

    [Theory]
    [MemberData(nameof(TimestampCases))]
    public void Utc_timestamps_truncate_toward_zero_and_saturate(DateTime at, int expected)
    {
        Assert.Equal(expected, Utils.ToUtcTimestamp(at));
    }

    [Fact]
    public void Clock_helpers_agree_with_the_system_clock()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = Utils.getMilliSeconds();
        Assert.InRange(ms, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(DateTimeKind.Utc, Utils.DateStartUtc.Kind);
        Assert.Equal(DateTime.UnixEpoch, Utils.DateStartUtc);
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        Assert.Equal(Math.Round(offset.TotalSeconds), (Utils.DateStartLocal - Utils.DateStartUtc).TotalSeconds);
    }

    [Fact]
    public void Guids_are_lower_case_version_4_uuids()
    {
        var a = Utils.GUID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, Utils.GUID());
    }

    [Fact]
    public void Random_strings_use_only_the_52_unmistakable_characters()
    {
        Assert.Equal("", Utils.getRandonString(0));
        Assert.Equal("", Utils.getRandonString(-3));
        Assert.Equal(8, Utils.getRandonString(8).Length);
        var many = Utils.getRandonString(20000);
        Assert.Equal(20000, many.Length);
        Assert.DoesNotMatch("[ILOUVilouv]", many);
        Assert.Equal(52, many.Distinct().Count());
        Assert.All(many, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("ab中", 4)]
    [InlineData("é", 2)]
    [InlineData("a😀", 5)]
    [InlineData("", 0)]
    public void Display_length_counts_wide_units_twice(string text, int expected)
    {
        Assert.Equal(expected, Utils.strLength(text));
    }

    [Theory]
    [InlineData("/data/app", "file.txt", "/data/app/file.txt")]
    [InlineData("/data/app/", "file.txt", "/data/app/file.txt")]
    [InlineData("/data/app", "/abs/file.txt", "/abs/file.txt")]
    [InlineData("", "rel/file.txt", "rel/file.txt")]
    [InlineData("/data/app", "", "/data/app")]
    [InlineData("data", "sub/file", "data/sub/file")]
    public void File_paths_join_with_one_slash(string p1, string p2, string expected)
    {
        Assert.Equal(expected, Utils.makeFilePath(p1, p2));
    }

    [Fact]
    public void File_helpers_make_check_and_delete()
    {
        var file = Path.Combine(_folder, "a", "b", "save.bin");
        Assert.False(Utils.checkFile(file, false));
        Assert.False(Directory.Exists(Path.GetDirectoryName(file)));
        Assert.False(Utils.checkFile(file, true));
        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));
        File.WriteAllText(file, "x");
        Assert.True(Utils.checkFile(file, false));
        Assert.True(Utils.deleteFile(file));
        Assert.False(Utils.deleteFile(file));

        File.WriteAllText(file, "y");
        Utils.deleteDirectory(Path.Combine(_folder, "a"));
        Assert.False(Directory.Exists(Path.Combine(_folder, "a")));
        Assert.Throws<DirectoryNotFoundException>(() => Utils.deleteDirectory(Path.Combine(_folder, "a")));
    }

    [Fact]
    public void Textures_save_as_png_files_in_a_folder_made_on_demand()
    {
        using var game = new HeadlessGame();
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32);
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 128));
        var folder = Path.Combine(_folder, "shots", "map");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "map.png"), "old");

        Utils.SaveTexture2PNG(texture, folder, "map");

        var back = ImageConversion.DecodeImage(File.ReadAllBytes(Path.Combine(folder, "map.png")), "map");
        Assert.Equal(texture.GetPixels32(), back.GetPixels32());
        Assert.Single(Directory.GetFiles(folder));
        Assert.True(Utils.SupportsTextureFormat(TextureFormat.RGBA32));
        Assert.True(Utils.SupportsTextureFormat(TextureFormat.RGB24));
        Assert.False(Utils.SupportsTextureFormat((TextureFormat)99));
    }

    [Fact]
    public void The_device_id_is_the_md5_of_the_android_id_when_telephony_is_refused()
    {
        Assert.Equal(Utils.getMd5Hash(DeviceUtils.GetAndroidId()!), Utils.generateDeviceUniqueIdentifier());
        Assert.Equal("", Utils.getADID());
    }

    [Fact]
    public void Without_an_android_id_the_device_id_falls_back_to_the_wifi_address()
    {
        AndroidRuntime.Register(new AndroidClassDefinition("android.provider.Settings$Secure")
            .StaticField("ANDROID_ID", () => "android_id")
            .StaticMethod("getString", _ => null));
        const string wlan = "/sys/class/net/wlan0/address";
        var line = File.Exists(wlan) ? File.ReadLines(wlan).FirstOrDefault() : null;
        var expected = Utils.getMd5Hash(line?.Replace(":", "") ?? "00000000000000000000000000000000");
        Assert.Equal(expected, Utils.generateDeviceUniqueIdentifier());
    }

    [Fact]
    public void The_device_id_fails_without_an_activity_or_secure_settings()
    {
        AndroidRuntime.Unregister("android.provider.Settings$Secure");
        Assert.Throws<AndroidRuntimeException>(() => Utils.generateDeviceUniqueIdentifier());
        AndroidRuntime.CurrentActivity = null;
        Assert.Throws<InvalidOperationException>(() => Utils.generateDeviceUniqueIdentifier());
    }

    [Fact]
    public void Restart_sets_a_launch_alarm_a_second_ahead_and_ends_the_app()
    {
        using var game = new HeadlessGame();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.True(Utils.RestartApp());

        Assert.True(Application.IsQuitting);
        var line = Assert.Single(game.LogText().Split('\n'), l => l.Contains("Utils: alarm_manager set time: "));
        Assert.Contains("[ERROR]", line);
        var at = long.Parse(line[(line.IndexOf("time: ", StringComparison.Ordinal) + 6)..].Trim());
        Assert.InRange(at, before + 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public void Restart_without_a_launch_intent_reports_the_error_and_keeps_running()
    {
        using var game = new HeadlessGame();
        AndroidRuntime.InstalledPackages = ["com.example.other"];

        Assert.False(Utils.RestartApp());

        Assert.False(Application.IsQuitting);
        Assert.Contains(game.LogText().Split('\n'), l => l.Contains("[ERROR] Utils: Restart app error: ") && l.Contains(Application.Identifier));
    }
}
