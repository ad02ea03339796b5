namespace EngineCore;

/// <summary>The kind of machine and build the game runs as.</summary>
public enum RuntimePlatform
{
    OSXEditor,
    OSXPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
    Android,
    LinuxPlayer,
    LinuxEditor,
    WebGLPlayer,
    WindowsServer,
    LinuxServer,
    OSXServer,
}
