using Sdks.Tests.Support;

namespace Sdks.Tests.Common;

public sealed class SdkProfileTests
{
    [Fact]
    public void A_profile_file_sets_outcomes_errors_delays_threads_and_values()
    {
        var path = Path.Combine(Path.GetTempPath(), "sdk-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """
            {
              // comments and trailing commas are allowed: people edit these by hand
              "operations": {
                "adMediation.load": { "outcome": "no_fill", "delayMs": 250, "thread": "main" },
                "storeSignIn.authenticate": { "outcome": "error", "error": "Offline", "errorCode": 7 },
                "consent.update": { "outcome": "consent_required", "thread": "caller" },
              },
              "values": { "account.name": "Sam Okafor" }
            }
            """);
        try
        {
            var profile = SdkProfile.Load(path);

            Assert.Equal(path, profile.Source);
            Assert.Equal(new OperationProfile(SdkOutcome.NoFill, DelayMs: 250, Thread: CallbackThread.Main), profile.For(SdkOperations.AdMediationLoad));
            Assert.Equal(OperationProfile.Fail("Offline", 7), profile.For(SdkOperations.StoreSignInAuthenticate));
            Assert.Equal(new OperationProfile(SdkOutcome.ConsentRequired, Thread: CallbackThread.Caller), profile.For(SdkOperations.ConsentUpdate));
            Assert.Equal(OperationProfile.Succeed, profile.For(SdkOperations.AttributionStart));
            Assert.Equal("Sam Okafor", profile.Value(SdkValues.AccountName));
            Assert.Equal(SdkProfile.Default.Value(SdkValues.AccountEmail), profile.Value(SdkValues.AccountEmail));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("[]", "(top level)")]
    [InlineData("{\"operation\": {}}", "operation: unknown key")]
    [InlineData("{\"operations\": {\"ads.load\": {}}}", "operations.\"ads.load\": not a stand-in operation")]
    [InlineData("{\"operations\": {\"adMediation.load\": {\"outcome\": \"nofill\"}}}", "operations.\"adMediation.load\".outcome: \"nofill\" is not one of")]
    [InlineData("{\"operations\": {\"attribution.start\": {\"outcome\": \"no_fill\"}}}", "operations.\"attribution.start\".outcome: no_fill is not possible here")]
    [InlineData("{\"operations\": {\"consent.form\": {\"delayMs\": -1}}}", "operations.\"consent.form\".delayMs: -1 is outside")]
    [InlineData("{\"operations\": {\"consent.form\": {\"delayMs\": \"5\"}}}", "operations.\"consent.form\".delayMs: must be a whole number")]
    [InlineData("{\"operations\": {\"consent.form\": {\"thread\": \"ui\"}}}", "operations.\"consent.form\".thread: \"ui\" is not one of")]
    [InlineData("{\"operations\": {\"consent.form\": {\"thread\": \"caller\", \"delayMs\": 10}}}", "thread \"caller\" answers inside the call")]
    [InlineData("{\"operations\": {\"consent.form\": {\"colour\": 1}}}", "operations.\"consent.form\".colour: unknown key")]
    [InlineData("{\"values\": {\"account.nick\": \"x\"}}", "values.\"account.nick\": not a stand-in value")]
    [InlineData("{\"values\": {\"adMediation.clickDuringShow\": \"yes\"}}", "must be \"true\" or \"false\"")]
    [InlineData("{\"operations\": {", "not valid JSON")]
    public void A_bad_profile_is_refused_naming_the_source_and_the_key(string json, string expected)
    {
        var ex = Assert.Throws<SdkProfileException>(() => SdkProfile.Parse(json, "test.json"));
        Assert.StartsWith("SDK profile test.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        var ex = Assert.Throws<SdkProfileException>(() => SdkProfile.Load("/nonexistent/profile.json"));
        Assert.Contains("/nonexistent/profile.json", ex.Message);
    }

    [Fact]
    public void The_command_line_option_loads_the_profile_and_leaves_the_other_arguments()
    {
        var path = Path.Combine(Path.GetTempPath(), "sdk-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"operations\": {\"socialNetwork.login\": {\"outcome\": \"cancel\"}}}");
        try
        {
            var rest = StandIns.UseCommandLine(["--headless", StandIns.ProfileOption, path, "--frames", "3"]);

            Assert.Equal(["--headless", "--frames", "3"], rest);
            Assert.Equal(SdkOutcome.Cancel, StandIns.Profile.For(SdkOperations.SocialLogin).Outcome);
            Assert.Throws<ArgumentException>(() => StandIns.UseCommandLine([StandIns.ProfileOption]));
            // The game installs the stand-ins after reading its command line; the loaded profile stays in force.
            using (new StandInEngine())
                Assert.Equal(SdkOutcome.Cancel, StandIns.Profile.For(SdkOperations.SocialLogin).Outcome);
        }
        finally
        {
            StandIns.Profile = SdkProfile.Default;
            File.Delete(path);
        }
    }

    [Fact]
    public void Code_changes_are_checked_like_files()
    {
        Assert.Throws<SdkProfileException>(() => SdkProfile.Default.With(SdkOperations.AttributionStart, new OperationProfile(SdkOutcome.Cancel)));
        Assert.Throws<ArgumentException>(() => SdkProfile.Default.For("nothing.here"));
        var changed = SdkProfile.Default.With(SdkOperations.AttributionStart, OperationProfile.Fail("down"));
        Assert.Equal(SdkOutcome.Success, SdkProfile.Default.For(SdkOperations.AttributionStart).Outcome);
        Assert.Equal("down", changed.For(SdkOperations.AttributionStart).Error);
    }
}
