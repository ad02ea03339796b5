using Sdks.AppleSignIn;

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
}
