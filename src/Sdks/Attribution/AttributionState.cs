namespace Sdks.Attribution;

/// <summary>What the attribution stand-in holds in one run: the start, the device id and the tracked events.</summary>
internal sealed class AttributionState
{
    public const string AdidKey = "adid";

    public readonly object Lock = new();
    public readonly List<AttributionEvent> Tracked = [];
    public readonly IdentityFile Identity;
    public AttributionConfig? Config;
    public bool Learning;
    public bool Paused;
    public volatile string? Adid;

    public AttributionState(StandInLog log)
    {
        Identity = new IdentityFile("attribution", log);
        Kept = Identity.Read().GetValueOrDefault(AdidKey);
    }

    /// <summary>The id kept from an earlier run; the SDK knows it as soon as it starts.</summary>
    public string? Kept { get; }
}
