using LuaKit.Binding;

namespace LuaKit;

public sealed partial class LuaEnv
{
    /// <summary>Builds the metatable that objects of <paramref name="type"/> get in this environment, as the first push of
    /// one would; the members it collects are kept for the process, so a later environment builds its own faster.</summary>
    /// <remarks>Touches no object of the type and runs none of its code.</remarks>
    public void PrepareType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckUsable();
        MetatableRef(LuaBindings.IdOf(type), type);
    }
}
