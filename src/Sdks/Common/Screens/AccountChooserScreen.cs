namespace Sdks;

/// <summary>A request to show a sign-in's account chooser.</summary>
/// <param name="ServiceName">The sign-in's name as the player reads it ("Store games", "Social network").</param>
/// <param name="Account">The account offered.</param>
/// <param name="HeadlessContinues">The answer a run without a window gives, from the profile.</param>
/// <param name="Answered">Called once with true when the player continues, false when they cancel.</param>
public sealed record AccountChooserScreen(string ServiceName, SdkAccount Account, bool HeadlessContinues, Action<bool> Answered);
