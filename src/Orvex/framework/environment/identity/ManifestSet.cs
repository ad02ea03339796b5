using System.Globalization;
using BundleKit;
using Orvex.Quz305.Generated;

namespace Orvex.Framework;

/// <summary>One environment component's bundle manifests, the one shipped with the app and the one of the version
/// check, with the content versions read from them.</summary>
/// <remarks>The reader and the shipped manifest are made under the environment's class lock with a test before and
/// after. The restart's first step and the component's destruction forget all three.</remarks>
internal sealed class ManifestSet
{
    private ManifestLoader? _manifestLoader;
    private BundleManifest? _remoteManifest;
    private BundleManifest? _packageManifest;

    /// <summary>The reader of manifest files, made on first use.</summary>
    internal ManifestLoader ManifestLoader => EnvironmentLock.GetOrMake(ref _manifestLoader, 0, static _ => new ManifestLoader())!;

    /// <summary>The manifest in the read-only bundle folder; null while there is none (each access looks again).</summary>
    /// <exception cref="BundleException">The file exists but cannot be read; the next access reads it again.</exception>
    internal BundleManifest? PackageManifest => EnvironmentLock.GetOrMake(ref _packageManifest, this, static self =>
    {
        var path = BundleFolders.ReadOnlyManifestPath;
        return File.Exists(path) ? self.ManifestLoader.Load(path) : null;
    });

    // The shipped manifest, or null when it is missing or cannot be read: the versions and the manifest in force then
    // count it as absent, so a start without one reaches the launcher's failure page instead of failing on the way.
    private BundleManifest? ReadablePackageManifest => ReadPackageManifest(out _);

    // The shipped manifest, or null with why it could not be read (null too when it is missing).
    private BundleManifest? ReadPackageManifest(out BundleException? unreadable)
    {
        unreadable = null;
        try
        {
            return PackageManifest;
        }
        catch (BundleException ex)
        {
            unreadable = ex;
            return null;
        }
    }

    /// <summary>Why no manifest is in force, naming both manifests; null when one is.</summary>
    internal string? WhyNoManifest()
    {
        if (_remoteManifest is not null || ReadPackageManifest(out var unreadable) is not null) return null;
        var shipped = unreadable is null ? "does not exist." : "cannot be read: " + unreadable.Message;
        return $"no manifest is in force: the version check's answer carried none, and the shipped manifest {BundleFolders.ReadOnlyManifestPath} {shipped}";
    }

    /// <summary>The manifest of the last accepted version-check answer.</summary>
    internal BundleManifest? RemoteManifest
    {
        get => _remoteManifest;
        set => _remoteManifest = value;
    }

    /// <summary>The remote manifest when set, else the shipped one when it can be read.</summary>
    internal BundleManifest? Manifest => _remoteManifest ?? ReadablePackageManifest;

    internal string? RemoteVersion => _remoteManifest?.Version;

    internal int RemoteVersionCode => VersionCodeOf(_remoteManifest);

    internal string PackageVersion => ReadablePackageManifest?.Version ?? "";

    internal int PackageVersionCode => VersionCodeOf(ReadablePackageManifest);

    internal string? Version => Manifest?.Version;

    internal int VersionCode => VersionCodeOf(Manifest);

    /// <summary>"app version-content version(install mark)".</summary>
    internal string GameVersion =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}({2})", AppBundleInfo.bundleVersion, VersionCode, FrameworkEnvironment.ClientMark);

    /// <summary>Lets go of the reader and both manifests, so the next use reads them again.</summary>
    internal void Clear()
    {
        _manifestLoader = null;
        _remoteManifest = null;
        _packageManifest = null;
    }

    // A version is a signed 32-bit decimal with optional white space and sign; anything else counts as 0.
    private static int VersionCodeOf(BundleManifest? manifest) =>
        manifest is not null && int.TryParse(manifest.Version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;
}
