namespace Sdks.AdMediation;

/// <summary>What the mediation SDK reports when it has initialised.</summary>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode, bool IsTestModeEnabled);
