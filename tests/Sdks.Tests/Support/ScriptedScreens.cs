namespace Sdks.Tests.Support;

/// <summary>Screens that keep each request, so a test can answer as a player would, later and in any way.</summary>
internal sealed class ScriptedScreens : IStandInScreens
{
    public List<ConsentFormScreen> ConsentForms { get; } = [];

    public List<RewardedAdScreen> RewardedAds { get; } = [];

    public List<AccountChooserScreen> AccountChoosers { get; } = [];

    public void ShowConsentForm(ConsentFormScreen form) => ConsentForms.Add(form);

    public void ShowRewardedAd(RewardedAdScreen ad) => RewardedAds.Add(ad);

    public void ShowAccountChooser(AccountChooserScreen chooser) => AccountChoosers.Add(chooser);
}
