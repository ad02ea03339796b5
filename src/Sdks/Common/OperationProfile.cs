namespace Sdks;

/// <summary>What one stand-in operation does: its outcome, the error it reports, how long it takes and which thread calls back.</summary>
/// <param name="Outcome">How the operation ends.</param>
/// <param name="Error">The error text for <see cref="SdkOutcome.Error"/>; null uses the operation's own text.</param>
/// <param name="ErrorCode">The error code for <see cref="SdkOutcome.Error"/>; null uses the operation's own code.</param>
/// <param name="DelayMs">Milliseconds before the answer arrives.</param>
/// <param name="Thread">The thread that calls back; null uses the thread the real SDK calls back on.</param>
public sealed record OperationProfile(
    SdkOutcome Outcome = SdkOutcome.Success,
    string? Error = null,
    int? ErrorCode = null,
    int DelayMs = 0,
    CallbackThread? Thread = null)
{
    /// <summary>Succeeds at once on the operation's usual thread.</summary>
    public static OperationProfile Succeed { get; } = new();

    /// <summary>Fails with that text (and code, when given).</summary>
    public static OperationProfile Fail(string error, int? code = null) => new(SdkOutcome.Error, error, code);

    /// <summary>The player cancels.</summary>
    public static OperationProfile Cancelled { get; } = new(SdkOutcome.Cancel);
}
