using System.Text;
using Sdks.AppleSignIn;
using Sdks.Tests.Support;

namespace Sdks.Tests.AppleSignIn;

public sealed class AppleAuthManagerTests
{
    [Fact]
    public void A_login_raises_the_not_supported_error_and_never_calls_back()
    {
        var manager = new AppleAuthManager(new PayloadDeserializer());
        var called = false;

        var ex = Assert.Throws<PlatformNotSupportedException>(() =>
            manager.LoginWithAppleId(new AppleLoginArgs(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail), _ => called = true, _ => called = true));
        manager.Update();

        Assert.Equal(AppleAuthManager.NotSupportedMessage, ex.Message);
        Assert.False(called);
        Assert.False(AppleAuthManager.IsCurrentPlatformSupported);
        Assert.Equal(3, (int)(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail));
    }

    [Fact]
    public void A_login_let_through_by_a_test_is_answered_from_the_next_pump_in_order()
    {
        using var game = new StandInEngine();
        AppleSignInTesting.AcceptLogins = true;
        var manager = new AppleAuthManager(new PayloadDeserializer());
        var seen = new List<string>();
        var args = new AppleLoginArgs(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail);

        manager.LoginWithAppleId(args, c => seen.Add("first " + ((IAppleIdCredential)c).User), e => seen.Add("first error"));
        manager.LoginWithAppleId(args, c => seen.Add("second"), e => seen.Add("second error " + e.Code));
        Assert.Equal(2, AppleSignInTesting.PendingLogins);
        AppleSignInTesting.ReplySuccess(new AppleIdCredential("user-1", Encoding.UTF8.GetBytes("token"), null, null));
        AppleSignInTesting.ReplyError(new AppleSignInError(1001, null, "cancelled", null, "AuthenticationServices"));
        Assert.Empty(seen);

        manager.Update();

        Assert.Equal(["first user-1", "second error 1001"], seen);
        Assert.Throws<InvalidOperationException>(() => AppleSignInTesting.ReplyError(new AppleSignInError(1, null, null, null, null)));
    }
}
