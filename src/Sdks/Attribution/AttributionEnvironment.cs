namespace Sdks.Attribution;

/// <summary>Which of the attribution service's environments the app reports to.</summary>
public enum AttributionEnvironment
{
    /// <summary>Test traffic, kept apart from real installs.</summary>
    Sandbox,

    /// <summary>Real installs.</summary>
    Production,
}
