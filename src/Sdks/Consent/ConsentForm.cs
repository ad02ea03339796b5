namespace Sdks.Consent;

/// <summary>Stand-in for the consent service's form: shown when the last update found consent required.</summary>
/// <remarks>Operation "consent.form": success (the player accepts), cancel (the player declines) or error (the form does not
/// load). With a window the player answers the form on screen; headless runs take the profile's answer.</remarks>
public static class ConsentForm
{
    /// <summary>The code of the error for a form asked for before any consent information update.</summary>
    public const int NotUpdatedErrorCode = 1;

    /// <summary>Loads and shows the form if consent is required; <paramref name="onDismissed"/> gets null or the error record.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var log = ConsentInformation.Log;
        var s = ConsentInformation.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.ConsentForm);
        ConsentStatus status;
        lock (s.Lock) status = s.Status;
        log.Call("consent.form", $"status={status}");

        void Answer(ConsentFormError? error) => SdkDispatcher.Deliver(profile, SdkOperations.ConsentForm, () =>
        {
            log.Callback("consent.form", error?.ToString() ?? $"dismissed, status={ConsentInformation.ConsentStatus}");
            onDismissed(error);
        });

        if (status == ConsentStatus.Unknown)
        {
            Answer(new ConsentFormError(NotUpdatedErrorCode, "The consent information was not updated before the form was asked for."));
            return;
        }
        if (status != ConsentStatus.Required)
        {
            Answer(null);
            return;
        }
        if (profile.Outcome == SdkOutcome.Error)
        {
            var shape = SdkProfile.Defaults(SdkOperations.ConsentForm, "form");
            Answer(new ConsentFormError(profile.ErrorCode ?? shape.DefaultErrorCode, profile.Error ?? shape.DefaultError));
            return;
        }
        var answered = 0;
        StandIns.Screens.ShowConsentForm(new ConsentFormScreen(profile.Outcome == SdkOutcome.Success, accepted =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            var choice = accepted ? ConsentState.Accepted : ConsentState.Declined;
            lock (s.Lock)
            {
                s.Choice = choice;
                s.Status = ConsentStatus.Obtained;
            }
            s.Identity.Write(new Dictionary<string, string> { [ConsentState.ChoiceKey] = choice });
            log.Call("consent.form", "the player " + choice);
            Answer(null);
        }));
    }
}
