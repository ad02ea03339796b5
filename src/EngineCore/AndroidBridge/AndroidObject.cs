namespace EngineCore.AndroidBridge;

/// <summary>A handle on an object of the Android runtime: instance calls and fields by name.</summary>
/// <remarks>Any thread. Arguments are boxed values, texts, other handles and proxies; results come back as the kind asked for.</remarks>
public sealed class AndroidObject : IDisposable
{
    private AndroidRuntimeObject? _target;

    /// <summary>Constructs a new runtime object of the named class with the given constructor arguments.</summary>
    public AndroidObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        var definition = AndroidRuntime.Find(className) ?? throw AndroidRuntimeException.ClassNotFound(className);
        _target = definition.Construct(AndroidValues.ToRuntime(args));
    }

    /// <summary>Wraps an object a stand-in plays, so that it can be handed to managed code.</summary>
    public AndroidObject(AndroidRuntimeObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
    }

    /// <summary>The runtime class of the object.</summary>
    public string ClassName => Target.ClassName;

    /// <summary>The played object behind the handle.</summary>
    public AndroidRuntimeObject Target => _target ?? throw new ObjectDisposedException(nameof(AndroidObject), "The handle on the Android object was released.");

    /// <summary>Calls an instance method and returns its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[]? args)
    {
        var target = Target;
        return AndroidValues.Convert<T>(target.Invoke(method, AndroidValues.ToRuntime(args)), target.ClassName, method);
    }

    /// <summary>Calls an instance method and drops its result.</summary>
    public void Call(string method, params object?[]? args) => Target.Invoke(method, AndroidValues.ToRuntime(args));

    /// <summary>Reads an instance field as <typeparamref name="T"/>.</summary>
    public T Get<T>(string field)
    {
        var target = Target;
        return AndroidValues.Convert<T>(target.GetField(field), target.ClassName, field);
    }

    /// <summary>Writes an instance field.</summary>
    public void Set<T>(string field, T value) => Target.SetField(field, AndroidValues.ToRuntime([value])[0]);

    /// <summary>Releases the handle; later calls through it throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => _target = null;
}
