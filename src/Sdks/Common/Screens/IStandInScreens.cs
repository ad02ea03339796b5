namespace Sdks;

/// <summary>Where the stand-ins show what the real SDKs show the player: the consent form, a rewarded ad and the account chooser.</summary>
/// <remarks>Called on the engine's main thread. Each screen reports the player's answer through its request's callbacks,
/// once; a headless implementation answers at once with the request's headless answer.</remarks>
public interface IStandInScreens
{
    /// <summary>Shows the consent form: the player accepts or declines.</summary>
    void ShowConsentForm(ConsentFormScreen form);

    /// <summary>Shows a rewarded ad full screen, with a countdown, the reward when it ends and a close button.</summary>
    void ShowRewardedAd(RewardedAdScreen ad);

    /// <summary>Shows the account chooser of a sign-in: the player continues with the account or cancels.</summary>
    void ShowAccountChooser(AccountChooserScreen chooser);
}
