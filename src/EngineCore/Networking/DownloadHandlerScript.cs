namespace EngineCore;

/// <summary>Base of game-defined download handlers: override the receiving members to take chunks as they arrive.</summary>
/// <remarks>The engine owns the receive buffer and reuses it after each <c>ReceiveData</c> call.</remarks>
public abstract class DownloadHandlerScript : DownloadHandler
{
}
