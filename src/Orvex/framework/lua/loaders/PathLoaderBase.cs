namespace Orvex.Framework.LuaBridge.Loaders;

/// <summary>Base of the module loaders that read Lua modules as named assets: keeps a prefix and a suffix and turns a
/// module name into an asset name.</summary>
/// <remarks>The prefix is normalised once: backslashes become "/" and it always ends with "/", so an empty prefix is
/// "/". A loader dropped without <see cref="Dispose()"/> still runs <see cref="Dispose(bool)"/> from its finaliser.</remarks>
public abstract class PathLoaderBase : IDisposable
{
    /// <summary>What every asset name starts with, ending with "/".</summary>
    protected readonly string prefix;

    /// <summary>What every asset name ends with, as given.</summary>
    protected readonly string suffix;

    /// <summary>Keeps the normalised prefix and the suffix.</summary>
    protected PathLoaderBase(string? prefix, string? suffix)
    {
        var text = prefix ?? string.Empty;
        if (text.Length > 0) text = text.Replace('\\', '/');
        if (!text.EndsWith('/')) text += "/";
        this.prefix = text;
        this.suffix = suffix ?? string.Empty;
    }

    ~PathLoaderBase()
    {
        Dispose(false);
    }

    /// <summary>The chunk of module <paramref name="name"/>, or null when this loader has no such module.</summary>
    public abstract byte[]? Load(ref string name);

    /// <summary>Releases what the loader holds.</summary>
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The asset name of a module: the prefix, the name with "/" for each ".", then the suffix.</summary>
    public virtual string GetFullname(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return prefix + name.Replace('.', '/') + suffix;
    }

    /// <summary>Releases what the loader holds; <paramref name="disposing"/> is false when the finaliser calls it.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
