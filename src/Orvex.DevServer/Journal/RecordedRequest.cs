namespace Orvex.DevServer;

/// <summary>One request a game route received, as the request journal keeps it.</summary>
/// <param name="Route">The route that took it.</param>
/// <param name="Method">The HTTP method.</param>
/// <param name="PathAndQuery">The path and query as sent.</param>
/// <param name="Range">The "Range" header, or null.</param>
/// <param name="Body">The request body as UTF-8 text (empty for GET); of a large body only the first
/// <see cref="RequestJournal.MaxBodyChars"/> characters.</param>
/// <param name="StatusCode">The status answered; 0 when the connection was dropped or stalled.</param>
/// <param name="Fault">The fault the request met, or null.</param>
/// <param name="BodyBytes">The whole body's length in bytes, however much of it <paramref name="Body"/> keeps.</param>
/// <remarks>Request headers are not kept: the "Secret" header must not be stored.</remarks>
public sealed record RecordedRequest(
    DevServerRoute Route,
    string Method,
    string PathAndQuery,
    string? Range,
    string Body,
    int StatusCode,
    FaultKind? Fault,
    long BodyBytes);
