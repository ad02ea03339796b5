using EngineCore;

namespace Sdks;

/// <summary>What the stand-ins were asked and what they answered in this run of the engine, for tests and diagnosis.</summary>
/// <remarks>Any thread. A new engine starts an empty journal.</remarks>
public static class SdkJournal
{
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    private static readonly PerEngine<Entries> s_entries = new(() => new Entries());

    /// <summary>Every entry so far, oldest first.</summary>
    public static IReadOnlyList<SdkCall> Calls
    {
        get
        {
            var e = s_entries.Value;
            lock (e.List) return e.List.ToArray();
        }
    }

    /// <summary>The entries of one operation (such as "attribution.pause"), oldest first.</summary>
    public static IReadOnlyList<SdkCall> Of(string operation) => Calls.Where(c => c.Operation == operation).ToArray();

    /// <summary>Forgets every entry.</summary>
    public static void Clear()
    {
        var e = s_entries.Value;
        lock (e.List) e.List.Clear();
    }

    internal static SdkCall Add(string operation, string detail)
    {
        var e = s_entries.Value;
        lock (e.List)
        {
            var call = new SdkCall(++e.Sequence, operation, detail, Environment.CurrentManagedThreadId, Engine.IsMainThread);
            e.List.Add(call);
            return call;
        }
    }

    private sealed class Entries
    {
        public readonly List<SdkCall> List = [];
        public long Sequence;
    }
}
