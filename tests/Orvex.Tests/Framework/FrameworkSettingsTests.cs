using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class FrameworkSettingsTests
{
    [Fact]
    public void Unset_secrets_take_their_defaults_and_configured_ones_win()
    {
        using var t = new TestEngine();
        Assert.Matches("^[0-9a-f]{32}$", FrameworkSettings.ClientSecret);
        Assert.Matches("^[A-Za-z0-9]{32}$", FrameworkSettings.EventSignKey);
        Assert.Equal("Gv3KdY9rHw6FjUen", FrameworkSettings.BundleKey);
        Assert.Equal("Tq8WmzR4cXb7NpLs", FrameworkSettings.BundleIv);

        FrameworkEnvironment.Config.SetProperty(FrameworkSettings.ClientSecretSetting, new string('a', 32));
        FrameworkEnvironment.Config.SetProperty(FrameworkSettings.BundleIvSetting, "");
        Assert.Equal(new string('a', 32), FrameworkSettings.ClientSecret);
        Assert.Equal("Tq8WmzR4cXb7NpLs", FrameworkSettings.BundleIv);
    }

    [Fact]
    public void A_malformed_secret_fails_naming_the_setting_but_not_the_value()
    {
        using var t = new TestEngine();
        const string wrong = "ABCDEF0123456789ABCDEF0123456789";
        FrameworkEnvironment.Config.SetProperty(FrameworkSettings.ClientSecretSetting, wrong);
        var error = Assert.Throws<InvalidOperationException>(() => FrameworkSettings.ClientSecret);
        Assert.Contains("orvex.client.secret", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong, error.Message, StringComparison.Ordinal);
    }
}
