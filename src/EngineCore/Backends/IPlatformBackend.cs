namespace EngineCore;

/// <summary>The narrow hooks a platform implements for the engine: input and window state in, a drawn frame out.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>The backend's name ("Headless", "Raylib").</summary>
    string Name { get; }

    /// <summary>The device that drawing, textures and read-back go through.</summary>
    IRenderDevice Device { get; }

    /// <summary>The keyboard and mouse state of the current frame, refreshed by <see cref="Poll"/>.</summary>
    InputState Input { get; }

    /// <summary>Reads input and window state for the frame that begins, reporting changes in <paramref name="events"/>.</summary>
    void Poll(BackendEvents events);

    /// <summary>Draws one frame: the backend begins drawing, calls <paramref name="drawFrame"/>, then presents.</summary>
    void Render(Action drawFrame);
}
