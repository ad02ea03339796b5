namespace Sdks.Attribution;

/// <summary>The attribution service's report that an event could not be tracked, and whether it will be sent again.</summary>
public sealed record AttributionEventFailure(string EventToken, string Message, string Timestamp, string? Adid, bool WillRetry);
