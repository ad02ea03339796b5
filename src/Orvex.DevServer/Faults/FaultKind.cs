namespace Orvex.DevServer;

/// <summary>How a faulty route misbehaves.</summary>
public enum FaultKind
{
    /// <summary>Answers the fault's status code with a short text instead of the route's answer.</summary>
    Status,

    /// <summary>Waits the fault's delay, then gives the route's normal answer.</summary>
    Delay,

    /// <summary>Sends the headers and the first half of the normal answer, then sends nothing more until the client
    /// gives up or the server stops, and drops the connection.</summary>
    StalledBody,

    /// <summary>Drops the connection without answering.</summary>
    DropConnection,

    /// <summary>Answers 200 with bytes that are not the route's answer.</summary>
    GarbageBody,

    /// <summary>Sends the headers and the first half of the normal answer under its full length, then resets the
    /// connection.</summary>
    CutBody,

    /// <summary>Answers as if the request carried no "Range" header: 200 with the whole body.</summary>
    IgnoreRange,
}
