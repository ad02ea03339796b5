using AppKit;
using BundleKit;
using EngineCore;
using HttpKit;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Orvex.Quz305.Generated;
using SkeletonKit;
using UiKit;
using Vector2 = EngineCore.Vector2;

namespace Orvex.Framework;

/// <summary>The component of the first scene where the game starts: it brings up the framework, builds the loading
/// screen, checks the network and leads on to the developer page or the version check.</summary>
/// <remarks>Main thread only: the creation and start steps and every UI click handler. The version check, the content
/// download, the Lua start and the platform services live in the other files of this class and are reached through
/// the methods declared at the bottom of this file.</remarks>
public partial class FrameworkLauncher : ScriptComponent
{
    /// <summary>Resource path of the loading background's skeletal animation.</summary>
    internal const string BackgroundSkeletonPath = "skeletons/launcher_idle";

    /// <summary>The animation the background plays.</summary>
    internal const string BackgroundAnimation = "idle";

    internal const string UI_MODEL_BG = "bg";
    internal const string UI_MODEL_DEV = "dev";
    internal const string UI_MODEL_UPDATING = "updating";
    internal const string UI_MODEL_ERROR = "error";
    internal const string UI_MODEL_LANGUAGE = "language";

    internal const string k_Environment = "production";

    private const string Banner = "-----------------------------------";

    private static readonly ILog logger = LogManager.GetLogger("FrameworkLauncher");

    internal bool fromDev;
    internal bool remoteTester;
    internal int testCounter;
    internal string testCode;

    /// <summary>The loading screen's panel, set in the scene.</summary>
    public UIPanel? mainUI;

    /// <summary>The update prompt, set in the scene.</summary>
    public FrameworkUpdateUI? updateUI;

    /// <summary>The attribution app token, set in the scene.</summary>
    public string adjustToken = "";

    /// <summary>A second app token, set in the scene; the framework does not read it.</summary>
    public string adjustToken_AMZ = "";

    internal string force_url;
    internal int retryCheckVersionTimes;

    internal GComponent? loadingView;
    internal GProgressBar? loadingProgress;
    internal Controller? controller;
    internal GTextField? versionShower;
    internal GTextField? topTipShower;
    internal GTextField? bottomTipShower;
    internal GImage? imgBg;
    internal GImage? imgDown;
    internal GGraph? rectBg;
    internal GLoader3D? load3D;
    internal SkeletonData? objBg;
    // The background skeleton read and its masks rasterized on a worker from Awake, taken in Start.
    private Task<SkeletonData>? backgroundLoad;
    internal GComponent? messageBox;
    internal GTextField? messageText;
    internal GButton? btnBoxOk;

    internal DownloaderMgr? updater;
    internal List<BundleInfo> downloadBundleInfos;
    internal string targetVersion;

    /// <summary>Makes the launcher with no tester code, the store page as the forced-update address and no bundles
    /// to download.</summary>
    public FrameworkLauncher()
    {
        testCode = "";
        force_url = DefaultStoreUrl;
        downloadBundleInfos = new List<BundleInfo>();
        targetVersion = "";
    }

    /// <summary>The app's page in its store: what the hard update prompt opens unless the version answer gives one.</summary>
    internal static string DefaultStoreUrl => "https://play.google.com/store/apps/details?id=" + Application.Identifier;

    public override void Awake()
    {
        if (!FrameworkEnvironment.Initialized && objBg is null)
            backgroundLoad = Task.Run(() => SkeletonData.LoadResource(BackgroundSkeletonPath).PrepareShapes());
        FrameworkEnvironment.Environment.DeeplinkURL = "";
        LogBanner("FrameworkLauncher Start");
        StartOnlineServices();
        HttpManager.Setup();
        StartAttribution();
        FrameworkEnvironment.Tester = AppPreferences.Global.GetBool("tester");
        FrameworkEnvironment.New = false;
        testCode = "";
        LogManager.DefaultLevel = FrameworkEnvironment.Tester ? AppKit.LogLevel.Debug : AppKit.LogLevel.Warning;
        if (!FrameworkEnvironment.Initialized && mainUI is null) logger.Error("Can't Find launcher UI");
    }

    public override void Start()
    {
        // A launcher of a reloaded first scene stays idle while the framework runs.
        if (FrameworkEnvironment.Initialized) return;
        CheckStartServices();
        FrameworkEnvironment.Initialized = true;
        fromDev = false;
        remoteTester = false;
        testCounter = 0;
        retryCheckVersionTimes = 0;
        InitFramework();
        InitLauncherUI();
    }

    public override void OnEnable() => FrameworkEnvironment.InitEnvironment();

    // Each load of the first scene makes a launcher: one that is gone must neither report links nor stay reachable.
    public override void OnDestroy() => Application.DeepLinkActivated -= onDeepLinkActivated;

    private void Init()
    {
        retryCheckVersionTimes = 0;
        InitFramework();
        InitLauncherUI();
    }

    internal void InitFramework()
    {
        LogBanner("InitFramework");
        StartSocialSdk();
        EventService.Instance.trackLauncherEvent("init_framework", 10);
        UIObjectFactory.SetLoaderExtension(typeof(RemoteLoader));
        PlatformMgr.Init();
        FrameworkEnvironment.DebugCode = null;
        ApplicationContext.Current = new ApplicationContext();
    }

