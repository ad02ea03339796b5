using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The framework's secrets given on the game's command line: the game talks to a server that knows only those
/// values, and its scripts can read none of them.</summary>
public sealed class SecretSettingsTests
{
    private static readonly (string Key, string Value)[] Secrets =
    [
        ("orvex.client.secret", "5e1f0c2d3b4a69788796a5b4c3d2e1f0"),
        ("orvex.event.sign_key", "Pk4Wq9Zt2Lm7Rx5Vn8Bc3Hs6Jd1Fg0Ya"),
        ("orvex.bundle.key", "Mz5Qw8Er2Ty6Ui9O"),
        ("orvex.bundle.iv", "Lk3Jh7Gf1Ds4Aa6P"),
        ("orvex.lua.chunk_key", string.Concat(Enumerable.Repeat("a1", 32))),
    ];

    // Looks for the secrets' names and values in every view of the configuration a script can reach.
    private static string Probe() => $$"""
        io.stdout:setvbuf('line')
        local Env = CS.Orvex.Framework.FrameworkEnvironment
        local names = { {{string.Join(", ", Secrets.Select(s => $"\"{s.Key}\""))}} }
        local values = { {{string.Join(", ", Secrets.Select(s => $"\"{s.Value}\""))}} }
        local found = {}
        local function look(where, c)
          for _, name in ipairs(names) do
            if c:GetString(name) ~= nil or c:ContainsKey(name) then found[#found + 1] = where .. " " .. name end
            if c:Subset("orvex"):GetString(string.sub(name, 7)) ~= nil then found[#found + 1] = where .. " subset " .. name end
          end
          for _, key in pairs(c:GetKeys()) do
            local value = c:GetString(key)
            for _, secret in ipairs(values) do
              if value == secret then found[#found + 1] = where .. " value of " .. key end
            end
          end
        end
        look("config", Env.Config)
        for i, layer in pairs(Env.Config.Layers) do look("layer " .. i, layer) end
        look("env config", Env.EnvConfig)
        print("probe: secrets seen [" .. table.concat(found, "; ") .. "]")
        CS.Orvex.Framework.Platforms.EventService.Instance:trackEvent("secrets_probe")
        """;

    [Fact]
    public async Task Secrets_set_on_the_command_line_reach_the_framework_and_no_script()
    {
        await using var world = await GameWorld.StartAsync(o => o with { ClientSecret = Secrets[0].Value, EventSignKey = Secrets[1].Value });
        var probe = world.WriteFile("secrets.lua", Probe());

        var run = world.Play(
            ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "lua " + probe],
            () => world.Server.Events.ReadEvents().Any(e => e.Name == "secrets_probe"),
            [.. Secrets.SelectMany(s => new[] { "--set", s.Key + "=" + s.Value })]);

        // The version check carried the configured "Secret" (else no prompt), and the uploads its signature (else no event).
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(world.Server.Events.ReadEvents(), e => e.Name == "secrets_probe");
        Assert.True(run.Output.Contains("probe: secrets seen []", StringComparison.Ordinal), run.Output);
    }
}
