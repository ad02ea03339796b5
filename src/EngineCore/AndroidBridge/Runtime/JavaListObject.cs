namespace EngineCore.AndroidBridge;

/// <summary>A read-only runtime list: its size and its elements by index.</summary>
internal sealed class JavaListObject : AndroidRuntimeObject
{
    public const string JavaClassName = "java.util.ArrayList";

    public JavaListObject(IReadOnlyList<object?> items) : base(JavaClassName)
    {
        DefineMethod("size", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "size"); return items.Count; });
        DefineMethod("get", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "get");
            var index = AndroidArguments.Get<int>(args, 0, ClassName, "get");
            if (index < 0 || index >= items.Count)
                throw new AndroidRuntimeException("java.lang.IndexOutOfBoundsException", $"Index {index} out of bounds for length {items.Count}");
            return items[index];
        });
    }
}
