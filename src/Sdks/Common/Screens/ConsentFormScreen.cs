namespace Sdks;

/// <summary>A request to show the consent form.</summary>
/// <param name="HeadlessAccepts">The answer a run without a window gives, from the profile.</param>
/// <param name="Answered">Called once with true when the player accepts, false when they decline.</param>
public sealed record ConsentFormScreen(bool HeadlessAccepts, Action<bool> Answered);
