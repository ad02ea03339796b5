using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Launcher.Support;
using Sdks;
using Sdks.Messaging;

namespace Orvex.Tests.Launcher;

public sealed class ServicesStartTests
{
    // Events of earlier tests that the process-wide event service still holds (their uploads fail on loopback).
    private readonly HashSet<Event> _earlier = new(All(), ReferenceEqualityComparer.Instance);

    private static IEnumerable<Event> All()
    {
        var service = EventService.Instance;
        return (service.event_cache?.events ?? []).Concat(service.send_cache?.events ?? []);
    }

    // The events this test tracked, waiting or in flight (a batch in flight may also still be queued).
    private Event[] Tracked(string name) =>
        All().Where(e => e.name == name && !_earlier.Contains(e)).Distinct(ReferenceEqualityComparer.Instance).Cast<Event>().ToArray();

    // Waits for the SDK stand-ins and the task continuations, running frames meanwhile.
    private void Settle(LauncherTestScene scene, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold within 10 s");
            StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
            scene.Frames(1);
        }
    }

    [Fact]
    public void A_link_that_opened_the_app_is_stored_before_the_start_and_a_later_one_replaces_it()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        try
        {
            AppKit.Executors.Install();
            StandIns.Install();
            Application.OpenDeepLink("orvex://open?gift=seeds");

            scene.Start();
            Assert.Equal("orvex://open?gift=seeds", FrameworkEnvironment.Environment.DeeplinkURL);
            var first = Assert.Single(Tracked("deeplink"));
            Assert.Equal(new Dictionary<string, string> { ["type"] = "deeplink", ["url"] = "orvex://open?gift=seeds" }, first.args);

            Application.OpenDeepLink("orvex://open?gift=water");
            Assert.Equal("orvex://open?gift=water", FrameworkEnvironment.Environment.DeeplinkURL);
            Assert.Equal(["orvex://open?gift=seeds", "orvex://open?gift=water"], Tracked("deeplink").Select(e => e.args["url"]));
            // The social SDK's reports go to the main thread's queue, which outlives the engine: let them land here.
            Settle(scene, () => Tracked("fbdeferredapplink").Length > 0 && Tracked("fbapplink").Length > 0);
        }
        finally
        {
            StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
            StandIns.SimulateNewProcess();
        }
    }

    [Fact]
    public void A_destroyed_launcher_reports_no_more_links()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        try
        {
            AppKit.Executors.Install();
            StandIns.Install();
            scene.Start();
            EngineCore.Object.Destroy(scene.Launcher.GameObject);
            scene.Frames(1);

            Application.OpenDeepLink("orvex://open?gift=late");

            Assert.Empty(Tracked("deeplink"));
            Settle(scene, () => Tracked("fbdeferredapplink").Length > 0 && Tracked("fbapplink").Length > 0);
        }
        finally
        {
            StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
            StandIns.SimulateNewProcess();
        }
    }

    [Fact]
    public void Without_a_token_the_error_is_logged_and_the_start_goes_on_to_the_crash_keys_and_app_links()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        try
        {
            AppKit.Executors.Install();
            StandIns.Install();
            scene.Launcher.adjustToken = "";

            scene.Start();
            Settle(scene, () => CrashReporter.CustomKeys.ContainsKey("unique_id") && Tracked("fbdeferredapplink").Length > 0);

            Assert.Contains(scene.Test.LogLines(), l => l.Contains("[ERROR] FrameworkLauncher: Ajust Token is empty", StringComparison.Ordinal));
            Assert.Equal("error", scene.Page);
            Assert.Equal(FrameworkEnvironment.UniqueId, CrashReporter.CustomKeys["unique_id"]);
            Assert.Equal(PlatformMgr.GetAdjustId(), CrashReporter.CustomKeys["adjust_id"]);
            var link = Assert.Single(Tracked("fbapplink"));
            Assert.Equal(["type", "url", "targetUrl", "ref", "extras"], link.args.Keys);
            Assert.Equal("{\"campaign\":\"spring\"}", link.args["extras"]);
            Assert.Equal("{}", Assert.Single(Tracked("fbdeferredapplink")).args["extras"]);
        }
        finally
        {
            StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
            StandIns.SimulateNewProcess();
        }
    }

    [Fact]
    public void App_link_queries_without_a_result_report_the_null_events()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        try
        {
            AppKit.Executors.Install();
            StandIns.Install(SdkProfile.Parse("""{"operations": {"socialNetwork.appLink": {"outcome": "no_fill"}, "socialNetwork.deferredAppLink": {"outcome": "no_fill"}}}"""));

            scene.Start();
            Settle(scene, () => Tracked("fbdeferredapplink_null").Length > 0 && Tracked("fbapplink_null").Length > 0);

            Assert.Empty(Tracked("fbapplink"));
            Assert.DoesNotContain("url", Assert.Single(Tracked("fbapplink_null")).args.Keys);
        }
        finally
        {
            StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
            StandIns.Profile = SdkProfile.Default;
            StandIns.SimulateNewProcess();
        }
    }
}
