namespace Orvex.DevServer.Events;

/// <summary>One event read from an upload body, checked and ready to store.</summary>
internal sealed record UploadedEvent(string Uid, string? Name, long Timestamp, string ArgsJson);
