using Sdks.AssetDelivery;
using Sdks.Tests.Support;

namespace Sdks.Tests.AssetDelivery;

public sealed class AssetDeliveryTests
{
    private static string MakePack(StandInEngine game)
    {
        var pack = Path.Combine(game.ContentDir, "assetpacks", "bundles");
        Directory.CreateDirectory(Path.Combine(pack, "sub"));
        File.WriteAllBytes(Path.Combine(pack, "lua_scripts.bundle"), new byte[1234]);
        File.WriteAllText(Path.Combine(pack, "sub", "ui.bundle"), "ui");
        File.WriteAllText(Path.Combine(game.ContentDir, "outside.bundle"), "not in the pack");
        return pack;
    }

    [Fact]
    public void A_file_of_the_pack_folder_has_a_location_right_away()
    {
        using var game = new StandInEngine();
        var pack = MakePack(game);

        var request = Sdks.AssetDelivery.AssetDelivery.RetrieveAssetPackAsync("bundles");

        Assert.True(request.IsDone);
        Assert.Equal(AssetDeliveryStatus.Available, request.Status);
        var location = request.GetAssetLocation("lua_scripts.bundle")!;
        Assert.Equal((pack, 0L, 1234L, Path.Combine(pack, "lua_scripts.bundle")), (location.Path, location.Offset, location.Size, location.FilePath));
        Assert.Equal(Path.Combine(pack, "sub", "ui.bundle"), request.GetAssetLocation("sub/ui.bundle")!.FilePath);
        var address = "jar:file://" + location.Path + Sdks.AssetDelivery.AssetDelivery.ArchiveAssetsPrefix + "lua_scripts.bundle";
        Assert.Equal(location.FilePath, Sdks.AssetDelivery.AssetDelivery.ResolveArchiveAddress(address));
    }

    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("sub/../../outside.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("sub")]
    [InlineData("missing.bundle")]
    [InlineData("")]
    [InlineData("link.bundle")]
    [InlineData("linked/outside.bundle")]
    public void A_name_outside_the_pack_or_not_a_file_of_it_has_no_location(string name)
    {
        using var game = new StandInEngine();
        var pack = MakePack(game);
        File.CreateSymbolicLink(Path.Combine(pack, "link.bundle"), Path.Combine(game.ContentDir, "outside.bundle"));
        Directory.CreateSymbolicLink(Path.Combine(pack, "linked"), game.ContentDir);

        var request = Sdks.AssetDelivery.AssetDelivery.RetrieveAssetPackAsync("bundles");

        Assert.Null(request.GetAssetLocation(name));
        Assert.Null(Sdks.AssetDelivery.AssetDelivery.ResolveArchiveAddress($"jar:file://{pack}{Sdks.AssetDelivery.AssetDelivery.ArchiveAssetsPrefix}{name}"));
    }

    [Fact]
    public void Addresses_of_other_folders_are_not_resolved()
    {
        using var game = new StandInEngine();
        MakePack(game);
        Assert.Null(Sdks.AssetDelivery.AssetDelivery.ResolveArchiveAddress($"jar:file://{game.ContentDir}{Sdks.AssetDelivery.AssetDelivery.ArchiveAssetsPrefix}outside.bundle"));
        Assert.Null(Sdks.AssetDelivery.AssetDelivery.ResolveArchiveAddress("file:///etc/passwd"));
    }

    [Theory]
    [InlineData("missing pack", AssetDeliveryErrorCode.PackUnavailable)]
    [InlineData("service error", AssetDeliveryErrorCode.InternalError)]
    public void A_pack_that_cannot_be_had_fails_and_has_no_locations(string why, AssetDeliveryErrorCode error)
    {
        var profile = why == "service error" ? SdkProfile.Default.With(SdkOperations.AssetDeliveryRetrieve, OperationProfile.Fail("store down")) : SdkProfile.Default;
        using var game = new StandInEngine(profile);
        MakePack(game);

        var request = Sdks.AssetDelivery.AssetDelivery.RetrieveAssetPackAsync(why == "missing pack" ? "extras" : "bundles");

        Assert.Equal((AssetDeliveryStatus.Failed, error), (request.Status, request.Error));
        Assert.Null(request.GetAssetLocation("lua_scripts.bundle"));
        Assert.Throws<ArgumentException>(() => Sdks.AssetDelivery.AssetDelivery.RetrieveAssetPackAsync("../bundles"));
    }

    [Fact]
    public void A_slow_retrieval_has_no_locations_until_it_is_done()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.AssetDeliveryRetrieve, new OperationProfile(DelayMs: 50)));
        MakePack(game);

        var request = Sdks.AssetDelivery.AssetDelivery.RetrieveAssetPackAsync("bundles");
        Assert.False(request.IsDone);
        Assert.Null(request.GetAssetLocation("lua_scripts.bundle"));
        game.Settle(() => request.IsDone);

        Assert.NotNull(request.GetAssetLocation("lua_scripts.bundle"));
    }
}
