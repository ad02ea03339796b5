using BundleKit;
using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class ManifestVersionTests
{
    private static void ShipManifest(TestEngine t, string version) =>
        t.WriteContent("bundles/manifest.json", $$"""{"bundleInfos": [], "defaultVariant": "", "version": "{{version}}", "activeVariants": []}""");

    [Fact]
    public void The_remote_manifest_is_in_force_over_the_shipped_one()
    {
        using var t = new TestEngine();
        ShipManifest(t, "10");
        var environment = FrameworkEnvironment.Environment;
        Assert.Equal("10", environment.Version);
        Assert.Equal(10, environment.VersionCode);
        Assert.Same(environment.PackageManifest, environment.Manifest);

        environment.RemoteManifest = new BundleManifest { Version = "12" };
        Assert.Equal(12, environment.VersionCode);
        Assert.Equal(12, environment.RemoteVersionCode);
        Assert.Equal(10, environment.PackageVersionCode);
        Assert.Equal("10", environment.PackageVersion);
        Assert.Equal("12", environment.RemoteVersion);
        Assert.Equal("12", environment.Version);
        Assert.Equal($"1.36.60-12({FrameworkEnvironment.ClientMark})", environment.GameVersion);
        Assert.Equal("", environment.BundleVersion);
    }

    [Theory]
    [InlineData("12.5", 0)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("2147483648", 0)]
    [InlineData("0x10", 0)]
    [InlineData("", 0)]
    public void A_version_text_is_read_as_a_32_bit_decimal_or_else_0(string text, int code)
    {
        using var t = new TestEngine();
        var environment = FrameworkEnvironment.Environment;
        environment.RemoteManifest = new BundleManifest { Version = text };
        Assert.Equal(code, environment.RemoteVersionCode);
        Assert.Equal(code, environment.VersionCode);
        Assert.Equal(text, environment.RemoteVersion);
    }

    [Fact]
    public void Without_any_manifest_the_texts_are_absent_or_empty_and_the_numbers_0_until_one_is_shipped()
    {
        using var t = new TestEngine();
        var environment = FrameworkEnvironment.Environment;
        Assert.Null(environment.Manifest);
        Assert.Null(environment.Version);
        Assert.Null(environment.RemoteVersion);
        Assert.Equal("", environment.PackageVersion);
        Assert.Equal(0, environment.VersionCode);
        Assert.Equal(0, environment.PackageVersionCode);
        Assert.Equal("1.36.60", environment.ClientVersion);
        Assert.Equal(15, environment.ClientVersionCode);

        // The shipped manifest is looked for again at each use until it exists.
        ShipManifest(t, "3");
        Assert.Equal(3, environment.PackageVersionCode);
    }

    [Fact]
    public void A_shipped_manifest_that_cannot_be_read_fails_and_is_read_again_next_time()
    {
        using var t = new TestEngine();
        t.WriteContent("bundles/manifest.json", "{ not json");
        var environment = FrameworkEnvironment.Environment;
        var error = Assert.Throws<BundleException>(() => environment.PackageManifest);
        Assert.Contains("manifest.json", error.Message, StringComparison.Ordinal);
        // The versions and the manifest in force count it as absent, so the launcher gets as far as saying why.
        Assert.Null(environment.Manifest);
        Assert.Equal(0, environment.VersionCode);
        Assert.Equal("", environment.PackageVersion);
        ShipManifest(t, "5");
        Assert.Equal("5", environment.PackageVersion);
    }
}
