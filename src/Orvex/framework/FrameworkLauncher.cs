using System.Collections;
using AppKit;
using EngineCore;
using HttpKit;
using Orvex.Framework.Platforms;
using Orvex.Quz305.Generated;
using SkeletonKit;
using UiKit;
using Vector2 = EngineCore.Vector2;

namespace Orvex.Framework;

/// <summary>The component of the first scene where the game starts: it brings up the framework, builds the loading
/// screen and sets the launcher's road going (network check, environment, version check, content check, download, Lua
/// start), whose steps show their pages and texts here.</summary>
/// <remarks>Main thread only: the creation and start steps and every UI click handler. The steps live in
/// <see cref="LauncherRoad"/>, the platform services in <see cref="LauncherServices"/>, the developer and language
/// pages and the tester toggle in their page objects; the members below that only pass on keep their names.</remarks>
public class FrameworkLauncher : ScriptComponent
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

    // The error page's place among the root's views: above any the scripts can show.
    private const int ErrorPageSortingOrder = int.MaxValue;

    internal static readonly ILog logger = LogManager.GetLogger("FrameworkLauncher");

    /// <summary>The loading screen's panel, set in the scene.</summary>
    public UIPanel? mainUI;

    /// <summary>The update prompt, set in the scene.</summary>
    public FrameworkUpdateUI? updateUI;

    /// <summary>The attribution app token, set in the scene.</summary>
    public string adjustToken = "";

    /// <summary>A second app token, set in the scene; the framework does not read it.</summary>
    public string adjustToken_AMZ = "";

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
    // Fits the message below the badge and above the button; null without the message box.
    private ErrorPageLayout? errorLayout;

    private readonly LauncherServices services;
    private readonly DeveloperPage developerPage;
    private readonly LanguagePage languagePage;
    private readonly TesterToggle testerToggle;

    /// <summary>Makes the launcher with no tester code, the store page as the forced-update address and no bundles
    /// to download.</summary>
    public FrameworkLauncher()
    {
        Road = new LauncherRoad(this);
        services = new LauncherServices();
        developerPage = new DeveloperPage(this);
        languagePage = new LanguagePage(this, services);
        testerToggle = new TesterToggle(this, languagePage.ShowTesterMark);
    }

    /// <summary>The steps from the network check to the Lua start, with their state.</summary>
    internal LauncherRoad Road { get; }

    /// <summary>The app's page in its store: what the hard update prompt opens unless the version answer gives one.</summary>
    internal static string DefaultStoreUrl => "https://play.google.com/store/apps/details?id=" + Application.Identifier;

    internal bool fromDev { get => Road.fromDev; set => Road.fromDev = value; }

    internal bool remoteTester { get => Road.Version.remoteTester; set => Road.Version.remoteTester = value; }

    internal int testCounter { get => testerToggle.testCounter; set => testerToggle.testCounter = value; }

    internal string testCode { get => Road.Version.testCode; set => Road.Version.testCode = value; }

    internal string force_url { get => Road.Version.force_url; set => Road.Version.force_url = value; }

    internal int retryCheckVersionTimes { get => Road.Version.retryCheckVersionTimes; set => Road.Version.retryCheckVersionTimes = value; }

    public override void Awake()
    {
        if (!FrameworkEnvironment.Initialized && objBg is null)
            backgroundLoad = Task.Run(() => SkeletonData.LoadResource(BackgroundSkeletonPath).PrepareShapes());
        FrameworkEnvironment.Environment.DeeplinkURL = "";
        LogBanner("FrameworkLauncher Start");
        services.StartOnlineServices();
        HttpManager.Setup();
        services.StartAttribution(adjustToken);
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
        services.CheckStartServices();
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
    public override void OnDestroy() => services.StopDeepLinks();

    internal void InitFramework()
    {
        LogBanner("InitFramework");
        services.StartSocialSdk();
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
        errorLayout = messageText is null ? null : new ErrorPageLayout(messageText, btnBoxOk);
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

    /// <summary>The network check, first step of the road; the error page's retry button runs it again.</summary>
    internal void checkNetwork() => Road.CheckNetwork();

    /// <summary>The environment check: the version check, or the developer page.</summary>
    internal void checkEnv() => Road.CheckEnvironment();

    /// <summary>The update prompt's callback: the store page, the download loop, or leaving the game.</summary>
    internal void UpdateUiAction(UpdateClickType aClickType) => Road.UpdateUiAction(aClickType);

    /// <summary>Asks the tester-code endpoint for this install's tester code.</summary>
    internal IEnumerator GetTesterCode() => Road.Version.GetTesterCode();

    // The pages' confirmations go to the road, which decides what follows.
    internal void ShowDevUI() => developerPage.Show(Road.Next);

    internal void showLanaguageUI() => languagePage.Show(Road.Next);

    // The four hidden buttons; bound on the error page and the language page.
    internal void BindTesterToggle() => testerToggle.Bind();

    /// <summary>One tap on hidden button <paramref name="number"/> of the tester toggle.</summary>
    internal void TesterTap(int number) => testerToggle.Tap(number);

    internal void ShowErrorUI(string? messageKey)
    {
        BindTesterToggle();
        SetMessage(FrameworkEnvironment.GetLocalizationText(messageKey ?? "no_internet_connection"));
        SetPage(UI_MODEL_ERROR);
    }

    /// <summary>The scripts failed to start: the loading screen comes back (the scripts may have hidden it) with the
    /// error page and <paramref name="firstLine"/>, without a retry button, so a player never faces an empty screen.</summary>
    internal void ShowStartFailure(string firstLine)
    {
        if (mainUI is not null)
        {
            // Above the views the scripts showed before they failed, which would cover the page and cut its text.
            mainUI.SortingOrder = ErrorPageSortingOrder;
            if (!mainUI.GameObject.ActiveSelf) mainUI.GameObject.SetActive(true);
            if (mainUI.Ui is { } page) GRoot.Instance.ShowView(page, ErrorPageSortingOrder);
        }
        BindTesterToggle();
        // Trying again cannot mend a script; the page stays until the game is closed. The message takes the
        // button's room.
        if (btnBoxOk is not null) btnBoxOk.Visible = false;
        SetMessage(firstLine);
        SetPage(UI_MODEL_ERROR);
    }

    /// <summary>The loading screen's selected page; null without the screen.</summary>
    internal string? Page => controller?.SelectedPage;

    /// <summary>Selects a page of the loading screen; nothing without one.</summary>
    internal void SetPage(string page)
    {
        if (controller is not null) controller.SelectedPage = page;
    }

    internal void SetVersionText(string text) => SetText(versionShower, text);

    internal void SetTopTip(string text) => SetText(topTipShower, text);

    internal void SetBottomTip(string text) => SetText(bottomTipShower, text);

    /// <summary>The message box's text, fitted between the badge and the button.</summary>
    internal void SetMessage(string text)
    {
        if (errorLayout is not null) errorLayout.Show(text);
        else SetText(messageText, text);
    }

    internal void SetProgress(float value)
    {
        if (loadingProgress is not null) loadingProgress.Value = value;
    }

    /// <summary>One step of the progress fill before the Lua start: adds 2 and returns true while the bar is below 100.</summary>
    internal bool StepProgressFill()
    {
        if (loadingProgress is null || loadingProgress.Value >= 100) return false;
        loadingProgress.Value += 2;
        return true;
    }

    private static void SetText(GTextField? field, string text)
    {
        if (field is not null) field.Text = text;
    }

    internal static void LogBanner(string step) =>
        logger.Debug(Banner + "\n\n" + step + "\n\n" + Banner);
}
