namespace Sdks;

/// <summary>A player's account as a sign-in stand-in reports it.</summary>
public sealed record SdkAccount(string Id, string Name, string Email, string AvatarUrl)
{
    /// <summary>The account the profile's values describe.</summary>
    public static SdkAccount FromProfile(SdkProfile profile) => new(
        profile.Value(SdkValues.AccountId),
        profile.Value(SdkValues.AccountName),
        profile.Value(SdkValues.AccountEmail),
        profile.Value(SdkValues.AccountAvatarUrl));
}
