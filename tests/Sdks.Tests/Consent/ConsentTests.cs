using Sdks.Consent;
using Sdks.Tests.Support;

namespace Sdks.Tests.Consent;

public sealed class ConsentTests
{
    private static (ConsentFormError? Update, ConsentFormError? Form, bool OffMain) Flow(StandInEngine game)
    {
        var update = new Observed<ConsentFormError?>();
        ConsentInformation.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, update.Add);
        game.Settle(() => update.Count == 1);
        var form = new Observed<ConsentFormError?>();
        ConsentForm.LoadAndShowConsentFormIfRequired(form.Add);
        game.Settle(() => form.Count == 1);
        return (update.Single(), form.Single(), update.AllOffMain && form.AllOffMain);
    }

    [Theory]
    [InlineData("success", "success", ConsentStatus.NotRequired, true, PrivacyOptionsRequirementStatus.NotRequired)]
    [InlineData("consent_required", "success", ConsentStatus.Obtained, true, PrivacyOptionsRequirementStatus.Required)]
    [InlineData("consent_required", "cancel", ConsentStatus.Obtained, false, PrivacyOptionsRequirementStatus.Required)]
    [InlineData("consent_required", "error", ConsentStatus.Required, false, PrivacyOptionsRequirementStatus.Required)]
    [InlineData("error", "success", ConsentStatus.Unknown, false, PrivacyOptionsRequirementStatus.Unknown)]
    public void Update_and_form_outcomes_set_the_status_and_whether_ads_may_be_requested(
        string update, string form, ConsentStatus status, bool canRequestAds, PrivacyOptionsRequirementStatus privacy)
    {
        var profile = Profiles.Outcomes(("consent.update", update), ("consent.form", form));
        using var game = new StandInEngine(profile);

        var (updateError, formError, offMain) = Flow(game);

        Assert.True(offMain);
        Assert.Equal(status, ConsentInformation.ConsentStatus);
        Assert.Equal(canRequestAds, ConsentInformation.CanRequestAds());
        Assert.Equal(privacy, ConsentInformation.PrivacyOptionsRequirementStatus);
        Assert.Equal(update == "error", updateError is not null);
        // Without an update the form has nothing to go on and says so; a failing form reports its own error.
        Assert.Equal(update == "error" || form == "error", formError is not null);
    }

    [Fact]
    public void The_players_answer_is_kept_across_a_restart_until_reset()
    {
        var required = SdkProfile.Default.With(SdkOperations.ConsentUpdate, new OperationProfile(SdkOutcome.ConsentRequired));
        var screens = new ScriptedScreens();
        var game = new StandInEngine(required);
        try
        {
            StandIns.Screens = screens;
            var update = new Observed<ConsentFormError?>();
            ConsentInformation.Update(new ConsentRequestParameters(), update.Add);
            game.Settle(() => update.Count == 1);
            var dismissed = new Observed<ConsentFormError?>();
            ConsentForm.LoadAndShowConsentFormIfRequired(dismissed.Add);
            var shown = Assert.Single(screens.ConsentForms);
            game.Settle();
            Assert.Equal(0, dismissed.Count);
            shown.Answered(false);
            shown.Answered(true);
            game.Settle(() => dismissed.Count == 1);
            Assert.False(ConsentInformation.CanRequestAds());

            game = game.Restart(required);
            StandIns.Screens = screens;
            var again = new Observed<ConsentFormError?>();
            ConsentInformation.Update(new ConsentRequestParameters(), again.Add);
            game.Settle(() => again.Count == 1);
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
            ConsentForm.LoadAndShowConsentFormIfRequired(_ => { });
            Assert.Single(screens.ConsentForms);

            ConsentInformation.Reset();
            Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
            game = game.Restart(required);
            var fresh = new Observed<ConsentFormError?>();
            ConsentInformation.Update(new ConsentRequestParameters(), fresh.Add);
            game.Settle(() => fresh.Count == 1);
            Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_profile_error_text_and_code_reach_the_callback()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.ConsentUpdate, OperationProfile.Fail("Timed out", 5)));
        var update = new Observed<ConsentFormError?>();
        ConsentInformation.Update(new ConsentRequestParameters(), update.Add);
        game.Settle(() => update.Count == 1);

        Assert.Equal(new ConsentFormError(5, "Timed out"), update.Single());
    }
}
