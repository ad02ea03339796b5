namespace EngineCore;

/// <summary>A loaded bundle archive of named assets and scenes; see the engine README for the archive format.</summary>
/// <remarks>Asset names compare ignoring case (engines lower-case them) and are reported as the bundle stores
/// them. A bundle name can be loaded once at a time. A loaded bundle offers its scenes to the scene manager.
/// Main thread only; reads are locked so a stray worker-thread call cannot corrupt the archive.</remarks>
public sealed class AssetBundle : Object, ISceneSource
{
    private static readonly Lock s_loadedLock = new();
    private static readonly List<AssetBundle> s_loaded = [];

    private readonly Dictionary<string, BundleIndexAsset> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Object> _handedOut = new(StringComparer.OrdinalIgnoreCase);
    // Sprites cut from a texture's sheet, by the texture's asset name; guarded by _handedOut's lock.
    private readonly Dictionary<string, Sprite[]> _handedOutSprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<BundleIndexAsset> _scenes = [];
    private readonly string[] _assetNames;
    private readonly string[] _scenePaths;
    private readonly string _bundleName;
    private BundleArchive? _archive;

    private AssetBundle(BundleArchive archive)
    {
        _archive = archive;
        _bundleName = archive.Index.Name;
        Name = _bundleName;
        Source = archive.Source;
        var assetNames = new List<string>();
        foreach (var asset in archive.Index.Assets)
        {
            _byName[asset.Name] = asset;
            if (asset.IsScene) _scenes.Add(asset);
            else assetNames.Add(asset.Name);
        }
        _assetNames = [.. assetNames];
        _scenePaths = [.. _scenes.Select(s => s.Name)];
    }

    /// <summary>Where the bundle was read from: its file, or the label given with a stream or memory.</summary>
    public string Source { get; }

    /// <summary>True until the bundle is unloaded.</summary>
    public bool IsLoaded => Volatile.Read(ref _archive) is not null;

    /// <summary>Hears of damage that a read finds after the load (an entry failing its checksum), on the reading
    /// thread, before the error is thrown; the bundle kit sets it to have the damaged file fetched again.</summary>
    internal Action<AssetBundleException>? DamageFound { get; set; }

    /// <summary>The scene paths this bundle offers (asset names ending in ".scene.json").</summary>
    public IReadOnlyList<string> ScenePaths => IsLoaded ? _scenePaths : [];

