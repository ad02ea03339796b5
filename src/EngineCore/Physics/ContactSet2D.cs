namespace EngineCore;

/// <summary>The 2D colliders and their running contacts.</summary>
internal sealed class ContactSet2D : ContactSet<Collider2D, Shape2D, Vector2, Collision2D>
{
    protected override Shape2D WorldShape(Collider2D c) => c.WorldShape();

    protected override bool IsTrigger(Collider2D c) => c.IsTrigger;

    protected override ScriptComponent? Body(Collider2D c, out bool kinematic)
    {
        var body = c.AttachedRigidbody;
        kinematic = body?.IsKinematic ?? false;
        return body;
    }

    protected override Collision2D NewCollision(Collider2D other, IReadOnlyList<Vector2> points) => new(other, points);

    protected override void Trigger(ScriptComponent s, Collider2D other, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: s.OnTriggerEnter2D(other); break;
            case ContactPhase.Stay: s.OnTriggerStay2D(other); break;
            default: s.OnTriggerExit2D(other); break;
        }
    }

    protected override void Collide(ScriptComponent s, Collision2D record, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: s.OnCollisionEnter2D(record); break;
            case ContactPhase.Stay: s.OnCollisionStay2D(record); break;
            default: s.OnCollisionExit2D(record); break;
        }
    }
}
