namespace Sdks.AppleSignIn;

/// <summary>A person's name as the Apple sign-in package reports it.</summary>
public interface IPersonName
{
    string? GivenName { get; }

    string? FamilyName { get; }

    string? Nickname { get; }
}
