namespace Sdks;

/// <summary>What a profile may set for one operation, and what it does by default.</summary>
internal sealed record OperationDefaults(
    string Name,
    SdkOutcome[] Outcomes,
    CallbackThread DefaultThread,
    string DefaultError,
    int DefaultErrorCode);
