using System.Text.Json.Serialization;

namespace EngineCore;

/// <summary>One sprite of a texture asset's sprite sheet, as a bundle index describes it: a rectangle in texture
/// pixels from the top-left corner and a pivot as fractions of the rectangle from its top-left corner.</summary>
public sealed record BundleSprite
{
    /// <summary>The sprite's name, unique within its sheet.</summary>
    [JsonPropertyName("name"), JsonRequired]
    public string Name { get; init; } = string.Empty;

    [JsonPropertyName("x"), JsonRequired]
    public int X { get; init; }

    [JsonPropertyName("y"), JsonRequired]
    public int Y { get; init; }

    [JsonPropertyName("width"), JsonRequired]
    public int Width { get; init; }

    [JsonPropertyName("height"), JsonRequired]
    public int Height { get; init; }

    // Settable, not init-only: compiled JSON readers set every init-only member, so a missing pivot would read 0.
    [JsonPropertyName("pivotX")]
    public float PivotX { get; set; } = 0.5f;

    [JsonPropertyName("pivotY")]
    public float PivotY { get; set; } = 0.5f;

    /// <summary>What is wrong with the description, or null when it can describe a sprite.</summary>
    internal string? Problem() =>
        string.IsNullOrEmpty(Name) ? "has no name"
        : X < 0 || Y < 0 || Width <= 0 || Height <= 0 ? $"has the rectangle ({X}, {Y}, {Width}, {Height}); it needs x, y of 0 or more and a positive size"
        : !float.IsFinite(PivotX) || !float.IsFinite(PivotY) ? "has a pivot that is not a finite number"
        : null;

    /// <summary>What is wrong with a whole sheet (empty, a bad or repeated sprite), in words that follow the asset's
    /// name; null when it is sound. Bundle readers and writers check sheets with it.</summary>
    public static string? SheetProblem(IReadOnlyList<BundleSprite?> sheet)
    {
        if (sheet.Count == 0) return "its sprite sheet lists no sprites";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < sheet.Count; i++)
        {
            if (sheet[i] is not { } sprite) return $"sprite {i} of its sheet is null";
            if (sprite.Problem() is { } problem) return $"sprite {i} of its sheet {problem}";
            if (!names.Add(sprite.Name)) return $"its sprite sheet names '{sprite.Name}' twice";
        }
        return null;
    }
}
