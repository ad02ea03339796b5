using EngineCore;
using Microsoft.Extensions.Logging;

namespace Sdks;

/// <summary>The debug log and journal of one stand-in: every line says it comes from a stand-in.</summary>
/// <remarks>Any thread. Callers never pass tokens; <see cref="Secret"/> shows only a token's length.</remarks>
internal sealed class StandInLog(string kind)
{
    private readonly ILogger _log = EngineLog.Factory.CreateLogger("Sdks." + kind);

    /// <summary>Records a call into the stand-in.</summary>
    public void Call(string operation, string detail = "")
    {
        SdkJournal.Add(operation, detail);
        _log.LogDebug("stand-in {Operation}({Detail})", operation, detail);
    }

    /// <summary>Records a callback the stand-in delivers.</summary>
    public void Callback(string operation, string detail = "")
    {
        SdkJournal.Add(operation, detail);
        _log.LogDebug("stand-in {Operation} calls back on thread {Thread}{Main}: {Detail}", operation,
            Environment.CurrentManagedThreadId, Engine.IsMainThread ? " (main)" : "", detail);
    }

    /// <summary>A warning about the stand-in's own trouble (a file it could not keep).</summary>
    public void Warning(string message) => _log.LogWarning("stand-in: {Message}", message);

    /// <summary>A failure of a handler that the stand-in called.</summary>
    public void HandlerFailed(Exception ex, string operation) =>
        _log.LogError(ex, "stand-in {Operation}: the game's handler failed", operation);

    /// <summary>How a token shows in logs and the journal: its length only.</summary>
    public static string Secret(string? token) => token is null ? "(none)" : $"({token.Length} chars)";
}
