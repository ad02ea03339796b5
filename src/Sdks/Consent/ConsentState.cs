namespace Sdks.Consent;

/// <summary>What the consent stand-in holds in one run; the player's answer is kept between launches.</summary>
internal sealed class ConsentState
{
    public const string ChoiceKey = "choice";
    public const string Accepted = "accepted";
    public const string Declined = "declined";

    public readonly object Lock = new();
    public readonly IdentityFile Identity;
    public ConsentStatus Status = ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus Privacy = PrivacyOptionsRequirementStatus.Unknown;
    public string? Choice;

    public ConsentState(StandInLog log)
    {
        Identity = new IdentityFile("consent", log);
        var kept = Identity.Read().GetValueOrDefault(ChoiceKey);
        Choice = kept is Accepted or Declined ? kept : null;
    }
}
