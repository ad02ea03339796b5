namespace HttpKit;

/// <summary>Where a request stands; from <see cref="Finished"/> on it has completed.</summary>
public enum HttpRequestStates
{
    /// <summary>Made, not sent yet.</summary>
    Initial = 0,

    /// <summary>Sent, waiting for a worker.</summary>
    Queued = 1,

    /// <summary>The transfer is running.</summary>
    Processing = 2,

    /// <summary>An HTTP answer arrived, whatever its status code.</summary>
    Finished = 3,

    /// <summary>The transfer failed without an answer; see <see cref="HttpRequest.Exception"/>.</summary>
    Error = 4,

    /// <summary>The caller aborted the request.</summary>
    Aborted = 5,

    /// <summary>No connection was made within the connect time-out.</summary>
    ConnectionTimedOut = 6,

    /// <summary>The answer did not arrive within the request time-out.</summary>
    TimedOut = 7,
}
