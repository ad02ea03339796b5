namespace EngineCore.AndroidBridge;

/// <summary>An object of the Android runtime as a stand-in plays it: instance methods and fields by name.</summary>
/// <remarks>Derived classes define their members in their constructor. Members may be called from any thread,
/// so a played object keeps its own state thread-safe.</remarks>
public class AndroidRuntimeObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<object?> Get, Action<object?>? Set)> _fields = new(StringComparer.Ordinal);

    /// <summary>Makes an object of the named runtime class with no members yet.</summary>
    public AndroidRuntimeObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The runtime class the object belongs to.</summary>
    public string ClassName { get; }

    /// <summary>Adds an instance method; its body receives the unwrapped arguments and returns the result or null.</summary>
    protected void DefineMethod(string name, Func<object?[], object?> body) => _methods[name] = body;

    /// <summary>Adds an instance field; without a setter the field is read-only.</summary>
    protected void DefineField(string name, Func<object?> get, Action<object?>? set = null) => _fields[name] = (get, set);

    /// <summary>Calls an instance method by name with unwrapped arguments.</summary>
    public object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
            throw AndroidRuntimeException.NoSuchMethod(ClassName, method, "no such method");
        return body(args);
    }

    /// <summary>Reads an instance field by name.</summary>
    public object? GetField(string field)
    {
        if (!_fields.TryGetValue(field, out var f))
            throw AndroidRuntimeException.NoSuchField(ClassName, field, "no such field");
        return f.Get();
    }

    /// <summary>Writes an instance field by name.</summary>
    public void SetField(string field, object? value)
    {
        if (!_fields.TryGetValue(field, out var f))
            throw AndroidRuntimeException.NoSuchField(ClassName, field, "no such field");
        if (f.Set is null)
            throw AndroidRuntimeException.NoSuchField(ClassName, field, "the field is final");
        f.Set(value);
    }

    public override string ToString() => ClassName + "@" + GetHashCode().ToString("x8");
}
