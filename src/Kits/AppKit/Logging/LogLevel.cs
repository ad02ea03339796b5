namespace AppKit;

/// <summary>The levels of the logging facade, lowest first.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
