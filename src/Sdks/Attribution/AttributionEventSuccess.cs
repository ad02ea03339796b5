namespace Sdks.Attribution;

/// <summary>The attribution service's report that an event was tracked.</summary>
public sealed record AttributionEventSuccess(string EventToken, string Message, string Timestamp, string? Adid);
