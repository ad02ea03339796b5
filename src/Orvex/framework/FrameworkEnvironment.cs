using System.Collections;
using AppKit;
using BundleKit;
using EngineCore;
using LuaKit;
using Orvex.Quz305.Generated;

namespace Orvex.Framework;

/// <summary>The framework's environment component on the persistent host object "#Framework": layered configuration,
/// environment name and game-server roots, tester and developer state, language and launcher texts, identity,
/// manifests and versions, the Lua frame events, the bundle and Lua environments and the restart.</summary>
/// <remarks>A hub: each concern is a part it owns (environment/), process-wide ones held by the class, the others by
/// the component. Main thread, except the identity members, which a worker may read. Every lazy creation of this class
/// takes <see cref="locker"/> with a test before and after; the lock is never held while another lock is taken.</remarks>
public class FrameworkEnvironment : ScriptComponent
{
    /// <summary>The class lock: guards every lazy creation of this class.</summary>
    internal static readonly object locker = new();

    /// <summary>The name of the bundle that holds the game's Lua code.</summary>
    public const string LuaCodeBundleName = "lua_scripts";

    /// <summary>Whether the launcher's start-up has run in this framework life.</summary>
    public static bool Initialized;

    /// <summary>The debug code typed on the developer page.</summary>
    public static string? DebugCode;

    /// <summary>The supported language codes and their list positions; codes compare exactly, case included.</summary>
    [ProcessConstant("a fixed table of language codes")]
    public static readonly IReadOnlyDictionary<string, int> LANGUAGES = LanguageSettings.Codes;

    /// <summary>The logger every part of the environment writes to.</summary>
    internal static readonly ILog logger = LogManager.GetLogger("FrameworkEnvironment");

    /// <summary>The dashes on each side of a milestone banner.</summary>
    internal const string Dashes = "-----------------------------------";

    /// <summary>Called with the step number as each teardown step starts; what it throws fails that step. Tests watch
    /// and break the teardown through it.</summary>
    internal static Action<int>? RestartStepStarting;

    // The process-wide parts; the restart and the tests' reset reach them through the process state list.
    internal static readonly EnvironmentHost s_host = new();
    internal static readonly EnvironmentConfiguration s_configuration = new();
    internal static readonly LanguageSettings s_language = new();
    internal static readonly InstallIdentity s_identity = new();
    internal static readonly LuaHeadStart s_headStart = new();
    internal static readonly BundleEnvironment s_bundles = new(s_headStart);
    internal static readonly LuaEnvironmentSetup s_luaSetup = new(s_bundles);

    // The parts of this component.
    private readonly LaunchState _launch = new();
    private readonly ManifestSet _manifests = new();
    private readonly LuaFrameEvents _luaEvents;
    private readonly EnvironmentRestart _restart;

    /// <summary>The bundle environment's path parser: which bundle holds an asset path.</summary>
    public IPathInfoParser? pathInfoParser;

    /// <summary>The bundle environment's loader builder.</summary>
    public ILoaderBuilder? builder;

    /// <summary>The bundle environment's bundle manager.</summary>
    public BundleManager? manager;

    /// <summary>The bundle environment's resource facade, through which the scripts load content.</summary>
    public IResources? resources;

    /// <summary>The scripts' answer to the engine's sprite-atlas requests: atlas name and the callback that takes the atlas.</summary>
    public Action<string, Action<SpriteAtlas>>? OnAtlasRequested;

    /// <summary>Makes the component's parts; the engine's creation step does nothing more.</summary>
    public FrameworkEnvironment()
    {
        _luaEvents = new LuaFrameEvents(this);
        _restart = new EnvironmentRestart(this, _launch, _manifests, _luaEvents);
    }

    // Host object and component.

    /// <summary>The host object "#Framework" that carries the environment and every service; made on first use.</summary>
    public static GameObject Framework => s_host.Framework;

