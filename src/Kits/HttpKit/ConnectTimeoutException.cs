namespace HttpKit;

/// <summary>No connection to the server was made within the request's connect time-out.</summary>
public sealed class ConnectTimeoutException(string message) : TimeoutException(message);
