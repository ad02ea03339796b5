namespace EngineCore;

/// <summary>Method calls by name that wait for a time in scaled seconds (or, when asked, unscaled seconds, which a
/// time scale of 0 does not stop), optionally repeating.</summary>
internal sealed class DelayedCalls(Engine engine)
{
    private sealed class Entry(ScriptComponent owner, string method, double due, float repeat, bool unscaled)
    {
        public readonly ScriptComponent Owner = owner;
        public readonly string Method = method;
        public double Due = due;
        public readonly float Repeat = repeat;
        public readonly bool Unscaled = unscaled;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];

    public void Add(ScriptComponent owner, string method, float delay, float repeat, bool unscaled) =>
        _entries.Add(new Entry(owner, method, Now(unscaled) + Math.Max(0f, delay), repeat, unscaled));

    private double Now(bool unscaled) => unscaled ? engine.UnscaledTimeNow : engine.ScaledTime;

    public void Cancel(ScriptComponent owner, string? method)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (method is null || e.Method == method)) e.Cancelled = true;
        }
    }

    public bool IsWaiting(ScriptComponent owner, string method)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        }
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || Now(e.Unscaled) < e.Due) continue;
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
            try
            {
                MethodCalls.FindParameterless(e.Owner.GetType(), e.Method).Invoke(e.Owner, null);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException, $"delayed call {e.Method} of {e.Owner.Name}");
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
