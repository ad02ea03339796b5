using Orvex.Tests.Platforms.Support;

namespace Orvex.Tests.Platforms;

/// <summary>The sign-in services' action handler is part of the scripts' API: a script can hand it a record.</summary>
public sealed class SignInActionCallbackTests
{
    [Theory]
    [InlineData("GooglePlayService", "a.authenticationResult = r; a.onLogin = deliver")]
    [InlineData("GameCenterService", "a.authenticationResult = r; a.onLogin = deliver")]
    [InlineData("AppleService", "a.authenticationResult = r; a.onLogin = deliver")]
    [InlineData("AmazonService", "a.result = r; svc.LoginCallback = deliver")]
    public void A_script_hands_a_sign_in_record_to_OnActionCallback(string service, string wiring)
    {
        using var game = new PlatformGame(lua: true);
        var got = game.Lua.DoString($$"""
            local T = CS.Orvex.Framework.Platforms.{{service}}
            local svc = T.Instance
            local a = T.CallbackAction(T.CallbackActionType.onLoginCallback)
            local r = T.AuthenticationResult()
            r.message = "from lua"
            local got
            local function deliver(result) got = result.message end
            {{wiring}}
            svc:OnActionCallback(a)
            return got
            """, "sign-in")[0];

        Assert.Equal("from lua", got);
        Assert.Single(game.LogLinesWith("OnActionCallback: onLoginCallback"));
    }
}
