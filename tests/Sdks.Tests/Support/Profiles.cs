namespace Sdks.Tests.Support;

/// <summary>Profiles written as their JSON files would be, so the tests go through the same reader.</summary>
internal static class Profiles
{
    public static SdkProfile Outcomes(params (string Operation, string Outcome)[] operations) =>
        SdkProfile.Parse("{\"operations\": {"
            + string.Join(", ", operations.Select(o => $"\"{o.Operation}\": {{\"outcome\": \"{o.Outcome}\"}}"))
            + "}}", "test profile");
}
