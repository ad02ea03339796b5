using EngineCore;
using EngineCore.AndroidBridge;
using Sdks.AmazonLogin;
using Sdks.Tests.Support;

namespace Sdks.Tests.AmazonLogin;

public sealed class AmazonLoginTests
{
    /// <summary>The game's side of the plug-in's two callback interfaces, recording each call and its thread.</summary>
    private sealed class AuthCallback(Observed<string> seen) : AndroidProxy(AmazonNames.PluginAuthCallback)
    {
        public void OnSuccess(string token, string userId, string? name, string? email) =>
            seen.Add($"success {token.Length > 20} {userId.StartsWith("amzn1.account.", StringComparison.Ordinal)} {name ?? "null"} {email ?? "null"}");

        public void OnError(string msg) => seen.Add("error " + msg);

        public void OnCancel() => seen.Add("cancel");
    }

    private sealed class SignOutCallback(Observed<string> seen) : AndroidProxy(AmazonNames.PluginSignOutCallback)
    {
        public void OnSuccess() => seen.Add("signed out");

        public void OnError(string msg) => seen.Add("sign-out error " + msg);
    }

    private sealed class Listener(Observed<string> seen) : AndroidProxy(AmazonNames.Listener)
    {
        public void onSuccess(AndroidObject bundle)
        {
            using var keys = new AndroidClass(AmazonNames.BundleKey);
            var key = keys.CallStatic<AndroidObject>("valueOf", "TOKEN").Get<string>("val");
            seen.Add(bundle.Call<string?>("getString", key) is { Length: > 0 } ? "token" : "no token");
        }

        public void onError(AndroidObject error) =>
            seen.Add($"error {error.Call<AndroidObject>("getType").Call<string>("toString")} {error.Call<string>("toString").EndsWith("offline", StringComparison.Ordinal)}");

        public void onCancel(AndroidObject cause) => seen.Add("cancel");
    }

    private static AndroidObject Plugin(Observed<string> seen)
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        var plugin = new AndroidObject(AmazonNames.PluginAuth, player.GetStatic<AndroidObject>("currentActivity"));
        plugin.Call("setCallback", new AuthCallback(seen), new SignOutCallback(seen));
        return plugin;
    }

    [Fact]
    public void The_plugin_signs_in_on_the_runtimes_thread_and_a_restart_keeps_the_account_until_sign_out()
    {
        var game = new StandInEngine();
        try
        {
            var seen = new Observed<string>();
            using (var plugin = Plugin(seen))
            {
                plugin.Call("authorize");
                game.Settle(() => seen.Count == 1);
            }
            var name = SdkProfile.Default.Value(SdkValues.AccountName);
            var email = SdkProfile.Default.Value(SdkValues.AccountEmail);
            Assert.Equal($"success True True {name} {email}", seen.Single());
            Assert.True(seen.AllOffMain);

            game = game.Restart();
            var screens = new ScriptedScreens();
            StandIns.Screens = screens;
            var again = new Observed<string>();
            using var next = Plugin(again);
            next.Call("authorize");
            next.Call("onResume");
            game.Settle(() => again.Count == 1);
            Assert.Equal($"success True True {name} {email}", again.Single());
            Assert.Empty(screens.AccountChoosers);

            next.Call("signOut");
            game.Settle(() => again.Count == 2);
            next.Call("authorize");
            Assert.Single(screens.AccountChoosers);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("{\"operations\": {\"amazonLogin.pluginAuthorize\": {\"outcome\": \"cancel\"}}}", "cancel")]
    [InlineData("{\"operations\": {\"amazonLogin.pluginAuthorize\": {\"outcome\": \"error\", \"error\": \"offline\"}}}", "error offline")]
    [InlineData("{\"values\": {\"account.name\": \"\", \"account.email\": \"\"}}", "success True True null null")]
    [InlineData("{\"operations\": {\"amazonLogin.pluginSignOut\": {\"outcome\": \"error\", \"error\": \"busy\"}}}", "sign-out error busy")]
    public void Plugin_outcomes_reach_the_callbacks(string profile, string expected)
    {
        using var game = new StandInEngine(SdkProfile.Parse(profile));
        var seen = new Observed<string>();
        using var plugin = Plugin(seen);
        plugin.Call(expected.StartsWith("sign-out", StringComparison.Ordinal) ? "signOut" : "authorize");
        game.Settle(() => seen.Count == 1);

        Assert.Equal(expected, seen.Single());
    }

    [Fact]
    public void The_plugin_refuses_calls_that_do_not_fit_it()
    {
        using var game = new StandInEngine();
        Assert.Throws<AndroidRuntimeException>(() => new AndroidObject(AmazonNames.PluginAuth, (object?)null));
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var plugin = new AndroidObject(AmazonNames.PluginAuth, player.GetStatic<AndroidObject>("currentActivity"));
        Assert.Throws<AndroidRuntimeException>(() => plugin.Call("authorize"));
        var seen = new Observed<string>();
        Assert.Throws<AndroidRuntimeException>(() => plugin.Call("setCallback", new SignOutCallback(seen), new AuthCallback(seen)));
    }

    [Fact]
    public void The_sdk_authorises_then_hands_out_its_token_and_reports_errors_with_their_type()
    {
        var game = new StandInEngine();
        try
        {
            using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
            using var bundles = new AndroidClass("android.os.Bundle");
            var seen = new Observed<string>();
            using var manager = new AndroidObject(AmazonNames.Manager, player.GetStatic<AndroidObject>("currentActivity"), null);
            string[] scopes = ["profile"];

            manager.Call("getToken", scopes, new Listener(seen));
            manager.Call("authorize", scopes, bundles.GetStatic<AndroidObject>("EMPTY"), new Listener(seen));
            game.Settle(() => seen.Count == 2);
            manager.Call("getToken", scopes, new Listener(seen));
            game.Settle(() => seen.Count == 3);
            // Before the authorisation getToken has no token, and the authorisation's own answer carries none either.
            Assert.Equal(["no token", "no token", "token"], seen.Values);
            Assert.True(seen.AllOffMain);

            game = game.Restart(SdkProfile.Parse("{\"operations\": {\"amazonLogin.sdkAuthorize\": {\"outcome\": \"error\", \"error\": \"offline\"}}}"));
            var failed = new Observed<string>();
            using var again = new AndroidObject(AmazonNames.Manager, player.GetStatic<AndroidObject>("currentActivity"), null);
            again.Call("authorize", scopes, bundles.GetStatic<AndroidObject>("EMPTY"), new Listener(failed));
            game.Settle(() => failed.Count == 1);
            Assert.Equal("error ERROR_NETWORK True", failed.Single());
            Assert.True(Engine.IsMainThread);
        }
        finally
        {
            game.Dispose();
        }
    }
}
