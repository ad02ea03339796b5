namespace Sdks.SocialNetwork;

/// <summary>One app event or purchase as the social network's analytics received it.</summary>
/// <param name="Name">The event's name; purchases are "fb_mobile_purchase".</param>
/// <param name="ValueToSum">The value to sum or the purchase amount, or null.</param>
/// <param name="Currency">The purchase's currency, or null.</param>
/// <param name="Parameters">The parameters as passed, or null.</param>
public sealed record SocialAppEvent(string Name, float? ValueToSum, string? Currency, IReadOnlyDictionary<string, object>? Parameters);
