namespace EngineCore.AndroidBridge;

/// <summary>Checks the boxed arguments a played runtime member receives, failing as the runtime does on a wrong signature.</summary>
public static class AndroidArguments
{
    /// <summary>Fails unless exactly <paramref name="count"/> arguments were passed.</summary>
    public static void ExpectCount(object?[] args, int count, string className, string member)
    {
        if (args.Length != count)
            throw AndroidRuntimeException.NoSuchMethod(className, member, $"takes {count} argument(s), {args.Length} given");
    }

    /// <summary>The argument at <paramref name="index"/> as a <typeparamref name="T"/> (null allowed for reference types).</summary>
    public static T? Get<T>(object?[] args, int index, string className, string member)
    {
        if (index >= args.Length)
            throw AndroidRuntimeException.NoSuchMethod(className, member, $"argument {index + 1} is missing");
        var value = args[index];
        if (value is null)
        {
            if (default(T) is not null)
                throw AndroidRuntimeException.NoSuchMethod(className, member, $"argument {index + 1} must be a {typeof(T).Name}, not null");
            return default;
        }
        if (value is T typed) return typed;
        throw AndroidRuntimeException.NoSuchMethod(className, member,
            $"argument {index + 1} must be a {typeof(T).Name}, not a {value.GetType().Name}");
    }
}