    /// <summary>The environment component on the host object; found or added on first use.</summary>
    public static FrameworkEnvironment Environment => s_host.Environment;

    /// <summary>The host object while it lives, without making one.</summary>
    internal static GameObject? LiveHost => s_host.LiveHost;

    // Configuration, environment name and roots.

    /// <summary>The layered configuration: run-time values, then "application.android.properties", then
    /// "application.properties"; built on first use. The framework's secret settings are not in it.</summary>
    /// <remarks>A resource that is missing or malformed fails the access that reads it; the composite is kept with the
    /// layers added before the failure.</remarks>
    public static CompositeConfiguration Config => s_configuration.Config;

    /// <summary>The same layers with the secret settings in them, and a run-time layer of their own: read only by
    /// <see cref="FrameworkSettings"/>, never reachable from a script.</summary>
    internal static CompositeConfiguration SecretConfig => s_configuration.SecretConfig;

    /// <summary>The environment name, which selects the game-server roots; read from "application.env" unless set.</summary>
    /// <remarks>A name set here is written into the run-time layer and lasts for the process, not beyond.</remarks>
    public static string? Env
    {
        get => s_configuration.Env;
        set => s_configuration.Env = value;
    }

    /// <summary>The configuration seen under "application." + <see cref="Env"/>; made anew on each access.</summary>
    public static IConfiguration EnvConfig => s_configuration.EnvConfig;

    /// <summary>The platform name the game server knows this build by.</summary>
    public static string Platform => "android";

    /// <summary>The game-server base addresses of the current version check: "root", then "root1" to "root3".</summary>
    public List<string?> Roots
    {
        get => _launch.Roots;
        set => _launch.Roots = value;
    }

    /// <summary>The last version-check answer the launcher accepted; null before the first and after a restart.</summary>
    public RemoteVersion? RemoteVersionInfo
    {
        get => _launch.RemoteVersionInfo;
        set => _launch.RemoteVersionInfo = value;
    }

    /// <summary>Whether the install is in tester mode: debug logging, the developer page and the FPS overlay.</summary>
    public static bool Tester
    {
        get => s_configuration.Tester;
        set => s_configuration.Tester = value;
    }

    /// <summary>The developer page's "btn_new" switch, read by the scripts.</summary>
    public static bool New
    {
        get => s_configuration.New;
        set => s_configuration.New = value;
    }

    /// <summary>The last deep link the platform delivered; "" before any.</summary>
    public string DeeplinkURL
    {
        get => _launch.DeeplinkURL;
        set => _launch.DeeplinkURL = value;
    }

    /// <summary>The bundle mirrors' base addresses of the last version-check answer.</summary>
    public List<string> getUpdates() => _launch.GetUpdates();

    /// <summary>Kept for the scripts' start-up sequence; there is nothing to prepare.</summary>
    public static void InitEnvironment()
    {
    }

    /// <summary>Raises a failure on the native side with the scripts' message.</summary>
    public static void ThrowException(string message) => throw new InvalidOperationException(message);

    /// <summary>Fills <see cref="Roots"/> from the current environment before a version check: "root" always (even
    /// when absent), then each of "root1" to "root3" that is set and not empty.</summary>
    internal void RefillRoots() => _launch.RefillRoots(EnvConfig);

    // Language and launcher texts.

    /// <summary>The current language code: the saved choice, else the device's language, else "en"; setting it
    /// switches the localization and saves the choice.</summary>
    /// <remarks>A name that is no known culture fails when the localization is switched, before the choice is saved.</remarks>
    public static string Language
    {
        get => s_language.Language;
        set => s_language.Language = value;
    }

    /// <summary>The CSV text source over the resource folder "Localization".</summary>
    public static AppKit.IDataProvider IDataProvider => s_language.IDataProvider;

    /// <summary>The global localization in the current language, with the CSV texts attached; made on first use.</summary>
    public static AppKit.Localization Localization => s_language.Localization;

