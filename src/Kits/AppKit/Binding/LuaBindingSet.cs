using EngineCore;

namespace AppKit;

/// <summary>The binding set scripts make for a game object: Lua tables serve as data contexts and targets (read and
/// written through their indexer) and Lua functions as expressions and conversions.</summary>
public sealed class LuaBindingSet : BindingSet
{
    /// <summary>Makes a set that builds into the binding context of <paramref name="owner"/>.</summary>
    public LuaBindingSet(GameObject owner) : base(BindingContext.For(owner))
    {
    }
}
