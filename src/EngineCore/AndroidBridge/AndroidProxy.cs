using System.Reflection;

namespace EngineCore.AndroidBridge;

/// <summary>A managed implementation of an Android runtime interface: the runtime calls its methods by name.</summary>
/// <remarks>Derived classes declare public methods whose names and parameter counts match the interface's methods exactly.
/// The runtime calls them on its own threads, never on the engine's main thread unless it says so.</remarks>
public abstract class AndroidProxy
{
    /// <summary>Makes a proxy for the interface of that full name.</summary>
    protected AndroidProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
        var definition = AndroidRuntime.Find(interfaceName);
        Interface = definition is { IsInterface: true } ? new AndroidClass(definition) : null;
    }

    /// <summary>The full name of the interface the proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>A handle on the interface's class, or null when the runtime has no such interface.</summary>
    public AndroidClass? Interface { get; }

    /// <summary>Calls the method of that exact name with the runtime's arguments; played objects arrive as handles.</summary>
    /// <returns>The method's result, or null for a method without one.</returns>
    public object? Invoke(string methodName, params object?[]? args)
    {
        var managed = AndroidValues.ToManaged(args);
        var method = FindMethod(methodName, managed)
            ?? throw AndroidRuntimeException.NoSuchMethod(InterfaceName, methodName,
                $"{GetType().Name} has no public method of that name taking {managed.Length} argument(s)");
        try
        {
            return method.Invoke(this, managed);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private MethodInfo? FindMethod(string name, object?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            var parameters = m.GetParameters();
            if (parameters.Length != args.Length) continue;
            var fits = true;
            for (var i = 0; i < args.Length && fits; i++)
            {
                var type = parameters[i].ParameterType;
                fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(args[i]);
            }
            if (fits) return m;
        }
        return null;
    }
}
