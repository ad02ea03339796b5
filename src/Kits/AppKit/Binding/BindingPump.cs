using EngineCore;

namespace AppKit;

/// <summary>Refreshes the bindings of every live context on an active object, once per frame in the kit pump.</summary>
internal static class BindingPump
{
    private static readonly List<BindingContext> s_contexts = [];
    private static Engine? s_installedOn;

    public static void Add(BindingContext context)
    {
        var engine = Engine.Current;
        if (!ReferenceEquals(s_installedOn, engine))
        {
            s_installedOn = engine;
            s_contexts.Clear();
            engine.AddPump(BindingContext.PumpOrder, Run);
        }
        s_contexts.Add(context);
    }

    public static void Remove(BindingContext context) => s_contexts.Remove(context);

    private static void Run()
    {
        foreach (var context in s_contexts.ToArray())
        {
            if (!context.IsDisposed && context.Owner.ActiveInHierarchy) context.Refresh();
        }
    }

    /// <summary>Forgets the contexts and the engine the pump joined, as a new process would start.</summary>
    public static void ResetProcessState()
    {
        s_contexts.Clear();
        s_installedOn = null;
    }
}
