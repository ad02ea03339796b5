using AppKit;
using EngineCore;
using Orvex.Framework.Commmon;
using Orvex.Quz305.Generated;
using Sdks.Attribution;
using Sdks.SocialNetwork;

namespace Orvex.Framework.Platforms;

/// <summary>Holds the shared device and app record, keeps the attribution id cached in the preferences and starts the
/// social SDK at launch.</summary>
/// <remarks><see cref="CommonInfo"/> is main thread only; <see cref="GetAdjustId"/> may also run on a worker thread.</remarks>
public static class PlatformMgr
{
    private const string AdjustIdKey = "adjust_id";
    private const string AppUid = "quz305";

    private static readonly ILog logger = LogManager.GetLogger("PlatformMgr");
    private static CommonInfo? _commonInfo;
    private static volatile string? _adjustId;

    /// <summary>The shared device and app record, built on first use and never rebuilt in this process.</summary>
    public static CommonInfo CommonInfo
    {
        get
        {
            if (_commonInfo is not null) return _commonInfo;
            var info = new CommonInfo();
            _commonInfo = info;
            info.device_time = DeviceUtils.TimeNow();
            info.adjust_id = GetAdjustId();
            info.hard_info = HardInfo(HardwareFacts.Machine());
            info.app_uid = AppUid;
            info.app_version = FrameworkEnvironment.Environment.VersionCode;
            info.bundle_version = AppBundleInfo.bundleVersion;
            info.bundle_version_code = AppBundleInfo.bundleVersionCode;
            info.package_name = Application.Identifier;
            info.platform = Application.Platform.ToString();
            info.systemLanguage = Application.SystemLanguage.ToString();
            return info;
        }
    }

    /// <summary>The attribution id, never null: the stored one, else the attribution SDK's (then stored), else "".</summary>
    /// <remarks>The preference is read on every call, so an id stored once wins over later SDK answers.</remarks>
    public static string GetAdjustId()
    {
        var preferences = AppPreferences.Global;
        _adjustId = preferences.GetString(AdjustIdKey);
        if (string.IsNullOrEmpty(_adjustId))
        {
            var fromSdk = AttributionSdk.GetAdid();
            if (!string.IsNullOrEmpty(fromSdk))
            {
                _adjustId = fromSdk;
                preferences.SetString(AdjustIdKey, fromSdk);
                preferences.Save();
            }
        }
        return _adjustId is { Length: > 0 } id ? id : "";
    }

    /// <summary>Asks the social SDK to initialise.</summary>
    public static void Init() => SocialNetworkSdk.Init(OnInitComplete, OnHideGame);

    /// <summary>The hardware facts as the JSON text of "hard_info", members in the server's order.</summary>
    internal static string HardInfo(HardwareFacts facts) => CompactJsonWriter.Write(new Dictionary<string, object?>
    {
        ["device_detail_type"] = facts.DeviceModel,
        ["device_name"] = facts.DeviceName,
        ["graphics_device_id"] = facts.GraphicsDeviceId,
        ["processor_type"] = facts.ProcessorType,
        ["processor_count"] = facts.ProcessorCount,
        ["processor_frequency"] = facts.ProcessorFrequency,
        ["memory_size"] = facts.MemorySize,
        ["is_googleplay"] = true,
    });

    /// <summary>Forgets the record and the id, as a new process starts without them; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        _commonInfo = null;
        _adjustId = null;
    }

    private static void OnInitComplete() =>
        logger.DebugFormat("OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", SocialNetworkSdk.IsLoggedIn, SocialNetworkSdk.IsInitialized);

    private static void OnHideGame(bool isGameShown) =>
        logger.DebugFormat("OnHideGame: the social SDK reports the game {0} (isGameShown={1})", isGameShown ? "shown" : "hidden", isGameShown);
}
