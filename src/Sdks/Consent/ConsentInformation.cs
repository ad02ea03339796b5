using EngineCore;

namespace Sdks.Consent;

/// <summary>Stand-in for the consent service's information: the update that learns whether consent is needed, the status,
/// whether ads may be requested, and reset.</summary>
/// <remarks>Any thread. Operation "consent.update": success (no consent needed here), consent_required (the form must be
/// answered) or error; the callback comes after the delay on the worker thread by default. The player's answer is kept in
/// "sdk-stand-ins/consent.json"; ads may be requested when no consent is needed or the player accepted.</remarks>
public static class ConsentInformation
{
    internal static readonly StandInLog Log = new("Consent");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<ConsentState> State = new(() => new ConsentState(Log));

    /// <summary>The consent status as the last update and form left it.</summary>
    public static ConsentStatus ConsentStatus
    {
        get
        {
            var s = State.Value;
            lock (s.Lock) return s.Status;
        }
    }

    /// <summary>Whether the app must offer a privacy options entry.</summary>
    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus
    {
        get
        {
            var s = State.Value;
            lock (s.Lock) return s.Privacy;
        }
    }

    /// <summary>Asks whether consent is needed; <paramref name="onComplete"/> gets null on success or the error record.</summary>
    public static void Update(ConsentRequestParameters request, Action<ConsentFormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        var s = State.Value;
        Log.Call("consent.update", $"underAgeOfConsent={request.TagForUnderAgeOfConsent}");
        var profile = StandIns.Profile.For(SdkOperations.ConsentUpdate);
        SdkDispatcher.Deliver(profile, SdkOperations.ConsentUpdate, () =>
        {
            ConsentFormError? error = null;
            lock (s.Lock)
            {
                switch (profile.Outcome)
                {
                    case SdkOutcome.Error:
                        var shape = SdkProfile.Defaults(SdkOperations.ConsentUpdate, "update");
                        error = new ConsentFormError(profile.ErrorCode ?? shape.DefaultErrorCode, profile.Error ?? shape.DefaultError);
                        break;
                    case SdkOutcome.ConsentRequired:
                        s.Status = s.Choice is null ? ConsentStatus.Required : ConsentStatus.Obtained;
                        s.Privacy = PrivacyOptionsRequirementStatus.Required;
                        break;
                    default:
                        s.Status = s.Choice is null ? ConsentStatus.NotRequired : ConsentStatus.Obtained;
                        s.Privacy = PrivacyOptionsRequirementStatus.NotRequired;
                        break;
                }
            }
            Log.Callback("consent.update", error?.ToString() ?? $"status={ConsentStatus}");
            onComplete(error);
        });
    }

    /// <summary>Whether ads may be requested: no consent is needed, or the player accepted.</summary>
    public static bool CanRequestAds()
    {
        var s = State.Value;
        lock (s.Lock)
            return s.Status == ConsentStatus.NotRequired || (s.Status == ConsentStatus.Obtained && s.Choice == ConsentState.Accepted);
    }

    /// <summary>Forgets the player's answer and the status, here and on disk.</summary>
    public static void Reset()
    {
        var s = State.Value;
        lock (s.Lock)
        {
            s.Status = ConsentStatus.Unknown;
            s.Privacy = PrivacyOptionsRequirementStatus.Unknown;
            s.Choice = null;
        }
        s.Identity.Delete();
        Log.Call("consent.reset");
    }
}