    /// <summary>Switches the global localization to a language for the moment ("cn" meaning "zh-CN"; an unknown name the
    /// current language) and returns it; the saved choice stays.</summary>
    public static AppKit.Localization GetLocalization(string aLanguage) => s_language.GetLocalization(aLanguage);

    /// <summary>The launcher texts from the resource "main_loading"; null while it cannot be read (each access tries again).</summary>
    public static MainLoadingLocalizations? MainLoadingLocalizations => s_language.MainLoadingLocalizations;

    /// <summary>A launcher text in the current language; the key itself while the launcher texts cannot be read.</summary>
    public static string GetLocalizationText(string key, params object?[]? args) => s_language.GetLocalizationText(key, args);

    /// <summary>A launcher text in a given language; the key itself while the launcher texts cannot be read.</summary>
    public static string GetLocalizationText(string language, string key, params object?[]? args) =>
        s_language.GetLocalizationText(language, key, args);

    // Install identity, manifests and versions.

    /// <summary>The install identity: 32 lower-case hexadecimal digits, made once per installation and kept in the preferences.</summary>
    /// <remarks>Also read on a worker thread; made under the class lock.</remarks>
    public static string UniqueId => s_identity.UniqueId;

    /// <summary>The install mark: 8 random characters, made once per installation and kept in the preferences.</summary>
    public static string ClientMark => s_identity.ClientMark;

    /// <summary>Splits "identifier-token" at the first "-": the identifier of letters, digits and underscores, and the
    /// rest; both null when the text has no such form.</summary>
    public static void ParseTokenData(string? userData, out string? userID, out string? token) =>
        InstallIdentity.ParseTokenData(userData, out userID, out token);

    /// <summary>The reader of manifest files.</summary>
    public ManifestLoader ManifestLoader => _manifests.ManifestLoader;

    /// <summary>The manifest shipped with the app; null while the read-only bundle folder holds none.</summary>
    public BundleManifest? PackageManifest => _manifests.PackageManifest;

    /// <summary>The manifest of the last accepted version-check answer.</summary>
    public BundleManifest? RemoteManifest
    {
        get => _manifests.RemoteManifest;
        set => _manifests.RemoteManifest = value;
    }

    /// <summary>The manifest in force: the remote one when set, else the shipped one (when it can be read).</summary>
    public BundleManifest? Manifest => _manifests.Manifest;

    /// <summary>Why no manifest is in force, naming both manifests and the cause; null when one is.</summary>
    internal string? WhyNoManifest() => _manifests.WhyNoManifest();

    /// <summary>The content version of the remote manifest; null without one.</summary>
    public string? RemoteVersion => _manifests.RemoteVersion;

    /// <summary>The content version of the remote manifest as a number; 0 without one or when it is no integer.</summary>
    public int RemoteVersionCode => _manifests.RemoteVersionCode;

    /// <summary>The content version of the shipped manifest; "" without one.</summary>
    public string PackageVersion => _manifests.PackageVersion;

    /// <summary>The content version of the shipped manifest as a number; 0 without one or when it is no integer.</summary>
    public int PackageVersionCode => _manifests.PackageVersionCode;

    /// <summary>The content version in force; null when neither manifest exists.</summary>
    public string? Version => _manifests.Version;

    /// <summary>The content version in force as a number; 0 when neither manifest exists or it is no integer.</summary>
    public int VersionCode => _manifests.VersionCode;

    /// <summary>The app's version name.</summary>
    public string ClientVersion => AppBundleInfo.bundleVersion;

    /// <summary>The app's version code.</summary>
    public int ClientVersionCode => AppBundleInfo.bundleVersionCode;

    /// <summary>The version label "app version-content version(mark)".</summary>
    public string GameVersion => _manifests.GameVersion;

    /// <summary>Kept for the scripts; always "".</summary>
    public string BundleVersion => "";

    // Frame and focus events to Lua.

