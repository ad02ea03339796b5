namespace EngineCore.AndroidBridge;

/// <summary>A handle on an Android runtime class by name: its static fields and methods.</summary>
/// <remarks>Any thread. Making a handle on a class the runtime does not know throws <see cref="AndroidRuntimeException"/>
/// (java.lang.ClassNotFoundException).</remarks>
public sealed class AndroidClass : IDisposable
{
    private readonly AndroidClassDefinition _definition;
    private bool _disposed;

    /// <summary>Finds the class of that full name ('.' or '/' between packages, '$' before a nested class).</summary>
    public AndroidClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _definition = AndroidRuntime.Find(className) ?? throw AndroidRuntimeException.ClassNotFound(className);
    }

    internal AndroidClass(AndroidClassDefinition definition) => _definition = definition;

    /// <summary>The class's full name.</summary>
    public string ClassName => _definition.Name;

    /// <summary>Reads a static field as <typeparamref name="T"/> (<see cref="AndroidObject"/> for objects).</summary>
    public T GetStatic<T>(string field)
    {
        ThrowIfDisposed();
        return AndroidValues.Convert<T>(_definition.GetStatic(field), ClassName, field);
    }

    /// <summary>Writes a static field.</summary>
    public void SetStatic<T>(string field, T value)
    {
        ThrowIfDisposed();
        _definition.SetStatic(field, AndroidValues.ToRuntime([value])[0]);
    }

    /// <summary>Calls a static method by name and returns its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[]? args)
    {
        ThrowIfDisposed();
        return AndroidValues.Convert<T>(_definition.InvokeStatic(method, AndroidValues.ToRuntime(args)), ClassName, method);
    }

    /// <summary>Calls a static method by name and drops its result.</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        ThrowIfDisposed();
        _definition.InvokeStatic(method, AndroidValues.ToRuntime(args));
    }

    /// <summary>Releases the handle; the class itself stays.</summary>
    public void Dispose() => _disposed = true;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
