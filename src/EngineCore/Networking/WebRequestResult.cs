namespace EngineCore;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>The whole answer arrived with a status below 400.</summary>
    Success = 1,

    /// <summary>No answer: the host could not be reached, the connection failed or broke, the request timed out or was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but its download handler refused or failed to process it.</summary>
    DataProcessingError = 4,
}
