using EngineCore;
using Orvex.DevServer;
using Orvex.Framework;
using Orvex.Framework.Commmon;
using Orvex.Framework.Platforms;
using Orvex.Tests.Support;
using Orvex.Tests.Telemetry.Support;
using Sdks;
using UiKit;

namespace Orvex.Tests.Launcher.Support;

/// <summary>The first scene of the game (loading screen, update prompt, launcher from the game's real UI packages) on
/// a headless engine, against development servers on 127.0.0.1 that serve one versions folder; the event clock
/// stands still, so launcher events stay queued where the test reads them.</summary>
/// <remarks>Make it with <see cref="StartAsync"/> before any other await of the test: the engine belongs to the thread
/// that made it.</remarks>
internal sealed class ServedLauncher : IAsyncDisposable
{
    private readonly ManualClock _clock;

    private ServedLauncher(VersionsFolder versions, DevServerHost[] servers, string properties)
    {
        Versions = versions;
        Servers = servers;
        // The engine forgets the process's state, the event clock with it: the clock comes after.
        Test = new TestEngine();
        _clock = new ManualClock();
        Test.WriteResource("application.properties", properties);
        FirstScene.CopyGameResources(Test.ContentDir);
        Application.SetNetworkOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        StandIns.Install(null);
        SSingle<SIO>.Instance.setTag(SSingle<SIO>.Instance.DEFAULT_TAG);

        var scene = FirstScene.Build();
        Prompt = scene.Prompt;
        LauncherObject = scene.LauncherObject;
        Launcher = scene.Launcher;
    }

    /// <summary>Starts one server per root over the versions folder; the environment "test" gets the servers' roots as
    /// "root", "root2" and "root3" (in that order, "root1" left empty), and "beta" the first root.</summary>
    public static async Task<ServedLauncher> StartAsync(VersionsFolder versions, int servers = 1)
    {
        var hosts = new DevServerHost[servers];
        for (var i = 0; i < servers; i++) hosts[i] = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = versions.Path });
        string[] keys = ["root", "root2", "root3"];
        var properties = "application.env = test\n";
        for (var i = 0; i < servers; i++) properties += $"application.test.{keys[i]} = {hosts[i].Root}\n";
        properties += $"application.beta.root = {hosts[0].Root}\n";
        return new ServedLauncher(versions, hosts, properties);
    }

    public VersionsFolder Versions { get; }

    public DevServerHost[] Servers { get; }

    public TestEngine Test { get; }

    public GameObject LauncherObject { get; }

    public FrameworkLauncher Launcher { get; }

    public FrameworkUpdateUI Prompt { get; }

    /// <summary>The loading screen's selected page.</summary>
    public string? Page => Launcher.controller?.SelectedPage;

    /// <summary>The prompt's selected page while it shows, else null.</summary>
    public string? PromptPage => Prompt.GameObject.ActiveSelf ? Prompt.controller?.SelectedPage : null;

    /// <summary>The launcher's queued events in order: name and arguments.</summary>
    public IReadOnlyList<(string? Name, IReadOnlyDictionary<string, string> Args)> Events =>
        (EventService.Instance.send_cache?.events ?? []).Concat(EventService.Instance.event_cache?.events ?? [])
        .Select(e => (e.name, (IReadOnlyDictionary<string, string>)e.args)).ToList();

    /// <summary>The queued events of one name, in order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> EventsNamed(string name) =>
        Events.Where(e => e.Name == name).Select(e => e.Args).ToList();

    /// <summary>The indices of the queued launcher milestones, in order.</summary>
    public IReadOnlyList<string> Milestones =>
        Events.Where(e => e.Args.GetValueOrDefault("type") == "launcher" && e.Args.ContainsKey("index")).Select(e => e.Args["index"]).ToList();

    /// <summary>Runs the creation step, then frames until the condition holds (network work runs on worker threads).</summary>
    public void StartAndRunUntil(Func<bool> condition, double seconds = 20)
    {
        LauncherObject.SetActive(true);
        // The creation step sets the level for a non-tester; the tests read the launcher's debug lines.
        AppKit.LogManager.DefaultLevel = AppKit.LogLevel.Debug;
        RunUntil(condition, seconds);
    }

    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the launcher did not reach the awaited state in time; events so far: "
                + $"{string.Join(", ", Events.Select(e => e.Name))}; errors logged: {string.Join(" | ", Test.LogLines().Where(l => l.Contains("[ERROR]", StringComparison.Ordinal) || l.Contains("Exception:", StringComparison.Ordinal)))}");
            Test.Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The addresses of the download attempts, in order, from the launcher's debug log.</summary>
    public IReadOnlyList<string> DownloadAttempts() => Test.LogLines()
        .Select(line => line.IndexOf("DownloadBundle: need download bundleUrl=", StringComparison.Ordinal) is var at and >= 0
            ? line[(at + "DownloadBundle: need download bundleUrl=".Length)..].Split(',')[0] : null)
        .OfType<string>().ToList();

    public async ValueTask DisposeAsync()
    {
        StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
        Application.SetNetworkOverride(null);
        Test.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.SimulateNewProcess();
        _clock.Dispose();
        ProcessStateList.ResetAll();
        foreach (var host in Servers) await host.DisposeAsync();
        Versions.Dispose();
    }
}
