using EngineCore;
using Orvex.Framework.LuaBridge;

namespace Orvex.Quz305.Extensions;

/// <summary>How scripts add and find script components and test engine objects for destruction.</summary>
public static class GameObjectExtension
{
    /// <summary>Adds a <see cref="LuaBehaviour"/> running <paramref name="luaScript"/> and initialises it at once (with
    /// "Awake" and "Enable" when the object is active).</summary>
    public static LuaBehaviour AddLuaBehaviour(this GameObject gameObject, string luaScript)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        // The creation and enable steps run inside AddComponent, before the module is named, and do nothing.
        var behaviour = gameObject.AddComponent<LuaBehaviour>();
        behaviour.script = new LuaScriptReference { Filename = luaScript };
        behaviour.Initialize(true);
        return behaviour;
    }

    /// <summary><see cref="AddLuaBehaviour(GameObject, string)"/> on the object of <paramref name="behaviour"/>.</summary>
    public static LuaBehaviour AddLuaBehaviour(this ScriptComponent behaviour, string luaScript)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return behaviour.GameObject.AddLuaBehaviour(luaScript);
    }

    /// <summary>With no module name the object's first live <see cref="LuaBehaviour"/>; otherwise the first, in component
    /// order, running <paramref name="luaScript"/> (ordinal); null when there is none.</summary>
    public static LuaBehaviour? GetLuaBehaviour(this GameObject gameObject, string? luaScript)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (string.IsNullOrEmpty(luaScript))
        {
            var first = gameObject.GetComponent<LuaBehaviour>();
            return EngineCore.Object.IsAlive(first) ? first : null;
        }
        foreach (var component in gameObject.Components)
        {
            if (component is LuaBehaviour behaviour && string.Equals(behaviour.script?.Filename, luaScript, StringComparison.Ordinal))
                return behaviour;
        }
        return null;
    }

    /// <summary><see cref="GetLuaBehaviour(GameObject, string)"/> on the object of <paramref name="behaviour"/>.</summary>
    public static LuaBehaviour? GetLuaBehaviour(this ScriptComponent behaviour, string? luaScript)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return behaviour.GameObject.GetLuaBehaviour(luaScript);
    }

    /// <summary>True when the object is null or destroyed.</summary>
    public static bool IsNull(this GameObject? gameObject) => !EngineCore.Object.IsAlive(gameObject);

    /// <summary>True when the component is null or destroyed.</summary>
    public static bool IsNull(this Component? component) => !EngineCore.Object.IsAlive(component);
}
