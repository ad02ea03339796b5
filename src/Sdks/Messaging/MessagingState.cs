using EngineCore;

namespace Sdks.Messaging;

/// <summary>What the messaging stand-in holds in one run: the handlers, the registration token (kept between launches), the
/// permission answer, the crash reporter's keys and the analytics events.</summary>
internal sealed class MessagingState
{
    internal static readonly StandInLog Log = new("Messaging");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<MessagingState> Current = new(() => new MessagingState());

    public readonly object Lock = new();
    public readonly IdentityFile Identity = new("messaging", Log);
    public readonly Dictionary<string, string> CustomKeys = new(StringComparer.Ordinal);
    public readonly List<AnalyticsEvent> Events = [];
    public EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public EventHandler<MessageReceivedEventArgs>? MessageReceived;
    public bool TokenScheduled;
    public bool? PermissionGranted;
}
