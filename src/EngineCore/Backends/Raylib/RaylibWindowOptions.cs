namespace EngineCore.Backends.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>Initial width of the drawable area in pixels (default 1280).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial height of the drawable area in pixels (default 720).</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window title (default the product name).</summary>
    public string? Title { get; init; }

    /// <summary>Whether the player may resize the window (default true).</summary>
    public bool Resizable { get; init; } = true;
}
