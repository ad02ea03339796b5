namespace EngineCore;

public sealed partial class Engine
{
    private sealed class Hook(int order, Action action, List<Hook> owner) : IDisposable
    {
        public readonly int Order = order;
        public readonly Action Action = action;
        public bool Removed;

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            owner.Remove(this);
        }
    }

    private static IDisposable AddHook(List<Hook> list, int order, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var hook = new Hook(order, action, list);
        var i = list.Count;
        while (i > 0 && list[i - 1].Order > order) i--;
        list.Insert(i, hook);
        return hook;
    }

    /// <summary>Takes the error of a hook that raised (a draw hook, pump or fixed-step hook) with what the hook was
    /// (as "a pump (Engine.AddPump)"), in place of the engine's log line, when set (a run that counts it as its own
    /// failure); true when taken. A draw hook is removed either way, a pump or fixed-step hook is called again.</summary>
    public Func<Exception, string, bool>? HookFailureHandler { get; set; }

    // A draw hook that raised once would raise again each frame: it is said once and not called again. A pump or
    // fixed-step hook that raised is said and called again: a kit's pump outlives one bad frame.
    private void HookFailed(List<Hook> list, Hook hook, Exception error, string what)
    {
        var removed = list == _drawHooks;
        if (removed) hook.Dispose();
        if (HookFailureHandler?.Invoke(error, what) == true) return;
        EngineLog.Exception(error, removed
            ? $"A draw hook raised and is removed: {error.Message}"
            : $"{what} raised and is called again: {error.Message}");
    }

    // what: the hook's kind as the failure handler and the log say it ("a pump (Engine.AddPump)").
    private void RunHooks(List<Hook> list, string what)
    {
        // Walk by index: a hook may remove itself or add another while it runs.
        for (var i = 0; i < list.Count; i++)
        {
            var hook = list[i];
            try
            {
                hook.Action();
            }
            catch (Exception ex)
            {
                HookFailed(list, hook, ex, what);
            }
            if (i >= list.Count || list[i] != hook) i = list.IndexOf(hook) is var j and >= 0 ? j : i - 1;
        }
    }
}
