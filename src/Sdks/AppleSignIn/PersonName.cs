namespace Sdks.AppleSignIn;

/// <summary>A person's name, as a credential carries it.</summary>
public sealed record PersonName(string? GivenName, string? FamilyName, string? Nickname) : IPersonName;
