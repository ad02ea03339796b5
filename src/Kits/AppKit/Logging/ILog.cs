namespace AppKit;

/// <summary>A named logger of the game: one per class, writing through the engine log in its one line format.</summary>
/// <remarks>Thread-safe. Logging never throws; a format that does not fit its arguments is written as it stands.</remarks>
public interface ILog
{
    /// <summary>The logger's name, shown on every line it writes.</summary>
    string Name { get; }

    /// <summary>Whether debug lines are written now.</summary>
    bool IsDebugEnabled { get; }

    /// <summary>Whether information lines are written now.</summary>
    bool IsInfoEnabled { get; }

    /// <summary>Whether warnings are written now.</summary>
    bool IsWarnEnabled { get; }

    /// <summary>Whether errors are written now.</summary>
    bool IsErrorEnabled { get; }

    /// <summary>Writes a debug line.</summary>
    void Debug(object? message);

    /// <summary>Writes a debug line followed by the exception's text.</summary>
    void Debug(object? message, Exception? exception);

    /// <summary>Writes a debug line made from a composite format and its arguments.</summary>
    void DebugFormat(string format, params object?[] args);

    /// <summary>Writes an information line.</summary>
    void Info(object? message);

    /// <summary>Writes an information line followed by the exception's text.</summary>
    void Info(object? message, Exception? exception);

    /// <summary>Writes an information line made from a composite format and its arguments.</summary>
    void InfoFormat(string format, params object?[] args);

    /// <summary>Writes a warning.</summary>
    void Warn(object? message);

    /// <summary>Writes a warning followed by the exception's text.</summary>
    void Warn(object? message, Exception? exception);

    /// <summary>Writes a warning made from a composite format and its arguments.</summary>
    void WarnFormat(string format, params object?[] args);

    /// <summary>Writes an error.</summary>
    void Error(object? message);

    /// <summary>Writes an error followed by the exception's text.</summary>
    void Error(object? message, Exception? exception);

    /// <summary>Writes an error made from a composite format and its arguments.</summary>
    void ErrorFormat(string format, params object?[] args);
}
