namespace EngineCore.AndroidBridge;

/// <summary>How a stand-in plays one Android runtime class: its static fields and methods, its constructor, or an interface.</summary>
/// <remarks>Bodies may run on any thread. Define everything before the definition is registered.</remarks>
public sealed class AndroidClassDefinition
{
    private readonly Dictionary<string, Func<object?[], object?>> _staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<object?> Get, Action<object?>? Set)> _staticFields = new(StringComparer.Ordinal);
    private Func<object?[], AndroidRuntimeObject>? _constructor;

    /// <summary>Starts the definition of a class (or, with <paramref name="isInterface"/>, an interface) of that full name.</summary>
    public AndroidClassDefinition(string name, bool isInterface = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        IsInterface = isInterface;
    }

    /// <summary>The class's full name, such as "android.os.Bundle"; nested classes use '$'.</summary>
    public string Name { get; }

    /// <summary>Whether this is an interface, which proxies implement.</summary>
    public bool IsInterface { get; }

    /// <summary>Adds a static method; its body receives the unwrapped arguments.</summary>
    public AndroidClassDefinition StaticMethod(string name, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _staticMethods[name] = body;
        return this;
    }

    /// <summary>Adds a static field; without a setter it is read-only.</summary>
    public AndroidClassDefinition StaticField(string name, Func<object?> get, Action<object?>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _staticFields[name] = (get, set);
        return this;
    }

    /// <summary>Sets how a new object of the class is made from the unwrapped constructor arguments.</summary>
    public AndroidClassDefinition Constructor(Func<object?[], AndroidRuntimeObject> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _constructor = make;
        return this;
    }

    internal object? InvokeStatic(string method, object?[] args)
    {
        if (!_staticMethods.TryGetValue(method, out var body))
            throw AndroidRuntimeException.NoSuchMethod(Name, method, "no such static method");
        return body(args);
    }

    internal object? GetStatic(string field)
    {
        if (!_staticFields.TryGetValue(field, out var f))
            throw AndroidRuntimeException.NoSuchField(Name, field, "no such static field");
        return f.Get();
    }

    internal void SetStatic(string field, object? value)
    {
        if (!_staticFields.TryGetValue(field, out var f))
            throw AndroidRuntimeException.NoSuchField(Name, field, "no such static field");
        if (f.Set is null) throw AndroidRuntimeException.NoSuchField(Name, field, "the field is final");
        f.Set(value);
    }

    internal AndroidRuntimeObject Construct(object?[] args)
    {
        if (IsInterface) throw new AndroidRuntimeException("java.lang.InstantiationException", $"{Name} is an interface");
        if (_constructor is null) throw AndroidRuntimeException.NoSuchMethod(Name, "<init>", "no public constructor");
        return _constructor(args);
    }
}
