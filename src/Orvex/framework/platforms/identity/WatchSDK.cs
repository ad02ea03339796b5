using EngineCore.Scripting;

/// <summary>The watch plug-in, which has no behaviour on this platform.</summary>
[LuaNoBinding]
public class WatchSDK
{
}
