using System.Collections.Concurrent;

namespace EngineCore.AndroidBridge;

/// <summary>An Android runtime bundle of text values by key, as stand-ins hand them to the game; the shared empty one cannot be changed.</summary>
public sealed class AndroidBundle : AndroidRuntimeObject
{
    /// <summary>The runtime class of bundles.</summary>
    public const string JavaClassName = "android.os.Bundle";

    private readonly ConcurrentDictionary<string, string?> _values = new(StringComparer.Ordinal);

    /// <summary>The shared empty bundle ("EMPTY").</summary>
    [ProcessConstant("a frozen empty bundle: nothing can be put in it")]
    public static AndroidBundle Empty { get; } = new(frozen: true);

    /// <summary>Makes a bundle; a frozen one refuses writes.</summary>
    public AndroidBundle(bool frozen = false) : base(JavaClassName)
    {
        DefineMethod("getString", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "getString");
            var key = AndroidArguments.Get<string>(args, 0, ClassName, "getString");
            return key is not null && _values.TryGetValue(key, out var v) ? v : null;
        });
        DefineMethod("containsKey", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "containsKey");
            var key = AndroidArguments.Get<string>(args, 0, ClassName, "containsKey");
            return key is not null && _values.ContainsKey(key);
        });
        DefineMethod("putString", args =>
        {
            AndroidArguments.ExpectCount(args, 2, ClassName, "putString");
            if (frozen) throw new AndroidRuntimeException("java.lang.UnsupportedOperationException", "the empty bundle cannot be changed");
            Put(AndroidArguments.Get<string>(args, 0, ClassName, "putString") ?? "", AndroidArguments.Get<string>(args, 1, ClassName, "putString"));
            return null;
        });
        IsFrozen = frozen;
    }

    /// <summary>Whether the bundle refuses writes.</summary>
    public bool IsFrozen { get; }

    /// <summary>Sets a text value, as a stand-in fills the bundles it hands to the game.</summary>
    public void Put(string key, string? value)
    {
        if (IsFrozen) throw new InvalidOperationException("The shared empty bundle cannot be changed.");
        _values[key] = value;
    }
}
