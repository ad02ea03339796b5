using System.Text.Json;
using Orvex.Framework;

namespace Orvex.Tests.Launcher;

/// <summary>The extras of an app link as the launcher's log line and event write them: the compiled context and, for a
/// value it lacks, the general serializer must both write what the general serializer writes.</summary>
public sealed class AppLinkExtrasTests
{
    public sealed record Campaign(string Name, int Wave);

    public static TheoryData<string, Dictionary<string, object>> Extras => new()
    {
        { "texts", new() { ["campaign"] = "spring", ["quote"] = "say \"hi\" <b>&</b>" } },
        { "numbers and flags", new() { ["wave"] = 3, ["big"] = 1L << 40, ["ratio"] = 0.25, ["new"] = true } },
        { "a time the context lacks", new() { ["at"] = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc) } },
        { "an object the context lacks", new() { ["campaign"] = new Campaign("spring", 2), ["id"] = "x" } },
        { "none", new() },
    };

    [Theory]
    [MemberData(nameof(Extras))]
    public void Extras_are_written_as_the_general_serializer_writes_them(string what, Dictionary<string, object> extras) =>
        Assert.True(JsonSerializer.Serialize<IDictionary<string, object>>(extras) == LauncherServices.ExtrasJson(extras), what);
}
