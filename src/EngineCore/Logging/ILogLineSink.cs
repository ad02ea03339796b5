using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>An output that takes finished log lines.</summary>
internal interface ILogLineSink
{
    /// <summary>False while the output is switched off or closed, so loggers skip formatting.</summary>
    bool IsActive { get; }

    /// <summary>Writes one formatted line; never throws.</summary>
    void WriteLine(string line, LogLevel level);
}
