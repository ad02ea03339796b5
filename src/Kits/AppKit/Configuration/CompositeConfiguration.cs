namespace AppKit;

/// <summary>Layers of configuration looked up in order, the first layer that holds a key winning.</summary>
/// <remarks>The first layer is the in-memory run-time layer, which takes every write. Each added layer goes directly
/// behind it, so the layer added last is consulted before those added earlier. Thread-safe: the layer list is
/// replaced whole on change, and a lookup of an existing key does not allocate.</remarks>
public sealed class CompositeConfiguration : ConfigurationBase
{
    private IConfiguration[] _layers;

    /// <summary>Makes a composite holding only its empty run-time layer.</summary>
    public CompositeConfiguration()
    {
        RuntimeLayer = new MemoryConfiguration();
        _layers = [RuntimeLayer];
    }

    /// <summary>The run-time layer: first in every lookup and the target of every write.</summary>
    public MemoryConfiguration RuntimeLayer { get; }

    /// <summary>The layers in lookup order.</summary>
    public IReadOnlyList<IConfiguration> Layers => Volatile.Read(ref _layers);

    /// <summary>Adds a layer directly behind the run-time layer; adding a layer that is already present does nothing.</summary>
    public void AddConfiguration(IConfiguration layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        lock (RuntimeLayer)
        {
            var layers = _layers;
            if (Array.IndexOf(layers, layer) >= 0) return;
            var next = new IConfiguration[layers.Length + 1];
            next[0] = layers[0];
            next[1] = layer;
            Array.Copy(layers, 1, next, 2, layers.Length - 1);
            Volatile.Write(ref _layers, next);
        }
    }

    /// <summary>Removes a layer other than the run-time layer; false when it was not present.</summary>
    public bool RemoveConfiguration(IConfiguration layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (ReferenceEquals(layer, RuntimeLayer)) throw new InvalidOperationException("The run-time layer cannot be removed.");
        lock (RuntimeLayer)
        {
            var layers = _layers;
            if (Array.IndexOf(layers, layer) < 0) return false;
            Volatile.Write(ref _layers, layers.Where(l => !ReferenceEquals(l, layer)).ToArray());
            return true;
        }
    }

    /// <inheritdoc/>
    public override bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var layer in Volatile.Read(ref _layers))
        {
            if (layer.ContainsKey(key)) return true;
        }
        return false;
    }

    /// <inheritdoc/>
    public override string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var layer in Volatile.Read(ref _layers))
        {
            if (layer.GetString(key) is { } value) return value;
        }
        return null;
    }

    /// <summary>Every key of every layer, each once, layer by layer in lookup order.</summary>
    public override IEnumerable<string> GetKeys()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var layer in Volatile.Read(ref _layers))
        {
            foreach (var key in layer.GetKeys())
            {
                if (seen.Add(key)) keys.Add(key);
            }
        }
        return keys;
    }

    /// <summary>Writes the key into the run-time layer, where it shadows every other layer.</summary>
    public override void SetProperty(string key, string value) => RuntimeLayer.SetProperty(key, value);
}
