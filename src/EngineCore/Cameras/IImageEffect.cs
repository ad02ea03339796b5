namespace EngineCore;

/// <summary>A component on a camera's object that changes the camera's image after it was rendered (a full-screen pass).</summary>
/// <remarks>Effects run in component order, each from the image before it to the next; the last writes the camera's
/// target (null: the screen). An effect must write its destination, usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/>.</remarks>
public interface IImageEffect
{
    /// <summary>Turns the rendered <paramref name="source"/> into <paramref name="destination"/>.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