    /// <summary>Called each frame with the frame time and the unscaled frame time; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaUpdateEvent => _luaEvents.LuaUpdateEvent;

    /// <summary>Called each frame after every component's per-frame step; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaLateUpdateEvent => _luaEvents.LuaLateUpdateEvent;

    /// <summary>Called each fixed physics step with the step length; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaFixedUpdateEvent => _luaEvents.LuaFixedUpdateEvent;

    /// <summary>Called when the application stops being paused, after the local notifications were withdrawn.</summary>
    public LuaFunction? LuaOnResumeEvent => _luaEvents.LuaOnResumeEvent;

    /// <summary>Called when the application is paused (goes to the background).</summary>
    public LuaFunction? LuaOnPauseEvent => _luaEvents.LuaOnPauseEvent;

    /// <summary>Called when the application loses the input focus.</summary>
    public LuaFunction? LuaOnLoseFocusEvent => _luaEvents.LuaOnLoseFocusEvent;

    /// <summary>Called when the application gains the input focus.</summary>
    public LuaFunction? LuaOnGainFocusEvent => _luaEvents.LuaOnGainFocusEvent;

    /// <summary>Binds the seven global Lua functions as they are defined now; an undefined one is not called.</summary>
    /// <remarks>Each call replaces all seven; the scripts call it after defining them.</remarks>
    public void Init() => _luaEvents.Bind();

    /// <summary>Hands an engine sprite-atlas request to <see cref="OnAtlasRequested"/>; unanswered when it is unset.</summary>
    public void onAtlasRequested(string atlasname, Action<SpriteAtlas> callback) => _luaEvents.AtlasRequested(atlasname, callback);

    /// <summary>Hooks the atlas requests once, however often the component starts.</summary>
    public override void Start() => _luaEvents.HookAtlasRequests();

    /// <summary>Forwards the frame to Lua.</summary>
    public override void Update() => _luaEvents.Update();

    /// <summary>Forwards the late frame to Lua.</summary>
    public override void LateUpdate() => _luaEvents.LateUpdate();

    /// <summary>Forwards the fixed step to Lua.</summary>
    public override void FixedUpdate() => _luaEvents.FixedUpdate();

    /// <summary>Forwards pause to Lua; on resume first withdraws every local notification, bound or not.</summary>
    public override void OnApplicationPause(bool paused) => _luaEvents.ApplicationPause(paused);

    /// <summary>Forwards focus gained or lost to Lua.</summary>
    public override void OnApplicationFocus(bool hasFocus) => _luaEvents.ApplicationFocus(hasFocus);

    /// <summary>Lets go of the frame functions and the manifests, and of the atlas hook, so a destroyed component is never called.</summary>
    public override void OnDestroy() => _restart.OnComponentDestroyed();

    // Bundle environment and Lua environment.

    /// <summary>The loaded code bundle; null until <see cref="LoadCodeBundle(Action?)"/> succeeds.</summary>
    internal static IBundle? luaCodeBundle => s_bundles.CodeBundle;

    /// <summary>Whether the Lua environment has been set up in this framework life; set when the set-up starts.</summary>
    internal static bool isLuaEnvironmentInitialized => s_luaSetup.IsInitialized;

    /// <summary>The native modules the scripts may require, in the order they are registered, with their banner names.</summary>
    internal static (string Name, string Banner)[] NativeModules => LuaEnvironmentSetup.NativeModules;

    /// <summary>The global flags the scripts read, each set to true.</summary>
    internal static string[] LuaFlags => LuaEnvironmentSetup.LuaFlags;

    /// <summary>Builds a new bundle environment over the manifest in force: path parser, loader builder (base: the
    /// read-only folder), bundle manager with a cache sized by the device's memory, and resource facade.</summary>
    /// <remarks>An environment <see cref="PrepareLuaStart"/> built over the same manifest is taken instead, with
    /// its code bundle load.</remarks>
    /// <exception cref="InvalidOperationException">Neither a remote nor a shipped manifest exists.</exception>
    public static void InitBundleEnvironment() => s_bundles.Init(Environment);

