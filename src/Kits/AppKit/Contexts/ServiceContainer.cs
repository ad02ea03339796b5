namespace AppKit;

/// <summary>Services of the game by name or type: instances, or factories made once on first use.</summary>
/// <remarks>Thread-safe. A type's name is its full name, so Lua can resolve "Namespace.Type". Disposing the container
/// disposes every disposable service it holds, newest first.</remarks>
public sealed class ServiceContainer : IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private bool _disposed;

    /// <summary>Registers an instance under its type <typeparamref name="T"/>.</summary>
    public void Register<T>(T instance) where T : class => Register(NameOf(typeof(T)), instance);

    /// <summary>Registers a factory under the type <typeparamref name="T"/>; it runs once, on the first resolve.</summary>
    public void Register<T>(Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(NameOf(typeof(T)), new Entry(null, factory));
    }

    /// <summary>Registers an instance under a name.</summary>
    public void Register(string name, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Add(name, new Entry(instance, null));
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Resolve<T>() where T : class => Resolve(NameOf(typeof(T))) as T;

    /// <summary>The service of that name, or null when none is registered.</summary>
    public object? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Entry? entry;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_entries.TryGetValue(name, out entry)) return null;
            if (entry.Instance is not null) return entry.Instance;
        }
        // Made outside the lock, so a factory may resolve other services.
        var made = entry.Factory!() ?? throw new InvalidOperationException($"The factory of service \"{name}\" returned null.");
        lock (_lock)
        {
            if (_entries.TryGetValue(name, out var current) && ReferenceEquals(current, entry))
            {
                if (entry.Instance is null) entry.Instance = made;
                else if (!ReferenceEquals(made, entry.Instance)) (made as IDisposable)?.Dispose();
                return entry.Instance;
            }
        }
        return made;
    }

    /// <summary>Whether a service of that name is registered.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock) return _entries.ContainsKey(name);
    }

    /// <summary>Removes the service of that name without disposing it; false when there was none.</summary>
    public bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            _order.Remove(name);
            return _entries.Remove(name);
        }
    }

    /// <summary>Removes the service of type <typeparamref name="T"/> without disposing it.</summary>
    public bool Unregister<T>() => Unregister(NameOf(typeof(T)));

    /// <summary>Disposes every disposable service, newest first, and empties the container; later use fails.</summary>
    public void Dispose()
    {
        List<object> disposables;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            disposables = [.. Enumerable.Reverse(_order).Select(n => _entries[n].Instance).OfType<IDisposable>().Distinct()];
            _entries.Clear();
            _order.Clear();
        }
        List<Exception>? failures = null;
        foreach (IDisposable d in disposables)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception ex)
            {
                (failures ??= []).Add(ex);
            }
        }
        if (failures is not null) throw new AggregateException("Some services failed to dispose.", failures);
    }

    private void Add(string name, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.ContainsKey(name)) throw new InvalidOperationException($"A service named \"{name}\" is already registered.");
            _entries[name] = entry;
            _order.Add(name);
        }
    }

    private static string NameOf(Type type) => type.FullName ?? type.Name;

    private sealed class Entry(object? instance, Func<object>? factory)
    {
        public object? Instance = instance;
        public readonly Func<object>? Factory = factory;
    }
}
