using AppKit;
using UiKit;

namespace Orvex.Quz305.Extensions;

/// <summary>Data binding on user-interface components, through the game object behind each.</summary>
public static class GComponentExtension
{
    /// <summary>The data-binding context of the component's game object.</summary>
    public static AppKit.BindingContext BindingContext(this GComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return AppKit.BindingContext.For(component.GameObject);
    }

    /// <summary>A new Lua binding set for the component's game object.</summary>
    public static LuaBindingSet CreateBindingSet(this GComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new LuaBindingSet(component.GameObject);
    }
}
