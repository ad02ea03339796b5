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

    private static void RunHooks(List<Hook> list)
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
                EngineLog.Exception(ex, "frame hook");
            }
            if (i >= list.Count || list[i] != hook) i = list.IndexOf(hook) is var j and >= 0 ? j : i - 1;
        }
    }
}
