namespace EngineCore;

/// <summary>The engine's rules for creation, enable, disable and destruction steps of script components.</summary>
internal static class Lifecycle
{
    /// <summary>While set, new components wait for <see cref="ActivateTree"/> (a scene file is being read).</summary>
    [ProcessConstant("true only while a scene file is read; the reader puts it back")]
    public static bool Suspended { get; set; }

    public static void OnAdded(ScriptComponent c)
    {
        if (Suspended || !c.GameObject.ActiveInHierarchy) return;
        DoAwake(c);
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) DoEnable(c);
    }

    public static void OnObjectActivated(GameObject go)
    {
        if (Suspended) return;
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not ScriptComponent c || c.IsDestroyed) continue;
            if (!c.Awakened) DoAwake(c);
            if (c.Enabled && !c.EnabledInEffect && !c.IsDestroyed && go.ActiveInHierarchy) DoEnable(c);
        }
    }

    public static void OnObjectDeactivated(GameObject go)
    {
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not ScriptComponent c) continue;
            if (c.EnabledInEffect) DoDisable(c);
            // Engines stop an object's routines when it goes inactive.
            c.StopAllRoutines();
        }
    }

    /// <summary>Runs creation and enable steps for a tree made while suspended, in hierarchy order.</summary>
    public static void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        OnObjectActivated(go);
        foreach (var child in go.Transform.Children.ToArray()) ActivateTree(child.GameObject);
    }

    public static void OnEnabledChanged(ScriptComponent c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.Awakened) return;
        if (c.Enabled && !c.EnabledInEffect) DoEnable(c);
        else if (!c.Enabled && c.EnabledInEffect) DoDisable(c);
    }

    public static void OnDestroying(ScriptComponent c)
    {
        if (c.EnabledInEffect) DoDisable(c);
        var engine = Engine.CurrentOrNull;
        c.StopAllRoutines();
        engine?.DelayedCalls.Cancel(c, null);
        engine?.AppEventReceivers.Remove(c);
        if (c.Awakened) Guard(c, static c => c.OnDestroy());
        else Guard(c, static c => c.OnDestroyNeverAwakened());
    }

    private static void DoAwake(ScriptComponent c)
    {
        c.Awakened = true;
        if ((c.Callbacks & (CallbackMask.Pause | CallbackMask.Focus)) != 0) Engine.Current.AppEventReceivers.Add(c);
        Guard(c, static c => c.Awake());
    }

    private static void DoEnable(ScriptComponent c)
    {
        c.EnabledInEffect = true;
        Guard(c, static c => c.OnEnable());
        if (c.IsDestroyed || !c.EnabledInEffect) return;
        var engine = Engine.Current;
        if (!c.Started)
        {
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                engine.PendingStart.Add(c);
            }
        }
        else
        {
            engine.Subscribe(c);
        }
    }

    private static void DoDisable(ScriptComponent c)
    {
        c.EnabledInEffect = false;
        Engine.CurrentOrNull?.Unsubscribe(c);
        Guard(c, static c => c.OnDisable());
    }

    /// <summary>Runs a step, logging its failure as engines do, so one faulty component cannot stop the others.</summary>
    public static void Guard(ScriptComponent c, Action<ScriptComponent> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{c.GetType().Name} on {c.Name}");
        }
    }
}
