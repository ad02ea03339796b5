using System.Collections;
using System.Globalization;
using AppKit;
using EngineCore;
using HttpKit;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The version check: one POST to the game server per attempt, over the configured roots in turn, retried one
/// second after every attempt that brings no parsable answer, without limit; the answer goes back to the road, which
/// decides between the hard prompt, the developer page once for a tester, and the content check.</summary>
/// <remarks>Main thread only: the attempt is a step routine of the launcher, polled at the end of each frame.</remarks>
internal sealed class VersionCheckStep(FrameworkLauncher launcher)
{
    /// <summary>Seconds the tester-code request may take to connect, and again for the answer.</summary>
    internal const int TesterCodeTimeoutSeconds = 5;

    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>The last accepted answer marked this install as a tester.</summary>
    internal bool remoteTester;

    /// <summary>The tester code sent with each attempt; "" unless <see cref="GetTesterCode"/> has run.</summary>
    internal string testCode = "";

    /// <summary>What the hard prompt's "Go to" opens: the store page unless an accepted answer gives one.</summary>
    internal string force_url = FrameworkLauncher.DefaultStoreUrl;

    /// <summary>Attempts made so far minus one; picks the root, and is never reset by an answer.</summary>
    internal int retryCheckVersionTimes;

    /// <summary>Refills the roots and starts one attempt; <paramref name="done"/> gets the first answer, in the frame
    /// it arrives.</summary>
    internal void Run(string? targetVersion, Action<VersionChecked> done)
    {
        var environment = FrameworkEnvironment.Environment;
        environment.RemoteVersionInfo = null;
        environment.RefillRoots();
        launcher.StartRoutine(GetRemoteVersion(targetVersion, answer => OnVersionAnswer(targetVersion, answer, done)));
    }

    /// <summary>One attempt: posts the install's description to the next root and calls <paramref name="cb"/> once,
    /// with the answer, or null when none was parsed.</summary>
    internal IEnumerator GetRemoteVersion(string? targetVersion, Action<RemoteVersion?> cb)
    {
        launcher.SetTopTip(FrameworkEnvironment.GetLocalizationText("remote_version"));
        var environment = FrameworkEnvironment.Environment;
        var roots = environment.Roots;
        var root = roots[retryCheckVersionTimes % roots.Count];
        var url = VersionCheckRequest.UrlOf(root);
        var body = VersionCheckRequest.BuildBody(string.IsNullOrEmpty(targetVersion) ? "" : targetVersion, testCode);
        var args = new Dictionary<string, string>
        {
            ["type"] = "launcher",
            ["url"] = url,
            ["platform"] = FrameworkEnvironment.Platform,
            ["client_version"] = environment.Version ?? "",
            ["framework_version"] = Framework.Version,
            ["data"] = body,
        };

        VersionCheckOutcome? outcome = null;
        HttpRequest? request = null;
        try
        {
            request = VersionCheckRequest.Create(url, body);
        }
        catch (UriFormatException ex)
        {
            // A root that is missing or no address can never answer; it is reported like any failed attempt, and the
            // rotation moves on to the next root.
            outcome = new VersionCheckOutcome(null, "4", VersionCheckOutcome.ErrorText(ex), nameof(HttpRequestStates.Error));
            logger.ErrorFormat("CheckVersion: the game-server root '{0}' of environment '{1}' (configuration key application.{1}.root and root1 to root3) is not an address", root, FrameworkEnvironment.Env);
        }
        if (request is not null)
        {
            request.Send();
            while (!request.IsCompleted) yield return WaitForEndOfFrame.Instance;
            outcome = VersionCheckOutcome.Of(request);
            if (outcome.Source is "" && outcome.Answer is { } accepted) Apply(accepted);
        }
        outcome ??= new VersionCheckOutcome(null, "4", VersionCheckOutcome.ErrorText(null), nameof(HttpRequestStates.Error));

        if (outcome.Failed) ReportFailure(args, url, outcome);
        var answer = outcome.Answer;
        if (!string.IsNullOrEmpty(answer?.version))
        {
            args["server_version"] = answer.version;
            EventService.Instance.trackLauncherEvent("get_version", 50, args);
        }
        logger.DebugFormat("GetVersion: url={0}, platform={1}, package_version={2}, remote_version={3}",
            url, FrameworkEnvironment.Platform, environment.PackageVersionCode, answer?.version ?? "");
        cb(answer);
    }

