using EngineCore;

namespace UiKit;

/// <summary>A UI package: named components (with their children, controllers and gears), images and fonts, read
/// from a JSON file in the game's resources or in an asset bundle. Loaded packages are kept by name; objects are
/// made from their components through the object factory.</summary>
/// <remarks>Main thread only. A package is checked whole when it is added, so a bad one fails then with
/// <see cref="PackageException"/> and nothing of it stays. Removing a package releases its images; objects made from
/// it before stay and draw without them.</remarks>
public sealed class UIPackage
{
    /// <summary>How package addresses begin: "ui://Package/Item".</summary>
    public const string UrlPrefix = "ui://";

    private static readonly List<UIPackage> s_packages = [];

    private readonly Dictionary<string, string> _fonts;
    private readonly Dictionary<string, UITexture> _images;
    private readonly Dictionary<string, NodeDef> _components;

    private UIPackage(PackageReader.Result read, string source)
    {
        Name = read.Name;
        Source = source;
        _fonts = read.Fonts;
        _images = read.Images;
        _components = read.Components;
    }

    /// <summary>The package's name, by which it is found and addressed.</summary>
    public string Name { get; }

    /// <summary>Where the package was read from: a resource path or "bundle:asset".</summary>
    public string Source { get; }

    /// <summary>Whether the package was removed.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>The component names, in file order.</summary>
    public IReadOnlyCollection<string> ComponentNames => _components.Keys;

    /// <summary>The image names.</summary>
    public IReadOnlyCollection<string> ImageNames => _images.Keys;

    /// <summary>The font names with their fontconfig patterns.</summary>
    public IReadOnlyDictionary<string, string> Fonts => _fonts;

    /// <summary>The loaded packages, in loading order.</summary>
    public static IReadOnlyList<UIPackage> Packages => s_packages;

    /// <summary>Loads a package from the game's resources by path ("UI/LoadingScreen" reads "UI/LoadingScreen.json");
    /// its images are files beside it. Adding a path already loaded returns that package.</summary>
    /// <exception cref="PackageException">The file is missing or bad; the message names it and the place.</exception>
    public static UIPackage AddPackage(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(resourcePath);
        if (s_packages.Find(p => p.Source == resourcePath) is { } loaded) return loaded;
        var json = Resources.LoadText(resourcePath)
            ?? throw new PackageException($"UI package {resourcePath}: no such resource (looked for Resources/{resourcePath} and {resourcePath}.json).");
        var folder = Folder(resourcePath);
        return Add(json, resourcePath, file => Resources.LoadBytes(folder + file));
    }

    /// <summary>Loads a package from an asset of a loaded bundle; its images are assets beside it.</summary>
    /// <exception cref="PackageException">The asset is missing or bad.</exception>
    public static UIPackage AddPackage(AssetBundle bundle, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentException.ThrowIfNullOrWhiteSpace(assetName);
        var source = $"{bundle.Name}:{assetName}";
        if (s_packages.Find(p => p.Source == source) is { } loaded) return loaded;
        var json = bundle.LoadText(assetName) ?? throw new PackageException($"UI package {source}: the bundle has no asset \"{assetName}\".");
        var folder = Folder(assetName);
        return Add(json, source, file => bundle.LoadBytes(folder + file));
    }

    /// <summary>Loads a package from its JSON text; <paramref name="loadFile"/> gives the bytes of a file beside it, or null.</summary>
    /// <exception cref="PackageException">The text is bad; the message names <paramref name="sourceName"/> and the place.</exception>
    public static UIPackage AddPackage(string json, string sourceName, Func<string, byte[]?> loadFile)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrWhiteSpace(sourceName);
        ArgumentNullException.ThrowIfNull(loadFile);
        return Add(json, sourceName, loadFile);
    }

    /// <summary>The loaded package of that name, or null.</summary>
    public static UIPackage? GetByName(string name) => s_packages.Find(p => p.Name == name);

    /// <summary>Removes a loaded package by name (or by the path it was added with) and releases its images;
    /// false when none was loaded.</summary>
    public static bool RemovePackage(string nameOrSource)
    {
        var package = s_packages.Find(p => p.Name == nameOrSource) ?? s_packages.Find(p => p.Source == nameOrSource);
        if (package is null) return false;
        package.Release();
        s_packages.Remove(package);
        return true;
    }

    /// <summary>Removes every loaded package.</summary>
    public static void RemoveAllPackages()
    {
        foreach (var package in s_packages) package.Release();
        s_packages.Clear();
    }

    /// <summary>Makes an object from a component of a loaded package.</summary>
    /// <exception cref="ArgumentException">No package or component of those names is loaded.</exception>
    public static GObject CreateObject(string packageName, string componentName)
    {
        var package = GetByName(packageName)
            ?? throw new ArgumentException($"No UI package named \"{packageName}\" is loaded (loaded: {string.Join(", ", s_packages.Select(p => p.Name))}).", nameof(packageName));
        return package.CreateObject(componentName);
    }

    /// <summary>Makes an object from a component address ("ui://Package/Component"), or null when it names none.</summary>
    public static GObject? CreateObjectFromUrl(string url)
    {
        if (!TrySplit(url, out var packageName, out var item) || GetByName(packageName) is not { } package || !package._components.ContainsKey(item)) return null;
        return package.CreateObject(item);
    }

    /// <summary>The image of an address ("ui://Package/Image"), or null when it names none.</summary>
    public static UITexture? GetImageByUrl(string url) =>
        TrySplit(url, out var packageName, out var item) && GetByName(packageName) is { } package ? package.GetImage(item) : null;

    /// <summary>The address of an item of a package.</summary>
    public static string GetItemUrl(string packageName, string itemName) => UrlPrefix + packageName + "/" + itemName;

    /// <summary>Makes an object from one of this package's components.</summary>
    /// <exception cref="ArgumentException">The package has no component of that name.</exception>
    public GObject CreateObject(string componentName)
    {
        ArgumentNullException.ThrowIfNull(componentName);
        if (IsRemoved) throw new InvalidOperationException($"The UI package {Name} was removed.");
        if (!_components.TryGetValue(componentName, out var def))
            throw new ArgumentException($"The UI package {Name} ({Source}) has no component \"{componentName}\" (it has {string.Join(", ", _components.Keys)}).", nameof(componentName));
        return PackageBuilder.Build(def);
    }

    /// <summary>One of the package's images, or null.</summary>
    public UITexture? GetImage(string name) => _images.GetValueOrDefault(name);

    public override string ToString() => $"UI package {Name} ({Source})";

    private static UIPackage Add(string json, string source, Func<string, byte[]?> loadFile)
    {
        var read = PackageReader.Read(json, source, loadFile);
        if (GetByName(read.Name) is { } clash)
        {
            foreach (var t in read.Images.Values) t.Dispose();
            if (clash.Source == source) return clash;
            throw new PackageException($"UI package {source}: a package named \"{read.Name}\" is already loaded from {clash.Source}.");
        }
        var package = new UIPackage(read, source);
        s_packages.Add(package);
        return package;
    }

    private void Release()
    {
        IsRemoved = true;
        foreach (var image in _images.Values) image.Dispose();
    }

    private static string Folder(string path)
    {
        var slash = path.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? "" : path[..(slash + 1)];
    }

    private static bool TrySplit(string url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return false;
        var rest = url[UrlPrefix.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        package = rest[..slash];
        item = rest[(slash + 1)..];
        return true;
    }
}
