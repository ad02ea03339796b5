namespace EngineCore;

/// <summary>Finds the contacts of the enabled colliders after each fixed step and calls enter, stay and exit on the
/// script components of both objects: 2D and 3D, triggers and collisions.</summary>
/// <remarks>Main thread only. Per step: exits (contacts that ended, or whose collider was disabled or destroyed),
/// then enters, then stays, each in the order the contacts were found. A sweep along x keeps the search near linear.</remarks>
internal static class PhysicsWorld
{
    private static readonly ContactSet2D s_2d = new();
    private static readonly ContactSet3D s_3d = new();

    public static void Add(Collider2D c) => s_2d.Add(c);

    public static void Remove(Collider2D c) => s_2d.Remove(c);

    public static void Add(Collider c) => s_3d.Add(c);

    public static void Remove(Collider c) => s_3d.Remove(c);

    /// <summary>The engine's fixed-step hook.</summary>
    public static void Step()
    {
        s_2d.Step();
        s_3d.Step();
    }

    public static void Reset()
    {
        s_2d.Reset();
        s_3d.Reset();
    }

    /// <summary>Whether a pair reports contacts at all: a trigger needs any rigid body, a collision a non-kinematic one;
    /// colliders of one body never touch each other.</summary>
    public static bool Reports(bool trigger, ScriptComponent? bodyA, bool kinematicA, ScriptComponent? bodyB, bool kinematicB)
    {
        if (bodyA is not null && bodyA == bodyB) return false;
        if (trigger) return bodyA is not null || bodyB is not null;
        return (bodyA is not null && !kinematicA) || (bodyB is not null && !kinematicB);
    }
}
