namespace Sdks;

/// <summary>The screens of a run without a window: every request is answered at once with its profile's answer.</summary>
public sealed class HeadlessScreens : IStandInScreens
{
    /// <summary>The one instance.</summary>
    public static HeadlessScreens Instance { get; } = new();

    private HeadlessScreens() { }

    public void ShowConsentForm(ConsentFormScreen form) => form.Answered(form.HeadlessAccepts);

    public void ShowRewardedAd(RewardedAdScreen ad)
    {
        if (ad.HeadlessClicks) ad.Clicked();
        if (ad.HeadlessWatchesToEnd) ad.Rewarded();
        ad.Closed(ad.HeadlessWatchesToEnd);
    }

    public void ShowAccountChooser(AccountChooserScreen chooser) => chooser.Answered(chooser.HeadlessContinues);
}
