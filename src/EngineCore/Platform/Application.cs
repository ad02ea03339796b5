namespace EngineCore;

/// <summary>The running application: folders, quitting, URLs, platform facts and frame pacing settings.</summary>
public static class Application
{
    private static int s_targetFrameRate = -1;
    private static NetworkReachability? s_networkOverride;

    /// <summary>The writable per-app folder.</summary>
    public static string PersistentDataPath { get; private set; } = string.Empty;

    /// <summary>The read-only content folder shipped with the app.</summary>
    public static string ContentPath { get; private set; } = string.Empty;

    /// <summary>The name of the application data folder inside the persistent data folder.</summary>
    public const string DataFolderName = "AppData";

    /// <summary>The writable application data folder: "AppData" inside <see cref="PersistentDataPath"/>, never the
    /// read-only content; made when first asked for.</summary>
    public static string DataPath
    {
        get
        {
            if (PersistentDataPath.Length == 0) throw new InvalidOperationException("The application data folder is not set: no engine has started.");
            var path = Path.Combine(PersistentDataPath, DataFolderName);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The folder of files shipped beside the content (the content folder itself here).</summary>
    public static string StreamingAssetsPath => ContentPath;

    /// <summary>The application identifier (a package name on phones).</summary>
    public static string Identifier { get; set; } = "com.orvex.game";

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The application's display name.</summary>
    public static string ProductName { get; set; } = "Orvex";

    /// <summary>The platform the engine runs on.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The device's language.</summary>
    public static SystemLanguage SystemLanguage { get; private set; } = SystemLanguage.Unknown;

    /// <summary>How the internet can be reached now; an override from the command line or a test wins.</summary>
    public static NetworkReachability InternetReachability => s_networkOverride ?? NetworkReachabilityProbe.Detect();

    /// <summary>Whether the engine runs without a window.</summary>
    public static bool IsHeadless { get; private set; } = true;

    /// <summary>Frames per second the loop aims for; -1 leaves pacing to the platform.</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Vertical blanks to wait per frame: 0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>True once quitting was asked for.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>The exit code the host returns after a quit.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Whether the application is paused (minimised or sent to the background).</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Whether the application has the input focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Raised on the main thread when focus changes, after the components were told.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread when pause changes, after the components were told.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when quitting was asked for.</summary>
    public static event Action? Quitting;

    /// <summary>The address of the deep link that opened the app or reached it last; "" when none did.</summary>
    public static string AbsoluteURL { get; private set; } = string.Empty;

    /// <summary>Raised with the address of each deep link that reaches the running app.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>Delivers a deep link as the platform does: it becomes <see cref="AbsoluteURL"/> and is raised.</summary>
    public static void OpenDeepLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        AbsoluteURL = url;
        DeepLinkActivated?.Invoke(url);
    }

    /// <summary>Asks the engine to stop after the current frame; the host returns <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
    }

    /// <summary>Opens a web address with the desktop's opener; headless runs only log it.</summary>
    public static bool OpenURL(string url) => UrlOpener.Open(url, IsHeadless);

    /// <summary>Replaces the reachability reported to the game; null returns to the real interfaces.</summary>
    public static void SetNetworkOverride(NetworkReachability? reachability) => s_networkOverride = reachability;

    internal static void Configure(EngineOptions options)
    {
        PersistentDataPath = options.DataDir;
        ContentPath = options.ContentDir;
        IsHeadless = options.Headless;
        s_networkOverride = options.Network;
        if (s_networkOverride is null) NetworkReachabilityProbe.WarmUp();
        SystemLanguage = SystemLanguageDetector.Detect();
        IsQuitting = false;
        AbsoluteURL = string.Empty;
        ExitCode = 0;
        IsPaused = false;
        IsFocused = true;
        s_targetFrameRate = -1;
        VSyncCount = 1;
    }

    internal static void RaiseFocusChanged(bool focused) => FocusChanged?.Invoke(focused);

    internal static void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    internal static void ClearEvents()
    {
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        DeepLinkActivated = null;
    }

    /// <summary>Forgets the events' handlers, the settings and what the last engine set, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        ClearEvents();
        s_targetFrameRate = -1;
        s_networkOverride = null;
        PersistentDataPath = ContentPath = AbsoluteURL = string.Empty;
        Identifier = "com.orvex.game";
        Version = "1.0.0";
        ProductName = "Orvex";
        VSyncCount = 1;
        IsHeadless = true;
        SystemLanguage = SystemLanguage.Unknown;
        IsQuitting = IsPaused = false;
        IsFocused = true;
        ExitCode = 0;
    }
}
