using EngineCore;
using Microsoft.Extensions.Logging;

namespace BundleKit;

/// <summary>Loads bundles named by a manifest through a loader builder, each after its dependencies, and keeps up to
/// <see cref="CacheCapacity"/> bundles that nobody holds any more loaded, dropping the least recently used first.</summary>
/// <remarks>Main thread only. Each finished load hands out an <see cref="IBundle"/> handle; a bundle stays loaded while a
/// handle or a dependent bundle holds it, then waits in the cache. A bundle someone else unloaded is loaded again when
/// asked for.</remarks>
public sealed class BundleManager : IDisposable
{
    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.OrdinalIgnoreCase);

    // Unheld loaded bundles, least recently used first.
    private readonly LinkedList<BundleEntry> _cache = [];

    // Addresses of the files already reported damaged: each is reported once, however many reads find it.
    private readonly HashSet<string> _damagedFiles = new(StringComparer.Ordinal);

    private bool _disposed;

    /// <summary>Works from <paramref name="manifest"/> with loaders from <paramref name="builder"/>; a capacity of 0 or less keeps no unheld bundle.</summary>
    public BundleManager(BundleManifest manifest, ILoaderBuilder builder, int cacheCapacity = 0)
    {
        Manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));
        LoaderBuilder = builder ?? throw new ArgumentNullException(nameof(builder));
        CacheCapacity = Math.Max(0, cacheCapacity);
    }

    /// <summary>The manifest the manager works from.</summary>
    public BundleManifest Manifest { get; }

    /// <summary>The builder that makes each bundle's loader.</summary>
    public ILoaderBuilder LoaderBuilder { get; }

    /// <summary>How many loaded bundles that nobody holds stay loaded.</summary>
    public int CacheCapacity { get; }

    /// <summary>Names of the loaded bundles nobody holds, least recently used first.</summary>
    public IReadOnlyList<string> CachedBundleNames => [.. _cache.Select(e => e.Info.Name)];

    /// <summary>A new handle on a bundle that is loaded now, or null.</summary>
    public IBundle? GetBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (!_entries.TryGetValue(bundleName, out var entry) || entry.Loading is not null || !entry.IsAlive) return null;
        Acquire(entry);
        return new BundleHandle(this, entry);
    }

    /// <summary>Loads a bundle and its dependencies (dependencies first); the result holds a handle on it.</summary>
    /// <param name="bundleName">The bundle's name in the manifest.</param>
    /// <param name="priority">Accepted for callers that rank loads; every load starts at once, so it orders nothing.</param>
    public IProgressResult<float, IBundle> LoadBundle(string bundleName, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var result = new ProgressResult<float, IBundle>();
        var load = LoadEntry(bundleName, []);
        load.OnProgressCallback(result.UpdateProgress);
        load.OnCallback(done =>
        {
            if (done.Exception is { } error) result.SetException(error);
            else result.SetResult(new BundleHandle(this, done.Result!));
        });
        return result;
    }

    /// <summary>Loads several bundles; the result lists their handles in the order asked, or fails with the first failure.</summary>
    public IProgressResult<float, IBundle[]> LoadBundles(string[] bundleNames, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        return ProgressResults.All(bundleNames.Select(n => LoadBundle(n, priority)).ToArray(), static b => b.Dispose());
    }

    /// <summary>Unloads every bundle this manager loaded (objects loaded from them stay) and forgets them; loads
    /// still under way fail, and a bundle that arrives for one is unloaded at once.</summary>
    public void Dispose()
    {
        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            if (entry.IsAlive) entry.Bundle!.Unload(false);
        }
        _entries.Clear();
        _cache.Clear();
    }

    internal void Release(BundleEntry entry)
    {
        if (entry.References <= 0) return;
        entry.References--;
        if (entry.References > 0) return;
        if (!_entries.TryGetValue(entry.Info.Name, out var current) || current != entry) return;
        _cache.AddLast(entry);
        Trim();
    }

    private ProgressResult<float, BundleEntry> LoadEntry(string bundleName, List<string> chain)
    {
        var result = new ProgressResult<float, BundleEntry>();
        if (_disposed)
        {
            Fail(result, Disposed(bundleName));
            return result;
        }
        var info = Manifest.GetBundleInfo(bundleName);
        if (info is null)
        {
            Fail(result, new BundleException($"Bundle '{bundleName}' is not in the manifest (version '{Manifest.Version}')."));
            return result;
        }
        if (chain.Contains(info.Name, StringComparer.OrdinalIgnoreCase))
        {
            Fail(result, new BundleException($"Bundle '{info.Name}' depends on itself: {string.Join(" -> ", chain)} -> {info.Name}."));
            return result;
        }
        if (_entries.TryGetValue(info.Name, out var entry))
        {
            if (entry.Loading is { } pending)
            {
                pending.OnProgressCallback(result.UpdateProgress);
                pending.OnCallback(done => Settle(result, done.Exception, entry));
                return result;
            }
            if (entry.IsAlive)
            {
                Acquire(entry);
                result.UpdateProgress(1f);
                result.SetResult(entry);
                return result;
            }
            Forget(entry);
        }
        entry = new BundleEntry(info);
        var loading = new ProgressResult<float, BundleEntry>();
        entry.Loading = loading;
        _entries[info.Name] = entry;
        loading.OnProgressCallback(result.UpdateProgress);
        loading.OnCallback(done => Settle(result, done.Exception, entry));
        LoadDependencies(entry, loading, [.. chain, info.Name]);
        return result;
    }

    private void LoadDependencies(BundleEntry entry, ProgressResult<float, BundleEntry> loading, List<string> chain)
    {
        var names = entry.Info.Dependencies.Where(d => !string.IsNullOrEmpty(d)).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        var steps = names.Length + 1;
        var next = 0;
        void LoadNext()
        {
            if (next == names.Length)
            {
                LoadSelf(entry, loading, names.Length, steps);
                return;
            }
            var dependency = LoadEntry(names[next], chain);
            var index = next++;
            dependency.OnProgressCallback(p => loading.UpdateProgress((index + p) / steps));
            dependency.OnCallback(done =>
            {
                if (done.Exception is { } error)
                {
                    EndLoading(entry, loading, new BundleException($"Bundle '{entry.Info.Name}': its dependency '{names[index]}' failed to load ({error.Message}).", error));
                    return;
                }
                entry.Dependencies.Add(done.Result!);
                LoadNext();
            });
        }
        LoadNext();
    }

    private void LoadSelf(BundleEntry entry, ProgressResult<float, BundleEntry> loading, int done, int steps)
    {
        BundleLoader loader;
        IProgressResult<float, AssetBundle> load;
        try
        {
            loader = LoaderBuilder.Create(this, entry.Info);
            load = loader.Load();
        }
        catch (Exception ex)
        {
            // Ended in a later frame, as every load ends: the caller has yet to register its callbacks.
            var error = ex as BundleException ?? new BundleException($"Bundle '{entry.Info.Name}': no loader could be made ({ex.Message}).", ex);
            BundlePump.Later(() => EndLoading(entry, loading, error));
            return;
        }
        load.OnProgressCallback(p => loading.UpdateProgress((done + p) / steps));
        load.OnCallback(r =>
        {
            if (r.Exception is { } error)
            {
                if (error is BundleException { InnerException: AssetBundleException { IsDamaged: true } damage }) ReportDamage(entry.Info, loader.Uri, damage);
                EndLoading(entry, loading, error);
                return;
            }
            if (_disposed)
            {
                // Nobody would unload it, and the bundle's name would stay taken for every later manager.
                r.Result?.Unload(false);
                EndLoading(entry, loading, Disposed(entry.Info.Name));
                return;
            }
            entry.Bundle = r.Result;
            WatchForDamage(entry.Info, loader.Uri, r.Result!);
            EndLoading(entry, loading, null);
        });
    }

    private void EndLoading(BundleEntry entry, ProgressResult<float, BundleEntry> loading, Exception? error)
    {
        entry.Loading = null;
        if (error is not null)
        {
            foreach (var dependency in entry.Dependencies) Release(dependency);
            entry.Dependencies.Clear();
            if (_entries.TryGetValue(entry.Info.Name, out var current) && current == entry) _entries.Remove(entry.Info.Name);
            loading.SetException(error);
            return;
        }
        loading.UpdateProgress(1f);
        loading.SetResult(entry);
    }

    private void Settle(ProgressResult<float, BundleEntry> result, Exception? error, BundleEntry entry)
    {
        if (error is not null)
        {
            result.SetException(error);
            return;
        }
        Acquire(entry);
        result.UpdateProgress(1f);
        result.SetResult(entry);
    }

    // Reads of a loaded bundle find damage the load did not (an entry failing its checksum); a read off the main
    // thread, which the bundle allows, reports in the next pump.
    private void WatchForDamage(BundleInfo info, Uri uri, AssetBundle bundle)
    {
        var engine = BundlePump.Ensure();
        bundle.DamageFound = damage =>
        {
            if (Engine.IsMainThread) ReportDamage(info, uri, damage);
            else BundlePump.Post(engine, () => ReportDamage(info, uri, damage));
        };
    }

    private void ReportDamage(BundleInfo info, Uri uri, AssetBundleException damage)
    {
        if (LoaderBuilder is not IDamagedBundleHandler handler || !_damagedFiles.Add(uri.OriginalString)) return;
        try
        {
            handler.OnBundleDamaged(info, uri, damage);
        }
        catch (Exception ex)
        {
            // The load or read still reports its own error; the handler's failure must not replace it.
            BundlePump.Logger.LogError(ex, "The handler of damaged bundles failed on bundle '{Bundle}' at {Uri}.", info.Name, uri.OriginalString);
        }
    }

    private void Acquire(BundleEntry entry)
    {
        if (entry.References == 0) _cache.Remove(entry);
        entry.References++;
    }

    private void Trim()
    {
        while (_cache.Count > CacheCapacity)
        {
            var oldest = _cache.First!.Value;
            _cache.RemoveFirst();
            Forget(oldest);
        }
    }

    /// <summary>Unloads a bundle nobody holds (or one already unloaded elsewhere) and lets go of its dependencies.</summary>
    private void Forget(BundleEntry entry)
    {
        _cache.Remove(entry);
        if (_entries.TryGetValue(entry.Info.Name, out var current) && current == entry) _entries.Remove(entry.Info.Name);
        if (entry.IsAlive) entry.Bundle!.Unload(false);
        entry.Bundle = null;
        foreach (var dependency in entry.Dependencies) Release(dependency);
        entry.Dependencies.Clear();
    }

    private static BundleException Disposed(string bundleName) =>
        new($"Bundle '{bundleName}': the bundle manager was disposed, so it is not loaded.");

    private static void Fail(ProgressResult<float, BundleEntry> result, Exception error) => BundlePump.Later(() => result.SetException(error));
}
