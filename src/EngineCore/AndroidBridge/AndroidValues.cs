namespace EngineCore.AndroidBridge;

/// <summary>Moves values across the bridge: handles become played objects going in, played objects become handles coming out.</summary>
internal static class AndroidValues
{
    public static object?[] ToRuntime(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) result[i] = ToRuntime(args[i]);
        return result;
    }

    private static object? ToRuntime(object? value) => value switch
    {
        AndroidObject handle => handle.Target,
        AndroidObject[] handles => Array.ConvertAll(handles, h => h?.Target),
        _ => value,
    };

    public static object?[] ToManaged(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) result[i] = args[i] is AndroidRuntimeObject o ? new AndroidObject(o) : args[i];
        return result;
    }

    /// <summary>The result of a member as the caller asked for it; a wrong kind fails as the runtime does for a wrong signature.</summary>
    public static T Convert<T>(object? value, string className, string member)
    {
        if (value is AndroidRuntimeObject played && (typeof(T) == typeof(AndroidObject) || typeof(T) == typeof(object)))
            return (T)(object)new AndroidObject(played);
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw AndroidRuntimeException.NoSuchMethod(className, member, $"returns null, which is not a {typeof(T).Name}");
        }
        if (value is T typed) return typed;
        throw AndroidRuntimeException.NoSuchMethod(className, member,
            $"returns a {DescribeKind(value)}, not a {typeof(T).Name}");
    }

    private static string DescribeKind(object value) => value is AndroidRuntimeObject o ? o.ClassName : value.GetType().Name;
}