    /// <summary>Loads a bundle file; it stays open until the bundle is unloaded.</summary>
    /// <exception cref="AssetBundleException">The file is missing, damaged, or its bundle name is already loaded.</exception>
    public static AssetBundle LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleException(full, $"cannot open the file ({ex.Message})", ex);
        }
        return Register(BundleArchive.Open(stream, full));
    }

    /// <summary>Loads a bundle from a stream (for instance a deciphering one), read to its end and left open.</summary>
    /// <param name="stream">The archive's bytes; need not be seekable.</param>
    /// <param name="sourceName">What to call the bundle in errors, usually its file.</param>
    public static AssetBundle LoadFromStream(Stream stream, string? sourceName = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var source = sourceName ?? (stream as FileStream)?.Name ?? "(stream)";
        var buffer = new MemoryStream();
        try
        {
            stream.CopyTo(buffer);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or NotSupportedException or ObjectDisposedException
            or System.Security.Cryptography.CryptographicException)
        {
            throw new AssetBundleException(source, $"reading the stream failed ({ex.Message})", ex);
        }
        buffer.Position = 0;
        return Register(BundleArchive.Open(buffer, source));
    }

    /// <summary>Loads a bundle from bytes in memory; the array is kept, not copied, and must not change.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string? sourceName = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Register(BundleArchive.Open(new MemoryStream(bytes, writable: false), sourceName ?? "(memory)"));
    }

    /// <summary>Every loaded bundle, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loadedLock) return [.. s_loaded];
    }

    /// <summary>Unloads every loaded bundle; true also destroys the objects they handed out.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>The names of the assets that are not scenes, as the bundle stores them.</summary>
    public string[] GetAllAssetNames()
    {
        RequireArchive();
        return [.. _assetNames];
    }

    /// <summary>The scene assets' paths, as the bundle stores them.</summary>
    public string[] GetAllScenePaths()
    {
        RequireArchive();
        return [.. _scenePaths];
    }

    /// <summary>True when the bundle holds an asset or scene of that name (ignoring case).</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireArchive();
        return _byName.ContainsKey(name);
    }

    /// <summary>Loads an asset as an engine object through <see cref="AssetDecoders"/>; null when absent or a scene.</summary>
    /// <remarks>The same object is returned while it is alive.</remarks>
    /// <exception cref="AssetBundleException">The asset's entry is damaged, or its decoder cannot read its bytes (not
    /// damage: the entry holds what was packed).</exception>
    public Object? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var archive = RequireArchive();
        if (!_byName.TryGetValue(name, out var asset) || asset.IsScene) return null;
        lock (_handedOut)
        {
            if (_handedOut.TryGetValue(asset.Name, out var existing) && IsAlive(existing)) return existing;
        }
        Object loaded;
        try
        {
            loaded = AssetDecoders.Decode(Path.GetFileName(asset.Name), Read(archive, asset));
        }
        catch (InvalidDataException ex)
        {
            // The entry passed its checksum, so these are the bytes that were packed: a fresh copy of the file would
            // fail the same, and only this asset's load fails. The decoders name the asset only; the bundle is added.
            throw new AssetBundleException(Source, $"asset '{asset.Name}' cannot be decoded ({ex.Message})", ex);
        }
        lock (_handedOut)
        {
            _handedOut[asset.Name] = loaded;
        }
        return loaded;
    }

    /// <summary>Loads an asset as <typeparamref name="T"/>; null when absent, a scene, or of another type.</summary>
    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name) as T;

    /// <summary>Loads an asset and its sub-assets: the asset itself, then the sprites of its sprite sheet in the
    /// sheet's order (each named as the sheet names it); empty when the asset is absent or a scene.</summary>
    /// <remarks>The same sprites are returned while they are alive.</remarks>
    /// <exception cref="AssetBundleException">The asset is damaged or cannot be decoded, or has a sprite sheet but is no texture, or a sprite lies outside it.</exception>
    public Object[] LoadAssetWithSubAssets(string name)
    {
        var main = LoadAsset(name);
        if (main is null) return [];
        var asset = _byName[name];
        if (asset.Sprites is null) return [main];
        return [main, .. SpritesOf(asset, main)];
    }

    /// <summary>The objects of <see cref="LoadAssetWithSubAssets(string)"/> that are <typeparamref name="T"/>, in its order.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name) where T : Object => [.. LoadAssetWithSubAssets(name).OfType<T>()];

    /// <summary>Loads every asset that is not a scene.</summary>
    /// <exception cref="AssetBundleException">An asset is damaged or cannot be decoded.</exception>
    public Object[] LoadAllAssets()
    {
        RequireArchive();
        return [.. _assetNames.Select(LoadAsset).OfType<Object>()];
    }

    /// <summary>An asset's (or scene's) contents as UTF-8 text; null when absent.</summary>
    public string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes is null ? null : TextDecoding.Utf8(bytes);
    }

    /// <summary>A fresh copy of an asset's (or scene's) bytes; null when absent.</summary>
    public byte[]? LoadBytes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var archive = RequireArchive();
        return _byName.TryGetValue(name, out var asset) ? Read(archive, asset) : null;
    }

    /// <summary>Releases the archive and withdraws its scenes; true also destroys the objects it handed out.</summary>
    /// <remarks>The bundle object itself is destroyed; a second call does nothing.</remarks>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!Release(unloadAllLoadedObjects)) return;
        DestroyImmediate(this);
    }

    /// <summary>Finds a scene by its path, its path without ".scene.json", or its name, ignoring case.</summary>
    public bool TryGetScene(string nameOrPath, out string path, out string json)
    {
        path = string.Empty;
        json = string.Empty;
        var archive = Volatile.Read(ref _archive);
        if (archive is null || nameOrPath is null) return false;
        var scene = _scenes.FirstOrDefault(s => s.Name.Equals(nameOrPath, StringComparison.OrdinalIgnoreCase))
            ?? _scenes.FirstOrDefault(s => s.Name.Equals(nameOrPath + BundleIndexAsset.SceneSuffix, StringComparison.OrdinalIgnoreCase))
            ?? _scenes.FirstOrDefault(s => s.SceneName.Equals(nameOrPath, StringComparison.OrdinalIgnoreCase));
        if (scene is null) return false;
        path = scene.Name;
        json = TextDecoding.Utf8(Read(archive, scene));
        return true;
    }

    private Sprite[] SpritesOf(BundleIndexAsset asset, Object main)
    {
        lock (_handedOut)
        {
            if (_handedOutSprites.TryGetValue(asset.Name, out var made) && Array.TrueForAll(made, IsAlive)
                && made.Length > 0 && made[0].Texture == main) return made;
        }
        if (main is not Texture2D texture) throw new AssetBundleException(Source, $"asset '{asset.Name}' has a sprite sheet but is no texture ({main.GetType().Name})");
        var sprites = new Sprite[asset.Sprites!.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            var d = asset.Sprites[i];
            try
            {
                sprites[i] = Sprite.Create(texture, new Rect(d.X, d.Y, d.Width, d.Height), new Vector2(d.PivotX, d.PivotY));
            }
            catch (ArgumentException ex)
            {
                throw new AssetBundleException(Source, $"asset '{asset.Name}': sprite '{d.Name}' ({ex.Message})", ex);
            }
            sprites[i].Name = d.Name;
        }
        lock (_handedOut) _handedOutSprites[asset.Name] = sprites;
        return sprites;
    }

    private byte[] Read(BundleArchive archive, BundleIndexAsset asset)
    {
        try
        {
            return archive.Read(asset);
        }
        catch (AssetBundleException ex) when (ex.IsDamaged)
        {
            DamageFound?.Invoke(ex);
            throw;
        }
    }

    private protected override void OnDestroying() => Release(false);

    private static AssetBundle Register(BundleArchive archive)
    {
        AssetBundle bundle;
        lock (s_loadedLock)
        {
            var other = s_loaded.FirstOrDefault(b => string.Equals(b._bundleName, archive.Index.Name, StringComparison.OrdinalIgnoreCase));
            if (other is not null)
            {
                archive.Dispose();
                throw new AssetBundleException(archive.Source,
                    $"a bundle named '{other._bundleName}' is already loaded (from {other.Source}); unload it first");
            }
            bundle = new AssetBundle(archive);
            s_loaded.Add(bundle);
        }
        SceneManager.AddSceneSource(bundle);
        return bundle;
    }

    private bool Release(bool destroyObjects)
    {
        var archive = Interlocked.Exchange(ref _archive, null);
        if (archive is null) return false;
        lock (s_loadedLock) s_loaded.Remove(this);
        SceneManager.RemoveSceneSource(this);
        archive.Dispose();
        Object[] handedOut;
        lock (_handedOut)
        {
            handedOut = [.. _handedOut.Values, .. _handedOutSprites.Values.SelectMany(s => s)];
            _handedOut.Clear();
            _handedOutSprites.Clear();
        }
        if (destroyObjects)
        {
            foreach (var obj in handedOut) DestroyImmediate(obj);
        }
        return true;
    }

    private BundleArchive RequireArchive() =>
        Volatile.Read(ref _archive) ?? throw new InvalidOperationException($"Asset bundle '{_bundleName}' ({Source}) was unloaded.");
}
