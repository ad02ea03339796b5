namespace EngineCore;

/// <summary>The engine's sprite-atlas requests: when content needs an atlas that is not loaded, the request goes to
/// whoever handles <see cref="AtlasRequested"/>, who loads it and hands it to the callback.</summary>
/// <remarks>Main thread only.</remarks>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> s_registered = new(StringComparer.Ordinal);

    /// <summary>Raised with an atlas name and the callback that takes the loaded atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Raised when an atlas was handed over.</summary>
    public static event Action<SpriteAtlas>? AtlasRegistered;

    /// <summary>Asks for an atlas by name; false when it is not loaded and nobody handles requests.</summary>
    public static bool RequestAtlas(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_registered.TryGetValue(name, out var atlas) && IsAlive(atlas)) return true;
        var handlers = AtlasRequested;
        if (handlers is null)
        {
            EngineLog.Warning($"The sprite atlas \"{name}\" was requested, but nothing handles atlas requests.");
            return false;
        }
        handlers(name, a => Register(name, a));
        return true;
    }

    /// <summary>The atlas handed over under a name, or null.</summary>
    public static SpriteAtlas? GetAtlas(string name) =>
        s_registered.TryGetValue(name, out var atlas) && IsAlive(atlas) ? atlas : null;

    private static bool IsAlive(SpriteAtlas atlas) => Object.IsAlive(atlas);

    private static void Register(string name, SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        s_registered[name] = atlas;
        AtlasRegistered?.Invoke(atlas);
    }

    internal static void Reset()
    {
        s_registered.Clear();
        AtlasRequested = null;
        AtlasRegistered = null;
    }
}
