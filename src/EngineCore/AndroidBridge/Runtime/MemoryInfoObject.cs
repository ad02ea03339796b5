
namespace EngineCore.AndroidBridge;

/// <summary>The memory record the activity manager fills: available and total bytes, the low-memory threshold and flag.</summary>
internal sealed class MemoryInfoObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.app.ActivityManager$MemoryInfo";

    private long _availMem;
    private long _totalMem;
    private long _threshold;
    private bool _lowMemory;

    public MemoryInfoObject() : base(JavaClassName)
    {
        DefineField("availMem", () => Interlocked.Read(ref _availMem), v => Interlocked.Exchange(ref _availMem, Expect<long>(v, "availMem")));
        DefineField("totalMem", () => Interlocked.Read(ref _totalMem), v => Interlocked.Exchange(ref _totalMem, Expect<long>(v, "totalMem")));
        DefineField("threshold", () => Interlocked.Read(ref _threshold), v => Interlocked.Exchange(ref _threshold, Expect<long>(v, "threshold")));
        DefineField("lowMemory", () => Volatile.Read(ref _lowMemory), v => Volatile.Write(ref _lowMemory, Expect<bool>(v, "lowMemory")));
    }

    public void Fill(MemoryFacts facts)
    {
        Interlocked.Exchange(ref _availMem, facts.AvailableBytes);
        Interlocked.Exchange(ref _totalMem, facts.TotalBytes);
        // Android reports low memory below a threshold; a twentieth of the total is a typical figure.
        var threshold = facts.TotalBytes / 20;
        Interlocked.Exchange(ref _threshold, threshold);
        Volatile.Write(ref _lowMemory, facts.AvailableBytes < threshold);
    }

    private T Expect<T>(object? value, string field) =>
        value is T t ? t : throw AndroidRuntimeException.NoSuchField(ClassName, field, $"takes a {typeof(T).Name}");
}
