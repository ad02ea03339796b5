using System.Text;
using BundleKit;
using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>A bundle-loader builder whose loaders a Lua script makes (its table's "OnCreate"), and the holder of the one
/// stream decryptor for enciphered bundles.</summary>
/// <remarks>Main thread. The decryptor's key and initialisation vector are settings (see the framework's README),
/// read once when the decryptor is first made; it is kept for the life of the process.</remarks>
public class LuaBundleLoaderBuilder : AbstractLoaderBuilder, ILuaExtendable
{
    private static string iv = FrameworkSettings.DefaultBundleIv;
    private static string key = FrameworkSettings.DefaultBundleKey;
    private readonly bool useCache;
    private static IStreamDecryptor? decryptor;
    private LuaTable? metatable;
    private LuaFunction? onCreate;

    /// <summary>Keeps <paramref name="baseUri"/> in the base and whether loads may use a cache.</summary>
    public LuaBundleLoaderBuilder(Uri baseUri, bool useCache) : base(baseUri)
    {
        this.useCache = useCache;
    }

    /// <summary>Whether the loaders this builder makes may use a cache, as given at construction.</summary>
    public bool UseCache => useCache;

    /// <summary>The shared stream decryptor, the same object as <see cref="GetDecryptor"/>.</summary>
    public IStreamDecryptor Decryptor => GetDecryptor();

    /// <summary>The one AES-128-CTR stream decryptor for enciphered bundles, made on first use from the key and
    /// initialisation vector settings.</summary>
    /// <exception cref="InvalidOperationException">A setting is not 16 letters and digits; the message names the setting.</exception>
    public static IStreamDecryptor GetDecryptor()
    {
        if (decryptor is not null) return decryptor;
        key = FrameworkSettings.BundleKey;
        iv = FrameworkSettings.BundleIv;
        decryptor = new AesCtrStreamDecryptor(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(iv));
        return decryptor;
    }

    /// <summary>Forgets the decryptor, so the next use reads the settings again (tests stand for new processes).</summary>
    internal static void ResetDecryptor()
    {
        decryptor = null;
        key = FrameworkSettings.DefaultBundleKey;
        iv = FrameworkSettings.DefaultBundleIv;
    }

    /// <summary>The Lua table a script attached to this builder when it extended it, or null.</summary>
    public LuaTable? GetMetatable()
    {
        if (metatable is null || metatable.IsDisposed) metatable = LuaEnvironment.GetMetatable(this);
        return metatable;
    }

    /// <summary>The loader that the table's "OnCreate"(builder, manager, bundleInfo) returns.</summary>
    /// <exception cref="NotSupportedException">No script gave this builder an "OnCreate" function.</exception>
    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        if (onCreate is null || onCreate.IsDisposed)
        {
            onCreate = GetMetatable()?.Get("OnCreate") as LuaFunction;
            if (onCreate is null) throw new NotSupportedException("Not support the LuaBundleLoaderBuilder.");
        }
        var results = onCreate.Call(this, manager, bundleInfo);
        var loader = results.Length > 0 ? results[0] : null;
        return loader as BundleLoader ?? throw new InvalidOperationException(
            $"LuaBundleLoaderBuilder: OnCreate for bundle '{bundleInfo?.Name}' returned {(loader is null ? "nothing" : loader.GetType().Name)}, not a bundle loader.");
    }

    /// <summary>True for "http", "https" and "ftp" addresses.</summary>
    public bool IsRemoteUri(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var scheme = uri.Scheme;
        return scheme == "http" || scheme == "https" || scheme == "ftp";
    }

    /// <summary>True for "jar" addresses (files inside an archive).</summary>
    public bool IsJarUri(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.Scheme == "jar";
    }
}
