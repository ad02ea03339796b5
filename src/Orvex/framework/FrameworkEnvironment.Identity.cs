using System.Globalization;
using System.Text.RegularExpressions;
using AppKit;
using BundleKit;
using Orvex.Framework.Commmon;
using Orvex.Quz305.Generated;

namespace Orvex.Framework;

// Install identity, manifests and versions.
public partial class FrameworkEnvironment
{
    private const string UniqueIdPreferenceKey = "framerowk.unique_id";
    private const string ClientMarkPreferenceKey = "framerowk.client_mark";

    private static readonly Regex s_tokenData = new("^([a-zA-Z0-9_]+)-(.+)$", RegexOptions.CultureInvariant);

    private static string? _uniqueId;
    private static string? _clientMark;

    private ManifestLoader? _manifestLoader;
    private BundleManifest? _remoteManifest;
    private BundleManifest? _packageManifest;

    /// <summary>The install identity: 32 lower-case hexadecimal digits, made once per installation and kept in the preferences.</summary>
    /// <remarks>Also read on a worker thread; made under the class lock.</remarks>
    public static string UniqueId => Volatile.Read(ref _uniqueId) is { Length: > 0 } id
        ? id
        : MakeOnce(ref _uniqueId, UniqueIdPreferenceKey, () => Guid.NewGuid().ToString("D").Replace("-", "", StringComparison.Ordinal));

    /// <summary>The install mark: 8 random characters, made once per installation and kept in the preferences.</summary>
    public static string ClientMark => Volatile.Read(ref _clientMark) is { Length: > 0 } mark
        ? mark
        : MakeOnce(ref _clientMark, ClientMarkPreferenceKey, () => Utils.getRandonString(8));

    // A value already saved is used unchanged, whatever its form.
    private static string MakeOnce(ref string? slot, string preferenceKey, Func<string> make)
    {
        lock (locker)
        {
            var value = slot;
            if (string.IsNullOrEmpty(value)) value = AppPreferences.Global.GetString(preferenceKey);
            if (string.IsNullOrEmpty(value))
            {
                value = make();
                AppPreferences.Global.SetString(preferenceKey, value);
                AppPreferences.Global.Save();
            }
            Volatile.Write(ref slot, value);
            return value;
        }
    }

    /// <summary>Splits "identifier-token" at the first "-": the identifier of letters, digits and underscores, and the
    /// rest; both null when the text has no such form.</summary>
    public static void ParseTokenData(string? userData, out string? userID, out string? token)
    {
        userID = null;
        token = null;
        if (userData is null) return;
        var match = s_tokenData.Match(userData);
        if (!match.Success) return;
        userID = match.Groups[1].Value;
        token = match.Groups[2].Value;
    }

    /// <summary>The reader of manifest files.</summary>
    public ManifestLoader ManifestLoader
    {
        get
        {
            var loader = Volatile.Read(ref _manifestLoader);
            if (loader is not null) return loader;
            lock (locker)
            {
                loader = _manifestLoader ??= new ManifestLoader();
            }
            return loader;
        }
    }

    /// <summary>The manifest shipped with the app; null while the read-only bundle folder holds none.</summary>
    public BundleManifest? PackageManifest
    {
        get
        {
            var manifest = Volatile.Read(ref _packageManifest);
            if (manifest is not null) return manifest;
            lock (locker)
            {
                manifest = _packageManifest;
                if (manifest is null)
                {
                    var path = BundleFolders.ReadOnlyManifestPath;
                    if (File.Exists(path))
                    {
                        manifest = ManifestLoader.Load(path);
                        Volatile.Write(ref _packageManifest, manifest);
                    }
                }
            }
            return manifest;
        }
    }

    /// <summary>The manifest of the last accepted version-check answer.</summary>
    public BundleManifest? RemoteManifest
    {
        get => _remoteManifest;
        set => _remoteManifest = value;
    }

    /// <summary>The manifest in force: the remote one when set, else the shipped one.</summary>
    public BundleManifest? Manifest => _remoteManifest ?? PackageManifest;

    /// <summary>The content version of the remote manifest; null without one.</summary>
    public string? RemoteVersion => _remoteManifest?.Version;

    /// <summary>The content version of the remote manifest as a number; 0 without one or when it is no integer.</summary>
    public int RemoteVersionCode => VersionCodeOf(_remoteManifest);

    /// <summary>The content version of the shipped manifest; "" without one.</summary>
    public string PackageVersion => PackageManifest?.Version ?? "";

    /// <summary>The content version of the shipped manifest as a number; 0 without one or when it is no integer.</summary>
    public int PackageVersionCode => VersionCodeOf(PackageManifest);

    /// <summary>The content version in force; null when neither manifest exists.</summary>
    public string? Version => Manifest?.Version;

    /// <summary>The content version in force as a number; 0 when neither manifest exists or it is no integer.</summary>
    public int VersionCode => VersionCodeOf(Manifest);

    /// <summary>The app's version name.</summary>
    public string ClientVersion => AppBundleInfo.bundleVersion;

    /// <summary>The app's version code.</summary>
    public int ClientVersionCode => AppBundleInfo.bundleVersionCode;

    /// <summary>The version label "app version-content version(mark)".</summary>
    public string GameVersion => string.Format(CultureInfo.InvariantCulture, "{0}-{1}({2})", ClientVersion, VersionCode, ClientMark);

    /// <summary>Kept for the scripts; always "".</summary>
    public string BundleVersion => "";

    // A version is a signed 32-bit decimal with optional white space and sign; anything else counts as 0.
    private static int VersionCodeOf(BundleManifest? manifest) =>
        manifest is not null && int.TryParse(manifest.Version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;

    /// <summary>Lets go of the manifest reader and both manifests, so the next use reads them again.</summary>
    private void ClearManifests()
    {
        _manifestLoader = null;
        _remoteManifest = null;
        _packageManifest = null;
    }

    static partial void ResetIdentityState()
    {
        _uniqueId = null;
        _clientMark = null;
    }
}
