namespace EngineCore;

/// <summary>How an engine run is set up: folders, backend, clock and overrides.</summary>
public sealed record EngineOptions
{
    /// <summary>The writable per-app folder (preferences, downloads, logs). Default: the user's data folder + "/Orvex".</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>The read-only content folder (Resources/, bundles/, scenes/). Default: "content" beside the executable.</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Run without a window; the headless backend records drawing instead.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds per frame of a fixed clock; null uses the real clock.</summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Replaces the reachability read from the network interfaces.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>Writes the log to the console as well as to the data folder's log file.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Makes the platform backend; null picks the headless backend.</summary>
    public Func<EngineOptions, IPlatformBackend>? BackendFactory { get; init; }

    /// <summary>Scene paths by build index, relative to the content folder; null reads "scenes/build.json" when present.</summary>
    public IReadOnlyList<string>? BuildScenes { get; init; }

    /// <summary>Arguments the engine did not recognise, left for the host.</summary>
    public IReadOnlyList<string> Remaining { get; init; } = [];

    /// <summary>Reads the engine's own options from a command line: --headless, --frames N,
    /// --data-dir DIR, --content-dir DIR, --network none|carrier|lan.</summary>
    public static EngineOptions Parse(IReadOnlyList<string> args, EngineOptions? defaults = null)
    {
        var options = defaults ?? new EngineOptions { Headless = false };
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"The option {arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, out var frames) || frames < 0)
                        throw new ArgumentException($"--frames needs a whole number of frames, not \"{text}\".");
                    options = options with { Frames = frames };
                    break;
                case "--data-dir": options = options with { DataDir = Path.GetFullPath(Value()) }; break;
                case "--content-dir": options = options with { ContentDir = Path.GetFullPath(Value()) }; break;
                case "--network":
                    var net = Value();
                    options = options with
                    {
                        Network = NetworkReachabilityProbe.ParseOverride(net)
                            ?? throw new ArgumentException($"--network takes none, carrier or lan, not \"{net}\".")
                    };
                    break;
                default: rest.Add(arg); break;
            }
        }
        return options with { Remaining = rest };
    }

    private static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "orvex-data");
        return Path.Combine(root, "Orvex");
    }
}
