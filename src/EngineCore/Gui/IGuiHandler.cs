namespace EngineCore;

/// <summary>A script component that draws immediate-mode GUI: the engine calls <see cref="OnGui"/> once per frame,
/// after the scene and the UI were drawn, while the component is started, enabled and active.</summary>
public interface IGuiHandler
{
    /// <summary>Draws this frame's controls with <see cref="Gui"/>.</summary>
    void OnGui();
}
