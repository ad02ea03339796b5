namespace AppKit;

/// <summary>A live view of a configuration under a prefix: key k reads and writes prefix + "." + k in the parent.</summary>
/// <remarks>Keeps no values of its own, so every read sees the parent as it is now. With an empty prefix keys pass
/// unchanged.</remarks>
public sealed class SubsetConfiguration : ConfigurationBase
{
    private readonly IConfiguration _parent;

    /// <summary>Makes the view of <paramref name="parent"/> under <paramref name="prefix"/>.</summary>
    public SubsetConfiguration(IConfiguration parent, string prefix)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(prefix);
        _parent = parent;
        Prefix = prefix;
    }

    /// <summary>The prefix, without the separating dot.</summary>
    public string Prefix { get; }

    /// <summary>The key this view reads in its parent for <paramref name="key"/>.</summary>
    public string ParentKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Prefix.Length == 0 ? key : string.Concat(Prefix, ".", key);
    }

    /// <inheritdoc/>
    public override bool ContainsKey(string key) => _parent.ContainsKey(ParentKey(key));

    /// <inheritdoc/>
    public override string? GetString(string key) => _parent.GetString(ParentKey(key));

    /// <summary>The parent's keys under the prefix, with the prefix and its dot removed.</summary>
    public override IEnumerable<string> GetKeys()
    {
        if (Prefix.Length == 0) return _parent.GetKeys();
        var start = Prefix + ".";
        return _parent.GetKeys()
            .Where(k => k.Length > start.Length && k.StartsWith(start, StringComparison.Ordinal))
            .Select(k => k[start.Length..])
            .ToArray();
    }

    /// <inheritdoc/>
    public override void SetProperty(string key, string value) => _parent.SetProperty(ParentKey(key), value);
}