    /// <summary>True when the manifest's bundle of that name is in the read-only folder, the storable folder or the
    /// install-time asset pack (tested in that order).</summary>
    /// <exception cref="InvalidOperationException">No manifest is in force, or it does not list the bundle.</exception>
    public static bool IsBundleExists(string bundleName) => BundleEnvironment.IsBundleExists(bundleName);

    /// <summary>Step routine: loads the code bundle through <see cref="resources"/>, then calls <paramref name="onFinish"/>;
    /// a failed load is logged ("Load Code Error:{0}") and ends the routine without the call.</summary>
    /// <exception cref="InvalidOperationException">The bundle environment has not been built.</exception>
    public IEnumerator LoadCodeBundle(Action? onFinish = null) => s_bundles.LoadCodeBundle(this, onFinish);

    /// <summary>Step routine: loads the code bundle as <see cref="LoadCodeBundle(Action?)"/> does, but hands a failed
    /// load to <paramref name="onFailure"/> instead of logging it, for a caller that decides what follows.</summary>
    /// <exception cref="InvalidOperationException">The bundle environment has not been built.</exception>
    internal IEnumerator LoadCodeBundle(Action onFinish, Action<Exception> onFailure) => s_bundles.LoadCodeBundle(this, onFinish, onFailure);

    /// <summary>Step routine kept for the scripts: waits for the end of the current frame and ends without calling
    /// <paramref name="onFinish"/>.</summary>
    public IEnumerator CheckUpdate(Action? onFinish = null) => BundleEnvironment.CheckUpdate();

    /// <summary>Sets up the Lua environment once per framework life: the native modules, the module loader over the code
    /// bundle and the four global flags.</summary>
    /// <remarks>Later calls return at once. Without a loaded code bundle the set-up fails after the native modules and is
    /// not tried again until the restart clears the flag.</remarks>
    /// <exception cref="InvalidOperationException">The code bundle is not loaded.</exception>
    public static void InitLuaEnvironment() => s_luaSetup.Init(null);

    /// <summary>Sets up the Lua environment as <see cref="InitLuaEnvironment()"/> does; a given <paramref name="modules"/>
    /// loader serves <c>require</c> in place of the code bundle (the desktop game's Lua runner has no bundle).</summary>
    internal static void InitLuaEnvironment(LuaModuleLoader? modules) => s_luaSetup.Init(modules);

    /// <summary>At the start of the launcher's progress fill: starts the Lua warm-up and builds the bundle environment
    /// over the manifest in force with the code bundle's load under way, for <see cref="InitBundleEnvironment"/> to
    /// take. Anything that goes wrong here is left for the Lua start to meet as before.</summary>
    internal static void PrepareLuaStart() => s_headStart.Prepare();

    // Restart and disposal.

    /// <summary>Whether a running restart has closed the Lua environment and not yet loaded the first scene again;
    /// script components that wake meanwhile (a scene the old game was still loading) must not make a new one.</summary>
    internal static bool IsLuaClosedByRestart => EnvironmentRestart.IsLuaClosed(s_host.Published);

    /// <summary>Whether a teardown runs on this component.</summary>
    internal bool IsRestarting => _restart.IsRestarting;

    /// <summary>Tears the framework down and loads the first scene again (or quits when a step failed); returns after
    /// the first of the five steps, the others run at the next four frame ends.</summary>
    /// <remarks>A call while a teardown runs is ignored with a warning.</remarks>
    public void Restart() => _restart.Restart();

    /// <summary>Releases the framework environment's Lua-facing state: the frame functions, the manifests, the story
    /// handlers and every script component (destroyed in this frame's destroy step, while Lua still lives).</summary>
    public void Dispose() => _restart.Dispose();
}
