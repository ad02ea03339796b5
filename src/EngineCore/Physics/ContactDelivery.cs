namespace EngineCore;

/// <summary>Calls contact callbacks on every script component of a receiving object (and of its rigid body's object).</summary>
/// <remarks>Disabled components get them too, so a contact can enable a component; destroyed ones do not.
/// A failing callback is logged and the others still run.</remarks>
internal static class ContactDelivery
{
    [ProcessConstant("a scratch list emptied by each delivery")]
    private static readonly List<ScriptComponent> s_buffer = [];

    public static void Deliver(GameObject receiver, GameObject? bodyObject, Action<ScriptComponent> call)
    {
        Collect(receiver);
        if (bodyObject is not null && bodyObject != receiver) Collect(bodyObject);
        // Callbacks may add or destroy components; work on a copy of this delivery's receivers.
        var start = 0;
        var end = s_buffer.Count;
        for (var i = start; i < end; i++)
        {
            var c = s_buffer[i];
            if (c.IsDestroyed || !c.Awakened || c is Collider or Collider2D or Rigidbody or Rigidbody2D) continue;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{c.GetType().Name} contact callback on {c.Name}");
            }
        }
        s_buffer.Clear();
    }

    private static void Collect(GameObject go)
    {
        if (go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptComponent s) s_buffer.Add(s);
        }
    }
}
