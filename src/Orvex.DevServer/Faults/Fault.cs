namespace Orvex.DevServer;

/// <summary>A misbehaviour for one route: what happens and for how many requests.</summary>
/// <param name="Kind">What the route does instead of answering normally.</param>
/// <param name="StatusCode">The status code of a <see cref="FaultKind.Status"/> fault.</param>
/// <param name="Delay">The wait of a <see cref="FaultKind.Delay"/> fault.</param>
/// <param name="Times">How many requests get the fault before the route is sound again; 0 for every request until it is cleared.</param>
public sealed record Fault(FaultKind Kind, int StatusCode = 500, TimeSpan Delay = default, int Times = 0)
{
    /// <summary>The route answers a status code instead.</summary>
    public static Fault Status(int statusCode, int times = 0) => new(FaultKind.Status, StatusCode: statusCode, Times: times);

    /// <summary>The route answers normally after a wait.</summary>
    public static Fault Delayed(TimeSpan delay, int times = 0) => new(FaultKind.Delay, Delay: delay, Times: times);

    /// <summary>The route sends half of its answer and then stalls.</summary>
    public static Fault StalledBody(int times = 0) => new(FaultKind.StalledBody, Times: times);

    /// <summary>The route drops the connection.</summary>
    public static Fault DropConnection(int times = 0) => new(FaultKind.DropConnection, Times: times);

    /// <summary>The route answers 200 with garbage.</summary>
    public static Fault GarbageBody(int times = 0) => new(FaultKind.GarbageBody, Times: times);

    /// <summary>The route sends half of its answer and then resets the connection.</summary>
    public static Fault CutBody(int times = 0) => new(FaultKind.CutBody, Times: times);

    /// <summary>The route ignores the request's byte range and sends the whole answer.</summary>
    public static Fault IgnoreRange(int times = 0) => new(FaultKind.IgnoreRange, Times: times);

    /// <summary>Throws when the fault cannot be carried out; the message names the bad field.</summary>
    internal void Validate()
    {
        if (!Enum.IsDefined(Kind)) throw new ArgumentException($"Fault: unknown kind {(int)Kind}.");
        if (Kind == FaultKind.Status && (StatusCode < 100 || StatusCode > 599))
            throw new ArgumentException($"Fault: the status code must be 100 to 599, found {StatusCode}.");
        if (Delay < TimeSpan.Zero || Delay > TimeSpan.FromMinutes(10))
            throw new ArgumentException($"Fault: the delay must be 0 to 10 minutes, found {Delay}.");
        if (Times < 0) throw new ArgumentException($"Fault: times must be 0 (until cleared) or more, found {Times}.");
    }
}
