namespace Sdks.Attribution;

/// <summary>The start configuration of the attribution SDK: the app token, the environment and two sending switches.</summary>
public sealed class AttributionConfig
{
    /// <summary>Makes a configuration for the app of <paramref name="appToken"/> in <paramref name="environment"/>.</summary>
    public AttributionConfig(string appToken, AttributionEnvironment environment)
    {
        AppToken = appToken ?? "";
        Environment = environment;
    }

    /// <summary>The app's token at the attribution service.</summary>
    public string AppToken { get; }

    /// <summary>The environment reported to.</summary>
    public AttributionEnvironment Environment { get; }

    /// <summary>Whether events are collected and sent in batches rather than one by one.</summary>
    public bool EventBufferingEnabled { get; set; }

    /// <summary>Whether sending goes on while the app is in the background.</summary>
    public bool SendInBackground { get; set; }
}
