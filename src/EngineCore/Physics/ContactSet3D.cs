namespace EngineCore;

/// <summary>The 3D colliders and their running contacts.</summary>
internal sealed class ContactSet3D : ContactSet<Collider, Shape3D, Vector3, Collision>
{
    protected override Shape3D WorldShape(Collider c) => c.WorldShape();

    protected override bool IsTrigger(Collider c) => c.IsTrigger;

    protected override ScriptComponent? Body(Collider c, out bool kinematic)
    {
        var body = c.AttachedRigidbody;
        kinematic = body?.IsKinematic ?? false;
        return body;
    }

    protected override Collision NewCollision(Collider other, IReadOnlyList<Vector3> points) => new(other, points);

    protected override void Trigger(ScriptComponent s, Collider other, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: s.OnTriggerEnter(other); break;
            case ContactPhase.Stay: s.OnTriggerStay(other); break;
            default: s.OnTriggerExit(other); break;
        }
    }

    protected override void Collide(ScriptComponent s, Collision record, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: s.OnCollisionEnter(record); break;
            case ContactPhase.Stay: s.OnCollisionStay(record); break;
            default: s.OnCollisionExit(record); break;
        }
    }
}
