using AppKit;
using LuaKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>The framework's own version, version texts packed into comparable numbers, and Lua calls under named locks.</summary>
public class Framework
{
    private static readonly ILog logger = LogManager.GetLogger("Framework");
    private static readonly string _version = "1.4.4";
    private static readonly object glocker = new();
    // Only locks, one per tag: nothing a run learns.
    [ProcessConstant("the lock of each tag, kept until the process ends by design")]
    private static readonly Dictionary<string, object> lockers = new(StringComparer.Ordinal);

    /// <summary>The framework's version text.</summary>
    public static string Version => _version;

    /// <summary>The framework's version packed by <see cref="GetVersionNumber"/>.</summary>
    public static int VersionNumber => GetVersionNumber(Version);

    /// <summary>Packs a version of two to four parts into one number: major, minor, build and revision from the highest
    /// byte to the lowest, each cut to 8 bits; omitted parts count as 0.</summary>
    /// <exception cref="FormatException">The text is not such a version.</exception>
    public static int GetVersionNumber(string aVersion)
    {
        ArgumentNullException.ThrowIfNull(aVersion);
        if (!System.Version.TryParse(aVersion, out var v))
            throw new FormatException($"Framework.GetVersionNumber: \"{aVersion}\" is not a version of two to four non-negative numbers separated by \".\".");
        var build = Math.Max(v.Build, 0);
        var revision = Math.Max(v.Revision, 0);
        return (int)(((uint)(v.Major & 0xFF) << 24) | ((uint)(v.Minor & 0xFF) << 16) | ((uint)(build & 0xFF) << 8) | (uint)(revision & 0xFF));
    }

    /// <summary>Calls a Lua function while holding the lock of a tag; a failing function is logged, never passed on.</summary>
    /// <remarks>Calls with the same tag run one at a time; the holder of a tag's lock may enter it again.</remarks>
    public static void SyncCall(string aTag, LuaFunction aLuaFunction, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(aTag);
        ArgumentNullException.ThrowIfNull(aLuaFunction);
        lock (GetLocker(aTag))
        {
            try
            {
                aLuaFunction.Call(args ?? []);
            }
            catch (Exception e)
            {
                var trace = e is LuaException le && !string.IsNullOrEmpty(le.LuaTraceback) ? le.LuaTraceback : e.StackTrace;
                logger.ErrorFormat("Framework.SyncCall, tag: {0}, message: {1}, stacktrace: {2}", aTag, e.Message, trace);
            }
        }
    }

    /// <summary>The lock object of a tag, made on first use and kept for the life of the process.</summary>
    internal static object GetLocker(string aTag)
    {
        // Other threads may call too, so the map is only read under the global lock.
        lock (glocker)
        {
            if (!lockers.TryGetValue(aTag, out var tagLock))
            {
                tagLock = new object();
                lockers.Add(aTag, tagLock);
            }
            return tagLock;
        }
    }
}
