using Orvex.Testing;

namespace Sdks.Tests.Common;

/// <summary>The profile reader on damaged files: every fault is an <see cref="SdkProfileException"/> naming the file
/// and the JSON path, never another exception.</summary>
public sealed class SdkProfileReaderTests
{
    private const string Source = "damaged.json";

    private const string Seed = """
        {
          "operations": {
            "adMediation.load": { "outcome": "no_fill", "delayMs": 250, "thread": "main" },
            "storeSignIn.authenticate": { "outcome": "error", "error": "Offline", "errorCode": 7 },
            "consent.update": { "outcome": "consent_required", "thread": "caller" }
          },
          "values": { "account.name": "Sam Okafor", "adMediation.clickDuringShow": "true", "adMediation.countdownSeconds": "5" }
        }
        """;

    [Theory]
    [InlineData("""{ "values": { "account.name": "\udfff" } }""", "$.values[\"account.name\"]: a text that is not valid UTF-16")]
    [InlineData("""{ "operations": { "a\ud800": {} } }""", "$.operations: a text that is not valid UTF-16")]
    [InlineData("""{ "operations": { "consent.form": { "thread": 5 } } }""", "operations.\"consent.form\".thread: must be a text")]
    [InlineData("""{ "operations": [ """, "not valid JSON (line 1, at $")]
    public void Each_fault_names_the_file_and_the_json_path(string json, string expected)
    {
        var ex = Assert.Throws<SdkProfileException>(() => SdkProfile.Parse(json, Source));

        Assert.StartsWith($"SDK profile {Source}: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_hundred_thousand_damaged_profiles_fail_only_with_the_readers_own_exception()
    {
        Assert.Equal(Source, SdkProfile.Parse(Seed, Source).Source);

        var result = JsonFuzz.Run(Seed, 100_000, json => SdkProfile.Parse(json, Source),
            (SdkProfileException ex) => ex.Message.StartsWith($"SDK profile {Source}: ", StringComparison.Ordinal),
            "\"success\"", "\"cancel\"", "\"worker\"", "\"caller\"", "600001", "\"0\"", "\"121\"");

        Assert.True(result.Failures.Count == 0, result.Report());
        Assert.InRange(result.Refused, 10_000, 99_999);
    }
}
