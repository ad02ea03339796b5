namespace EngineCore;

/// <summary>Objects waiting for the frame's destroy step.</summary>
internal static class DestroyQueue
{
    public static void Enqueue(Object obj)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) obj.DestroyNow();
        else engine.DestroyRequests.Enqueue(obj);
    }

    public static void EnqueueDelayed(Object obj, double scaledTime)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) obj.DestroyNow();
        else engine.DelayedDestroys.Add((obj, scaledTime));
    }
}
