namespace EngineCore.AndroidBridge;

/// <summary>A failure raised inside the Android runtime (a missing class, method or field, or an exception thrown there).</summary>
public sealed class AndroidRuntimeException : Exception
{
    /// <summary>Makes the failure with the runtime's exception class and its message.</summary>
    public AndroidRuntimeException(string javaClassName, string message, Exception? inner = null)
        : base($"{javaClassName}: {message}", inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The runtime's exception class, such as "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    /// <summary>The runtime's failure for a class it does not have.</summary>
    public static AndroidRuntimeException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);

    /// <summary>The runtime's failure for a method that does not exist with the arguments or result asked for.</summary>
    public static AndroidRuntimeException NoSuchMethod(string className, string method, string why) =>
        new("java.lang.NoSuchMethodError", $"{className}.{method}: {why}");

    /// <summary>The runtime's failure for a field that does not exist or cannot be written.</summary>
    public static AndroidRuntimeException NoSuchField(string className, string field, string why) =>
        new("java.lang.NoSuchFieldError", $"{className}.{field}: {why}");
}
