namespace LuaKit.Modules;

/// <summary>The native modules' holder of process-wide state, for the framework's process-state list: the sproto
/// schemas the scripts made. The modules know no engine, so the framework gives it its place.</summary>
public static class LuaModulesProcessState
{
    /// <summary>The owner of the sproto schemas and saved slots.</summary>
    public static Type SprotoOwner => typeof(Sproto.SprotoHandles);

    /// <summary>Forgets every sproto schema and saved slot.</summary>
    public static void ForgetSproto() => Sproto.SprotoHandles.ResetProcessState();
}
