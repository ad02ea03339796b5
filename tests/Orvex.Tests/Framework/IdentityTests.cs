using AppKit;
using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class IdentityTests
{
    [Fact]
    public void Identity_is_made_once_per_install_and_kept_across_a_restart_of_the_engine()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "orvex-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            string uniqueId, clientMark;
            using (var first = new TestEngine(dataDir: dataDir))
            {
                uniqueId = FrameworkEnvironment.UniqueId;
                clientMark = FrameworkEnvironment.ClientMark;
                Assert.Matches("^[0-9a-f]{32}$", uniqueId);
                // Eight characters of the random-string alphabet, which leaves out I, L, O, U and V.
                Assert.Matches("^[A-HJKMNP-TW-Za-hjkmnp-tw-z0-9]{8}$", clientMark);
                Assert.Equal(uniqueId, AppPreferences.Global.GetString("framerowk.unique_id"));
                Assert.Equal(clientMark, AppPreferences.Global.GetString("framerowk.client_mark"));
                Assert.Same(uniqueId, FrameworkEnvironment.UniqueId);
            }
            using (var second = new TestEngine(dataDir: dataDir))
            {
                Assert.Equal(uniqueId, FrameworkEnvironment.UniqueId);
                Assert.Equal(clientMark, FrameworkEnvironment.ClientMark);
            }
            using (var otherInstall = new TestEngine())
            {
                Assert.NotEqual(uniqueId, FrameworkEnvironment.UniqueId);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_value_an_earlier_version_saved_is_used_unchanged()
    {
        using var t = new TestEngine();
        AppPreferences.Global.SetString("framerowk.unique_id", "short-id");
        AppPreferences.Global.SetString("framerowk.client_mark", "AB");
        Assert.Equal("short-id", FrameworkEnvironment.UniqueId);
        Assert.Equal("AB", FrameworkEnvironment.ClientMark);
    }

    [Fact]
    public void Threads_that_read_the_identity_at_once_all_see_the_one_value_that_was_saved()
    {
        using var t = new TestEngine();
        const int threads = 8;
        using var start = new Barrier(threads);
        var seen = new string[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = FrameworkEnvironment.UniqueId;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Equal(seen[0], AppPreferences.Global.GetString("framerowk.unique_id"));
    }

    [Theory]
    [InlineData("user_42-abc", "user_42", "abc")]
    [InlineData("id-tok-en-with-hyphens", "id", "tok-en-with-hyphens")]
    [InlineData("A-=", "A", "=")]
    [InlineData("id--", "id", "-")]
    [InlineData("us.er-token", null, null)]
    [InlineData("us er-token", null, null)]
    [InlineData("-token", null, null)]
    [InlineData("user-", null, null)]
    [InlineData("usertoken", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void ParseTokenData_splits_at_the_first_hyphen_after_a_plain_identifier(string? data, string? userID, string? token)
    {
        FrameworkEnvironment.ParseTokenData(data, out var id, out var rest);
        Assert.Equal(userID, id);
        Assert.Equal(token, rest);
    }
}