    // Every failed attempt is reported and logged here, once.
    private static void ReportFailure(Dictionary<string, string> args, string url, VersionCheckOutcome outcome)
    {
        args["type"] = "get_vesion";
        args["status"] = outcome.Status;
        args["error"] = outcome.Error;
        args["source"] = outcome.Source;
        EventService.Instance.trackEvent("check_version_error", null, new Dictionary<string, string>(args), aImmediately: true);
        // One line per attempt: the event above keeps the whole text, stack trace included.
        logger.ErrorFormat("CheckVersion: {0} failed ({1}, source {2}): {3}", url, outcome.Status, outcome.Source, outcome.Error.Split('\n', 2)[0].TrimEnd('\r'));
    }

    // An accepted answer (code 1) sets the tester mark, the store address, the environment and the manifest.
    private void Apply(RemoteVersion answer)
    {
        remoteTester = answer.tester;
        if (answer.force_update == 1 && !string.IsNullOrEmpty(answer.force_url)) force_url = answer.force_url;
        if (!string.IsNullOrEmpty(answer.env)) FrameworkEnvironment.Env = answer.env;
        if (answer.have_manifest == 1 && !answer.increment) FrameworkEnvironment.Environment.RemoteManifest = answer.manifest;
    }

    // No answer: another attempt a second later, on the next root. An answer: its facts go to the road.
    private void OnVersionAnswer(string? targetVersion, RemoteVersion? answer, Action<VersionChecked> done)
    {
        FrameworkEnvironment.Environment.RemoteVersionInfo = answer;
        if (answer is null)
        {
            launcher.StartRoutine(Wait(1f, () =>
            {
                retryCheckVersionTimes++;
                Run(targetVersion, done);
                logger.DebugFormat("CheckVersion Retry: {0}", retryCheckVersionTimes);
            }));
            return;
        }
        done(new VersionChecked(ForceUpdate: answer.force_update == 1, Tester: remoteTester, answer.version));
    }

    /// <summary>Waits <paramref name="aSeconds"/> of game time, then calls <paramref name="cb"/> once.</summary>
    internal static IEnumerator Wait(float aSeconds, Action cb)
    {
        yield return new WaitForSeconds(aSeconds);
        cb();
    }

    /// <summary>Asks the tester-code endpoint of the current environment's root for this install's tester code.</summary>
    internal IEnumerator GetTesterCode()
    {
        var adjustId = PlatformMgr.GetAdjustId() ?? "";
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/tester.php?unique_id={1}&platform={2}&adid={3}",
            FrameworkEnvironment.EnvConfig.GetString("root"), Uri.EscapeDataString(FrameworkEnvironment.UniqueId),
            Uri.EscapeDataString(FrameworkEnvironment.Platform), Uri.EscapeDataString(adjustId));
        HttpRequest? request = null;
        try
        {
            request = new HttpRequest(url, HttpMethods.Get) { IsKeepAlive = false };
            request.SetConnectTimeout(TesterCodeTimeoutSeconds);
            request.SetRequestTimeout(TesterCodeTimeoutSeconds);
        }
        catch (UriFormatException ex)
        {
            logger.ErrorFormat("GetTesterCode: {0} is not an address ({1})", url, ex.Message);
        }
        if (request is not null)
        {
            request.Send();
            while (!request.IsCompleted) yield return WaitForEndOfFrame.Instance;
            var response = request.Response;
            if (request.State == HttpRequestStates.Finished && response is not null && (response.IsSuccess || response.StatusCode == 304))
            {
                testCode = response.DataAsText ?? "";
            }
            else
            {
                logger.Error(TesterCodeError(request));
            }
        }
        logger.DebugFormat("GetTesterCode: unique_id={0}, platform={1}, adjust_id={2}, test_code={3}",
            FrameworkEnvironment.UniqueId, FrameworkEnvironment.Platform, adjustId, testCode);
    }

    private static string TesterCodeError(HttpRequest request) => request.State switch
    {
        HttpRequestStates.Finished => request.Response?.Message ?? "",
        HttpRequestStates.Error => VersionCheckOutcome.ErrorText(request.Exception),
        var state => state.ToString(),
    };
}
