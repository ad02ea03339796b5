using AppKit;
using EngineCore;
using Orvex.Framework.Commmon;

namespace Orvex.Framework;

/// <summary>The framework's environment component on the persistent host object "#Framework": layered configuration,
/// environment name and game-server roots, tester and developer state, and (in its other files) language, identity,
/// manifests, the Lua frame events and the bundle and Lua environments.</summary>
/// <remarks>Main thread, except the identity members, which a worker may read. Every lazy creation of this class
/// takes <see cref="locker"/> with a test before and after; the lock is never held while another lock is taken.</remarks>
public partial class FrameworkEnvironment : ScriptComponent
{
    /// <summary>The class lock: guards every lazy creation of this class.</summary>
    internal static readonly object locker = new();

    /// <summary>Whether the launcher's start-up has run in this framework life.</summary>
    public static bool Initialized;

    /// <summary>The debug code typed on the developer page.</summary>
    public static string? DebugCode;

    private static readonly ILog logger = LogManager.GetLogger("FrameworkEnvironment");

    private static GameObject? _framework;
    private static FrameworkEnvironment? _instance;

    private string _deeplinkURL = "";

    private static bool _tester;
    private static bool _new;

    private RemoteVersion? _remoteVersionInfo;
    private List<string?> _roots = new();

    private static CompositeConfiguration? _config;
    private static CompositeConfiguration? _secrets;
    private static string? _env;

    /// <summary>The host object "#Framework" that carries the environment and every service; made on first use.</summary>
    public static GameObject Framework
    {
        get
        {
            var host = Volatile.Read(ref _framework);
            if (EngineCore.Object.IsAlive(host)) return host!;
            lock (locker)
            {
                host = _framework;
                if (!EngineCore.Object.IsAlive(host))
                {
                    host = new GameObject("#Framework");
                    host.AddComponent<ShowFPS>();
                    DontDestroyOnLoad(host);
                    Volatile.Write(ref _framework, host);
                }
            }
            return host!;
        }
    }

    /// <summary>The environment component on the host object; found or added on first use.</summary>
    public static FrameworkEnvironment Environment
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (EngineCore.Object.IsAlive(instance)) return instance!;
            // The host is made first, outside this class's lock, because making it takes the same lock.
            var host = Framework;
            lock (locker)
            {
                instance = _instance;
                if (!EngineCore.Object.IsAlive(instance))
                {
                    instance = host.GetComponent<FrameworkEnvironment>() ?? host.AddComponent<FrameworkEnvironment>();
                    Volatile.Write(ref _instance, instance);
                }
            }
            return instance!;
        }
    }

    /// <summary>The layered configuration: run-time values, then "application.android.properties", then
    /// "application.properties"; built on first use. The framework's secret settings are not in it.</summary>
    /// <remarks>A resource that is missing or malformed fails the access that reads it; the composite is kept with the
    /// layers added before the failure.</remarks>
    public static CompositeConfiguration Config
    {
        get
        {
            if (_config is not null) return _config;
            var config = new CompositeConfiguration();
            var secrets = new CompositeConfiguration();
            _config = config;
            _secrets = secrets;
            AddLayer(config, secrets, PropertiesConfiguration.LoadResource("application.properties"));
            AddLayer(config, secrets, PropertiesConfiguration.LoadResource("application.android.properties"));
            return config;
        }
    }

    /// <summary>The same layers with the secret settings in them, and a run-time layer of their own: read only by
    /// <see cref="FrameworkSettings"/>, never reachable from a script.</summary>
    internal static CompositeConfiguration SecretConfig
    {
        get
        {
            _ = Config;
            return _secrets!;
        }
    }

    private static void AddLayer(CompositeConfiguration config, CompositeConfiguration secrets, IConfiguration layer)
    {
        secrets.AddConfiguration(layer);
        config.AddConfiguration(new SecretHidingConfiguration(layer));
    }

    /// <summary>The environment name, which selects the game-server roots; read from "application.env" unless set.</summary>
    /// <remarks>A name set here is written into the run-time layer and lasts for the process, not beyond.</remarks>
    public static string? Env
    {
        get
        {
            if (string.IsNullOrEmpty(_env)) _env = Config.GetString("application.env");
            return _env;
        }
        set
        {
            _env = value;
            Config.SetProperty("application.env", value ?? "");
        }
    }

    /// <summary>The configuration seen under "application." + <see cref="Env"/>; made anew on each access.</summary>
    public static IConfiguration EnvConfig => Config.Subset("application." + Env);

    /// <summary>The platform name the game server knows this build by.</summary>
    public static string Platform => "android";

    /// <summary>The game-server base addresses of the current version check: "root", then "root1" to "root3".</summary>
    public List<string?> Roots
    {
        get => _roots;
        set => _roots = value ?? new List<string?>();
    }

    /// <summary>The last version-check answer the launcher accepted; null before the first and after a restart.</summary>
    public RemoteVersion? RemoteVersionInfo
    {
        get => _remoteVersionInfo;
        set => _remoteVersionInfo = value;
    }

    /// <summary>Whether the install is in tester mode: debug logging, the developer page and the FPS overlay.</summary>
    public static bool Tester
    {
        get => _tester;
        set => _tester = value;
    }

    /// <summary>The developer page's "btn_new" switch, read by the scripts.</summary>
    public static bool New
    {
        get => _new;
        set => _new = value;
    }

    /// <summary>The last deep link the platform delivered; "" before any.</summary>
    public string DeeplinkURL
    {
        get => _deeplinkURL;
        set => _deeplinkURL = value ?? "";
    }

    /// <summary>The bundle mirrors' base addresses of the last version-check answer.</summary>
    public List<string> getUpdates()
    {
        var answer = _remoteVersionInfo
            ?? throw new InvalidOperationException("FrameworkEnvironment.getUpdates: no version-check answer has arrived yet.");
        return answer.updates ?? new List<string>();
    }

    /// <summary>Kept for the scripts' start-up sequence; there is nothing to prepare.</summary>
    public static void InitEnvironment()
    {
    }

    /// <summary>Raises a failure on the native side with the scripts' message.</summary>
    public static void ThrowException(string message) => throw new InvalidOperationException(message);

    /// <summary>Fills <see cref="Roots"/> from the current environment before a version check: "root" always (even
    /// when absent), then each of "root1" to "root3" that is set and not empty.</summary>
    internal void RefillRoots()
    {
        var view = EnvConfig;
        _roots.Clear();
        _roots.Add(view.GetString("root"));
        foreach (var key in (ReadOnlySpan<string>)["root1", "root2", "root3"])
        {
            var root = view.GetString(key);
            if (!string.IsNullOrEmpty(root)) _roots.Add(root);
        }
    }

    /// <summary>Forgets the process-wide state, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        _framework = null;
        _instance = null;
        _config = null;
        _secrets = null;
        _env = null;
        _tester = false;
        _new = false;
        Initialized = false;
        DebugCode = null;
        ResetLanguageState();
        ResetIdentityState();
        ResetBundleAndLuaState();
    }

    // Each file of this class that keeps process-wide state forgets it here.
    static partial void ResetLanguageState();

    static partial void ResetIdentityState();

    static partial void ResetBundleAndLuaState();
}
