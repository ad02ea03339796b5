namespace Sdks;

/// <summary>A request to show a rewarded ad: the screen reports clicks, the reward at the end of the countdown and the close.</summary>
/// <param name="AdUnitId">The ad unit shown.</param>
/// <param name="NetworkName">The ad network named on the panel.</param>
/// <param name="CountdownSeconds">Seconds before the reward.</param>
/// <param name="HeadlessWatchesToEnd">Whether a run without a window watches to the reward, from the profile.</param>
/// <param name="HeadlessClicks">Whether a run without a window clicks the ad, from the profile.</param>
/// <param name="Clicked">Called each time the player clicks the ad.</param>
/// <param name="Rewarded">Called once when the countdown ends.</param>
/// <param name="Closed">Called once when the player closes the panel, with whether the reward was earned.</param>
public sealed record RewardedAdScreen(
    string AdUnitId,
    string NetworkName,
    int CountdownSeconds,
    bool HeadlessWatchesToEnd,
    bool HeadlessClicks,
    Action Clicked,
    Action Rewarded,
    Action<bool> Closed);
