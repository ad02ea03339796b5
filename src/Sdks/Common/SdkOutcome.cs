namespace Sdks;

/// <summary>How a stand-in's operation ends, as a profile sets it.</summary>
public enum SdkOutcome
{
    /// <summary>The operation succeeds with plausible data ("success").</summary>
    Success,

    /// <summary>The player cancels or declines ("cancel").</summary>
    Cancel,

    /// <summary>The operation fails with the profile's error text ("error").</summary>
    Error,

    /// <summary>There is nothing to give, such as no ad to fill a request ("no_fill").</summary>
    NoFill,

    /// <summary>The player's consent is needed first ("consent_required").</summary>
    ConsentRequired,
}
