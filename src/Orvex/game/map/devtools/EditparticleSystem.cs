using EngineCore;

/// <summary>Developer placeholder for a particle system; it does nothing.</summary>
public class EditparticleSystem : ScriptComponent
{
}
