namespace Sdks.Messaging;

/// <summary>One analytics event as the stand-in received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters);