    internal void InitLauncherUI()
    {
        LogBanner("InitLauncherUI");
        EventService.Instance.trackLauncherEvent("init_launcher_ui", 40);
        GRoot.Instance.SetDesignResolution(1920, 1080);
        loadingView = mainUI is null ? null : mainUI.Ui;
        if (loadingView is null)
        {
            // Without the loading screen no page can be shown; the cause has been logged already.
            logger.Error("Can't Find launcher UI");
            return;
        }
        loadingView.MakeFullScreen();
        controller = loadingView.GetController("model");
        imgBg = loadingView.GetChild<GImage>("img_bg");
        load3D = loadingView.GetChild<GLoader3D>("load_3d");
        imgDown = loadingView.GetChild<GImage>("img_down");
        rectBg = loadingView.GetChild<GGraph>("rect_bg");
        loadingProgress = loadingView.GetChild<GProgressBar>("progress_load");
        versionShower = loadingView.GetChild<GTextField>("text_version");
        topTipShower = loadingView.GetChild<GTextField>("text_top_tip");
        bottomTipShower = loadingView.GetChild<GTextField>("text_bottom_tip");

        if (objBg is null && load3D is not null)
        {
            objBg = TakeBackground();
            var material = new Material(Shader.Find("Sprites/Default")!);
            load3D.SetSkeleton(objBg, new Vector2(1920, 1080), new Vector2(0.5f, 0.5f), material);
            load3D.Loop = true;
            load3D.Animation = BackgroundAnimation;
        }

        if (loadingProgress is not null)
        {
            loadingProgress.Min = 0;
            loadingProgress.Max = 100;
            loadingProgress.Value = 0;
        }

        messageBox = loadingView.GetChild<GComponent>("message_box");
        messageText = messageBox?.GetChild<GTextField>("text_info");
        btnBoxOk = messageBox?.GetChild<GButton>("btn_ok");
        if (btnBoxOk is not null)
        {
            btnBoxOk.Title = FrameworkEnvironment.GetLocalizationText("message_box_retry");
            btnBoxOk.OnClick.Set(checkNetwork);
        }

        SetPage(UI_MODEL_BG);
        SetVersionText(VersionText());
        SetText(topTipShower, "");
        SetText(bottomTipShower, "");
        fixUI();
        checkNetwork();
    }

    // A failed read fails here, on the main thread, as a read made here would.
    private SkeletonData TakeBackground()
    {
        var load = backgroundLoad;
        backgroundLoad = null;
        return load is null ? SkeletonData.LoadResource(BackgroundSkeletonPath) : load.GetAwaiter().GetResult();
    }

    /// <summary>The version line: the content version the last Lua start recorded, else the numeric one.</summary>
    internal static string VersionText()
    {
        var recorded = AppPreferences.Global.GetString("curr_version");
        if (string.IsNullOrEmpty(recorded)) return "Ver." + FrameworkEnvironment.Environment.GameVersion;
        return "Ver." + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}({2})",
            AppBundleInfo.bundleVersion, recorded, FrameworkEnvironment.ClientMark);
    }

    internal void fixUI()
    {
        if (rectBg is null || load3D is null) return;
        var scale = Math.Max(rectBg.Width / 2100f, rectBg.Height / 1000f);
        load3D.SetScale(scale, scale);
    }

    internal void checkNetwork()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable) ShowErrorUI("no_internet_connection");
        else checkEnv();
    }

    internal void ShowErrorUI(string? messageKey)
    {
        BindTesterToggle();
        SetText(messageText, FrameworkEnvironment.GetLocalizationText(messageKey ?? "no_internet_connection"));
        SetPage(UI_MODEL_ERROR);
    }

    internal void checkEnv()
    {
        SetPage(UI_MODEL_BG);
        if (!string.IsNullOrEmpty(FrameworkEnvironment.Env) && !FrameworkEnvironment.Tester)
        {
            CheckVersion(null);
        }
        else
        {
            fromDev = true;
            ShowDevUI();
        }
    }

    /// <summary>Selects a page of the loading screen; nothing without one.</summary>
    internal void SetPage(string page)
    {
        if (controller is not null) controller.SelectedPage = page;
    }

    internal void SetVersionText(string text) => SetText(versionShower, text);

    private static void SetText(GTextField? field, string text)
    {
        if (field is not null) field.Text = text;
    }

    private static void LogBanner(string step) =>
        logger.Debug(Banner + "\n\n" + step + "\n\n" + Banner);

    // Online services and deep links: the first service group of the creation step.
    partial void StartOnlineServices();

    // Attribution with adjustToken, the cached attribution id and local notifications: the second group.
    partial void StartAttribution();

    // The online-services state and the messaging dependency check of the start step.
    partial void CheckStartServices();

    // The social SDK's start at the head of InitFramework.
    partial void StartSocialSdk();

    // The language page's confirmation event.
    partial void TrackSelectLanguage();

    // One version-check attempt over the rotating roots; its answer leads on to the prompt, the developer page or
    // the content check.
    partial void CheckVersion(string? targetVersion);

    // The player chose to download: runs the download loop as a step routine.
    partial void StartDownloadBundle();
}
