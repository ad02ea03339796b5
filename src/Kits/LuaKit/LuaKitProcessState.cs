namespace LuaKit;

/// <summary>LuaKit's holders of process-wide state, for the framework's process-state list: the directory of running
/// Lua environments and the chunk key. LuaKit knows no engine, so the framework gives each its place.</summary>
public static class LuaKitProcessState
{
    /// <summary>The owner of the directory of running environments; each environment leaves it when disposed.</summary>
    public static Type EnvironmentsOwner => typeof(Runtime.EnvDirectory);

    /// <summary>Forgets every environment, once none of them runs any more.</summary>
    public static void ForgetEnvironments() => Runtime.EnvDirectory.ResetProcessState();

    /// <summary>The owner of the chunk key.</summary>
    public static Type ChunkKeyOwner => typeof(LuaChunkCodec);

    /// <summary>Puts the default chunk key back.</summary>
    public static void ResetChunkKey() => LuaChunkCodec.ResetKey();
}
