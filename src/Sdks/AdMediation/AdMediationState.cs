namespace Sdks.AdMediation;

/// <summary>What the mediation stand-in holds in one run: settings, initialisation, ready ads and the game's handlers.</summary>
internal sealed class AdMediationState
{
    public readonly object Lock = new();
    public readonly Dictionary<string, AdInfo> Ready = new(StringComparer.Ordinal);
    public readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    public string? SdkKey;
    public string? UserId;
    public bool? HasUserConsent;
    public bool VerboseLogging = true;
    public bool Initialized;

    public Action<AdSdkConfiguration>? SdkInitialized;
    public Action<string, AdInfo>? Loaded;
    public Action<string, AdErrorInfo>? LoadFailed;
    public Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public Action<string, AdInfo>? Displayed;
    public Action<string, AdInfo>? Clicked;
    public Action<string, AdInfo>? RevenuePaid;
    public Action<string, AdReward, AdInfo>? ReceivedReward;
    public Action<string, AdInfo>? Hidden;
}
