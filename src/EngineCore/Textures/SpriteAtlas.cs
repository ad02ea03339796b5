namespace EngineCore;

/// <summary>A named set of sprites packed in shared textures.</summary>
public sealed class SpriteAtlas : Object
{
    private readonly List<Sprite> _sprites;

    /// <summary>Makes an atlas from sprites.</summary>
    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name ?? string.Empty;
        _sprites = [.. sprites];
    }

    /// <summary>Number of sprites.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>The first sprite of a name, or null.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprites) if (s.Name == name) return s;
        return null;
    }

    /// <summary>All sprites in order.</summary>
    public Sprite[] GetSprites() => [.. _sprites];
}
