namespace AppKit;

/// <summary>The game's global context: the service container that lives as long as one run of the framework.</summary>
/// <remarks>The launcher makes a new one at each start; the restart disposes it. Replacing the current context does
/// not dispose the old one; disposing the current one clears <see cref="Current"/>, so the next use makes a new one.</remarks>
public class ApplicationContext : IDisposable
{
    private static ApplicationContext? s_current;
    private static readonly Lock s_lock = new();

    /// <summary>Makes a context with an empty service container.</summary>
    public ApplicationContext()
    {
        Services = new ServiceContainer();
    }

    /// <summary>The global context; made on first use, replaceable.</summary>
    public static ApplicationContext Current
    {
        get
        {
            if (Volatile.Read(ref s_current) is { } current) return current;
            lock (s_lock) return s_current ??= new ApplicationContext();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ObjectDisposedException.ThrowIf(value.IsDisposed, value);
            lock (s_lock) s_current = value;
        }
    }

    /// <summary>The services of this context.</summary>
    public ServiceContainer Services { get; }

    /// <summary>Whether the context has been disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Disposes the services and, when this is the global context, clears it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        lock (s_lock)
        {
            if (ReferenceEquals(s_current, this)) s_current = null;
        }
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what a derived context holds; the base disposes the services.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Services.Dispose();
    }
}
