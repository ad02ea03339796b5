using System.Security.Cryptography;
using System.Text;
using AppKit;
using EngineCore;
using EngineCore.AndroidBridge;

namespace Orvex.Framework.Commmon;

/// <summary>Small shared helpers for scripts and the framework: Base64, time stamps, hashes, GUIDs, the device id, files,
/// textures, the app relaunch and random strings.</summary>
/// <remarks>Main thread; the shared random generator is unguarded.</remarks>
public class Utils
{
    private const string CHARS = "ABCDEFGHJKMNPQRSTWXYZabcdefghjkmnpqrstwxyz0123456789";
    private const string WlanAddressFile = "/sys/class/net/wlan0/address";
    private const string NoDeviceId = "00000000000000000000000000000000";

    private static readonly ILog logger = LogManager.GetLogger("Utils");

    /// <summary>The Unix epoch, 1970-01-01 00:00:00 UTC, from which <see cref="ToUtcTimestamp"/> counts.</summary>
    public static DateTime DateStartUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The Unix epoch moved by the device's offset from UTC, in whole seconds.</summary>
    public static DateTime DateStartLocal = DateStartUtc.AddSeconds(LocalOffsetSeconds());

    /// <summary>Forgets epochs the scripts set, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        DateStartUtc = DateTime.UnixEpoch;
        DateStartLocal = DateStartUtc.AddSeconds(LocalOffsetSeconds());
    }

    private static readonly Random random = new();

    /// <summary>Standard Base64 (padded, one line) of the text's UTF-8 bytes.</summary>
    public static string base64Encrypt(string aData) => Convert.ToBase64String(Encoding.UTF8.GetBytes(aData));

    /// <summary>The UTF-8 text of Base64-decoded bytes.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string base64Decrypt(string aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(aData));
        }
        catch (FormatException ex)
        {
            throw new FormatException("Utils.base64Decrypt: the text is not Base64.", ex);
        }
    }

    /// <summary>Whole seconds from <see cref="DateStartUtc"/> to the date's clock reading, saturated to the 32-bit range.</summary>
    public static int ToUtcTimestamp(DateTime dt)
    {
        var seconds = (dt.Ticks - DateStartUtc.Ticks) / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>Milliseconds from the Unix epoch to now (UTC), truncated.</summary>
    public static long getMilliSeconds() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>SHA-1 of the text's UTF-8 bytes as 40 upper-case hexadecimal digits.</summary>
    public static string SHA1(string content) => SHA1(content, Encoding.UTF8);

    /// <summary>SHA-1 of the text's bytes in the given encoding as 40 upper-case hexadecimal digits; empty when that fails.</summary>
    public static string SHA1(string content, Encoding encode)
    {
        if (content is null || encode is null) return "";
        try
        {
            return Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(encode.GetBytes(content)));
        }
        catch (EncoderFallbackException)
        {
            return "";
        }
    }

    /// <summary>A new random version-4 UUID as 36 lower-case characters with hyphens.</summary>
    public static string GUID() => Guid.NewGuid().ToString("D");

    /// <summary>MD5 of the text's bytes in the platform's default encoding as 32 lower-case hexadecimal digits; empty for empty text.</summary>
    public static string getMd5Hash(string input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.Default.GetBytes(input)));
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits; on failure the text itself.</summary>
    public static string MD5(string str)
    {
        try
        {
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(str)));
        }
        catch (Exception ex) when (ex is ArgumentException or EncoderFallbackException)
        {
            Console.WriteLine(ex.Message);
            return str;
        }
    }

    /// <summary>A stable identifier of this device: the MD5 of its telephony id, else its Android id, else its Wi-Fi address.</summary>
    /// <exception cref="InvalidOperationException">The engine reports no current activity.</exception>
    /// <exception cref="AndroidRuntimeException">The Android id lookup failed.</exception>
    public static string generateDeviceUniqueIdentifier()
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity")
            ?? throw new InvalidOperationException($"Utils.generateDeviceUniqueIdentifier: the engine's player class {AndroidRuntime.PlayerClassName} reports no current activity.");
        var id = TelephonyDeviceId(activity);
        if (string.IsNullOrEmpty(id))
        {
            using var secure = new AndroidClass("android.provider.Settings$Secure");
            var field = secure.GetStatic<string>("ANDROID_ID");
            using var resolver = activity.Call<AndroidObject>("getContentResolver");
            id = secure.CallStatic<string?>("getString", resolver, field) ?? "";
        }
        if (string.IsNullOrEmpty(id)) id = WlanAddress();
        return getMd5Hash(id);
    }

    /// <summary>The attribution id of another platform: always empty here.</summary>
    public static string getADID() => "";

    /// <summary>Whether a file exists at the path; first makes its folder when asked and missing.</summary>
    public static bool checkFile(string filePath, bool autoMakeDirectory)
    {
        if (autoMakeDirectory)
        {
            var folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        return File.Exists(filePath);
    }

    /// <summary>Deletes the file when it exists; false when there was none.</summary>
    public static bool deleteFile(string filePath)
    {
        if (!File.Exists(filePath)) return false;
        File.Delete(filePath);
        return true;
    }

    /// <summary>Joins two path parts with one "/", keeping an absolute second part alone.</summary>
    public static string makeFilePath(string p1, string p2)
    {
        if (string.IsNullOrEmpty(p1) || (!string.IsNullOrEmpty(p2) && Path.IsPathRooted(p2))) return p2;
        if (string.IsNullOrEmpty(p2)) return p1;
        return p1.EndsWith('/') ? p1 + p2 : p1 + "/" + p2;
    }

    /// <summary>Deletes the folder with everything in it.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static void deleteDirectory(string path) => Directory.Delete(path, recursive: true);

    /// <summary>The display length of a text: each UTF-16 unit counts 2 when the default encoding needs several bytes for it, else 1.</summary>
    public static int strLength(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var length = 0;
        Span<char> one = stackalloc char[1];
        foreach (var c in str)
        {
            one[0] = c;
            length += Encoding.Default.GetByteCount(one) > 1 ? 2 : 1;
        }
        return length;
    }

    /// <summary>Writes the texture as the PNG file <paramref name="pngName"/>.png in the folder <paramref name="path"/>, making
    /// the folder when missing and replacing an existing file.</summary>
    public static void SaveTexture2PNG(Texture2D png, string path, string pngName)
    {
        ArgumentNullException.ThrowIfNull(png);
        var bytes = png.EncodeToPNG();
        Directory.CreateDirectory(path);
        File.WriteAllBytes(path + "/" + pngName + ".png", bytes);
    }

    /// <summary>Whether the device can hold textures of the format; false when the query fails.</summary>
    public static bool SupportsTextureFormat(TextureFormat format)
    {
        try
        {
            var probe = new Texture2D(1, 1, format);
            EngineCore.Object.DestroyImmediate(probe);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Schedules the app's launch one second ahead and ends the process; false when any step fails.</summary>
    public static bool RestartApp()
    {
        const int singleTopFlag = 0x20000000;
        const int updateCurrentFlag = 0x8000000;
        const int wallClockAlarm = 1;
        AndroidClass? player = null;
        try
        {
            player = new AndroidClass(AndroidRuntime.PlayerClassName);
            using var activity = player.GetStatic<AndroidObject>("currentActivity")
                ?? throw new InvalidOperationException($"the engine's player class {AndroidRuntime.PlayerClassName} reports no current activity");
            using var packageManager = activity.Call<AndroidObject>("getPackageManager")
                ?? throw new InvalidOperationException("the activity has no package manager");
            var package = activity.Call<string>("getPackageName");
            using var intent = packageManager.Call<AndroidObject>("getLaunchIntentForPackage", package)
                ?? throw new InvalidOperationException($"the package {package} has no launch intent");
            intent.Call<AndroidObject>("setFlags", singleTopFlag)?.Dispose();
            using var pendingIntentClass = new AndroidClass("android.app.PendingIntent");
            using var pendingIntent = pendingIntentClass.CallStatic<AndroidObject>("getActivity", activity, 0, intent, updateCurrentFlag)
                ?? throw new InvalidOperationException("no pending intent was made for the launch intent");
            using var alarmManager = activity.Call<AndroidObject>("getSystemService", "alarm")
                ?? throw new InvalidOperationException("the activity offers no \"alarm\" system service");
            using var system = new AndroidClass("java.lang.System");
            var at = system.CallStatic<long>("currentTimeMillis") + 1000;
            alarmManager.Call("set", wallClockAlarm, at, pendingIntent);
            logger.ErrorFormat("alarm_manager set time: {0} ", at);
            activity.Call("finish");
            using var process = new AndroidClass("android.os.Process");
            process.CallStatic("killProcess", process.CallStatic<int>("myPid"));
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            logger.ErrorFormat("Restart app error: {0}", ex.Message);
            return false;
        }
        finally
        {
            player?.Dispose();
        }
    }

    /// <summary>A random text of <paramref name="length"/> characters from the 52 letters and digits that are hard to misread.</summary>
    public static string getRandonString(int length)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = CHARS[random.Next(CHARS.Length)];
        return new string(chars);
    }

    // A failing telephony lookup (no service, no permission) just moves on to the next source.
    private static string TelephonyDeviceId(AndroidObject activity)
    {
        try
        {
            using var context = new AndroidClass("android.content.Context");
            var serviceName = context.GetStatic<string>("TELEPHONY_SERVICE");
            using var telephony = activity.Call<AndroidObject>("getSystemService", serviceName)
                ?? throw new InvalidOperationException("no telephony service");
            return telephony.Call<string?>("getDeviceId") ?? "";
        }
        catch (Exception ex) when (ex is AndroidRuntimeException or InvalidOperationException)
        {
            return "";
        }
    }

    private static string WlanAddress()
    {
        try
        {
            using var reader = new StreamReader(WlanAddressFile);
            var line = reader.ReadLine();
            return line is null ? NoDeviceId : line.Replace(":", "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return NoDeviceId;
        }
    }

    // Local now minus UTC now, read in that order, so the difference falls just short of the offset and rounds up to it.
    private static double LocalOffsetSeconds()
    {
        var local = DateTime.Now;
        var utc = DateTime.UtcNow;
        return Math.Ceiling((local - utc).TotalSeconds);
    }
}
